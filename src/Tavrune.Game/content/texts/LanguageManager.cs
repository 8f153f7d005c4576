using System.Globalization;
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Device;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Storage;

/// <summary>
/// The language the game shows its texts in, the texts of the <c>language</c> table by key or id,
/// and the listeners (mostly labels) told when the language is set.
/// </summary>
public class LanguageManager : MonoSingleton<LanguageManager>
{
    /// <summary>What the stored choice reads as before the player or the first run made one.</summary>
    public const string NoSetLanguage = "NoSet";

    private const string UserLanguageKey = "userLanguage";
    private const string NameColumn = "name";
    private const string IdColumn = "id";

    // Labels that wake before Init show English until Init sets the real language.
    private EnumLanguageType m_Language = EnumLanguageType.English;

    /// <summary>The device's language as the platform names it, captured by <see cref="Init"/>.</summary>
    public string systemLanguage = "";

    private readonly List<Action> CallBack = [];

    private bool tableFailureReported;

    public EnumLanguageType LanguageType
    {
        get => m_Language;
        set
        {
            m_Language = value;

            // Even an unchanged language refreshes every label: the settings page relies on it.
            // A listener may create or remove labels, so the round goes over the list as it was.
            foreach (var listener in CallBack.ToArray())
            {
                listener();
            }
        }
    }

    /// <summary>Settles the language at boot: the stored choice, else the system's on the first run.</summary>
    public void Init()
    {
        systemLanguage = DeviceInfo.SystemLanguage;
        var language = GetUserLanguage();
        if (language == NoSetLanguage)
        {
            language = systemLanguage;
            SetUserLanguage(language);
        }

        switch (language)
        {
            case "Chinese":
            case "ChineseSimplified":
                LanguageType = EnumLanguageType.Chinese;
                break;
            case "English":
                LanguageType = EnumLanguageType.English;
                break;
            default:
                // Only two languages are translated; traditional Chinese and every other one read English.
                SetUserLanguage("English");
                LanguageType = EnumLanguageType.English;
                break;
        }
    }

    public void InitLan(EnumLanguageType nowType)
    {
        LanguageType = nowType;
    }

    /// <summary>The text of the row named <paramref name="Key"/> in the current language; the key itself when there is none.</summary>
    public string GetValueToKey(string Key)
    {
        var table = LanguageTable();
        if (table is null || !table.Has(NameColumn, Key))
        {
            return Key;
        }

        return TextOf(table.GetValue(NameColumn, Key)) ?? Key;
    }

    /// <summary>The text of the row of id <paramref name="Key"/> in the current language; the id as decimal text when there is none.</summary>
    public string GetValueToKey(int Key)
    {
        var table = LanguageTable();
        if (table is null || !table.Has(IdColumn, Key))
        {
            return Key.ToString(CultureInfo.InvariantCulture);
        }

        return TextOf(table.GetValue(IdColumn, Key)) ?? Key.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Registers a listener of language changes; one already registered is not added again.</summary>
    public void Add(Action action)
    {
        if (action is not null && !CallBack.Contains(action))
        {
            CallBack.Add(action);
        }
    }

    /// <summary>Takes a listener off, so that a destroyed label is not kept for the rest of the process.</summary>
    public void Remove(Action action)
    {
        CallBack.Remove(action);
    }

    // The stored choice lives with the configuration centre.
    private static string GetUserLanguage() => ConfigCenter.Instance?.GetUserLanguage() ?? NoSetLanguage;

    private static void SetUserLanguage(string languageName) => ConfigCenter.Instance?.SetUserLanguage(languageName);

    // A row without a cell for the language falls back to the key; a cell with an empty text is shown empty.
    private string? TextOf(TableLanguage row) => m_Language switch
    {
        EnumLanguageType.Chinese => row.Chinese?.StringValue,
        EnumLanguageType.English => row.English?.StringValue,
        _ => "",
    };

    private TableListLanguage? LanguageTable()
    {
        try
        {
            return TableHelper.AllTables.language;
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException)
        {
            // Every label asks on every change; one line says why they all show their keys.
            if (!tableFailureReported)
            {
                tableFailureReported = true;
                Log.Warning("语言表无法读取，文本显示为键名：" + e.Message);
            }

            return null;
        }
    }
}

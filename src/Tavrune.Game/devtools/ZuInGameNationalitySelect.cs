using PellFramework.Extend;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace ZuTools;

/// <summary>
/// The start-up picker of a test build: the tester chooses the player's country, and with it the
/// song list, before the start-up loading begins. In test mode the boot waits for its OK.
/// </summary>
public sealed class ZuInGameNationalitySelect : Component
{
    public const string DropdownName = "Dropdown";
    public const string OkName = "OKBtn";
    public const string SkipName = "SkipBtn";
    public const string SkipTextName = "Text";
    public const string SkippedText = "已设置跳过新手引导";
    public const string SkipKey = "DevPicker_Skip";
    public const string SkippedKey = "DevPicker_Skipped";
    public const string ListPrefix = "rc_musiclist_";

    /// <summary>The dropdown's options and the region code each stands for; any other text is "us".</summary>
    public static readonly IReadOnlyList<(string Option, string Code)> Countries =
    [
        ("英语", "us"),
        ("墨西哥", "mx"),
        ("菲律宾", "ph"),
        ("印度尼西亚", "id"),
        ("印度", "in"),
        ("法国", "fr"),
        ("泰国", "th"),
        ("巴西", "br"),
        ("越南", "vn"),
    ];

    /// <summary>Set on the scene: only a test build's picker does anything.</summary>
    [SceneData]
    public bool isTestMode;

    /// <summary>The song-list key of the country chosen.</summary>
    public string dotStr = "";

    public Dropdown? dropdown;
    public Button? okButton;
    public Button? skipButton;
    public Text? skipText;

    /// <summary>
    /// The region label the picker set in this app's life, or null. The first start's region
    /// probe keeps it rather than overwrite the tester's choice with what it finds.
    /// </summary>
    public static string? ChosenLabel { get; private set; }

    static ZuInGameNationalitySelect()
    {
        Application.WorldStarted += () => ChosenLabel = null;
    }

    /// <summary>Whether a picker in test mode is in the scene, so the boot leaves "LoadHall" to it.</summary>
    public static bool HoldsBoot => FindActive<ZuInGameNationalitySelect>() is { isTestMode: true };

    /// <summary>The region code of a dropdown option's text.</summary>
    public static string CodeOf(string option)
    {
        foreach (var (text, code) in Countries)
        {
            if (text == option)
            {
                return code;
            }
        }

        return "us";
    }

    protected override void Awake()
    {
        if (!isTestMode)
        {
            return;
        }

        Scenes.KeepAcrossLoads(SceneObject);
        dropdown = Find<Dropdown>(DropdownName);
        okButton = Find<Button>(OkName);
        skipButton = Find<Button>(SkipName);
        skipText = skipButton?.Transform.FindChildTransform(SkipTextName)?.GetComponent<Text>();

        // The wake sets the default region as a choice of its own: a tester who only presses OK gets it.
        Choose("us");
        dotStr = ListPrefix + "en";

        dropdown?.OnValueChanged.AddListener(OnChoice);
        okButton?.OnClick.SetAction(OnOk);
        skipButton?.OnClick.SetAction(OnSkip);
        skipButton?.SceneObject.SetActive(ConfigCenter.Instance!.IsNewPlayer);
    }

    /// <summary>A dropdown choice, by the option's text.</summary>
    public void OnChoice(int index)
    {
        if (dropdown is null || index < 0 || index >= dropdown.Options.Count)
        {
            return;
        }

        var code = CodeOf(dropdown.Options[index]);
        dotStr = ListPrefix + code;
        Choose(code);
    }

    /// <summary>OK: a new song list forgets the last win; then the start-up loading begins.</summary>
    public void OnOk()
    {
        if (Keys.ListTableKey.Get() != dotStr)
        {
            Keys.OldWinId.Set("");
            Keys.ListTableKey.Set(dotStr);
        }

        for (var i = 0; i < SceneObject.ChildCount; i++)
        {
            SceneObject.GetChild(i).SetActive(false);
        }

        Log.Info("region picker: " + ChosenLabel + ", " + dotStr);
        Scenes.Load(LoadHallSceneBuilder.Name);
    }

    /// <summary>Skip: the tutorial counts as done, with the runs a player would have behind them.</summary>
    public void OnSkip()
    {
        var config = ConfigCenter.Instance!;
        config.IsNewPlayer = false;
        config.Play_num = 3;
        // The caption follows the language when it is a label; "已设置跳过新手引导" is its Chinese text.
        if (skipText?.GetComponent<SetTextStr>() is { } label)
        {
            label.SettingKey(SkippedKey);
        }
        else if (skipText is not null)
        {
            skipText.Content = SkippedText;
        }

        skipButton?.SceneObject.SetActive(false);
    }

    private static void Choose(string code)
    {
        var config = ConfigCenter.Instance!;
        config.country_ID = code;
        config.AALable = code.ToUpperInvariant();
        Keys.AALable.Set(config.AALable);
        ChosenLabel = config.AALable;
    }

    private T? Find<T>(string name)
        where T : Component
    {
        var found = Transform.FindChildTransform(name)?.GetComponent<T>();
        if (found is null)
        {
            Log.Warning("ZuInGameNationalitySelect: 没有找到 " + name);
        }

        return found;
    }
}

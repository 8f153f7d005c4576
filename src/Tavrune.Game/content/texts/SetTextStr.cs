using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

/// <summary>A label that shows the current-language text of its key and follows every change of language.</summary>
public class SetTextStr : Component
{
    /// <summary>Where the text goes; when none is set, the text element of this object.</summary>
    public Text? m_Content;

    [SceneData]
    private string Key = "";

    // The rich text element of this object. The toolkit has one text element, rich spans
    // included, so it is often the same as m_Content; writing the same text twice changes nothing.
    private Text? m_Content_3D;

    private Action? refresh;
    private LanguageManager? registeredWith;

    public string GetKey => Key;

    /// <summary>Switches the label to another key and shows its text at once.</summary>
    public void SettingKey(string varKey)
    {
        Key = varKey;
        Refresh();
    }

    protected override void Awake()
    {
        refresh ??= Refresh;
        registeredWith = LanguageManager.Instance;
        registeredWith?.Add(refresh);
        m_Content_3D = GetComponent<Text>();
        if (!Exists(m_Content))
        {
            m_Content = GetComponent<Text>();
        }

        Refresh();
    }

    // A destroyed label leaves the listeners, so a change of language never reaches it and the
    // list does not grow with every label a long session creates.
    protected override void OnDestroy()
    {
        if (refresh is not null && Exists(registeredWith))
        {
            registeredWith?.Remove(refresh);
        }
    }

    private void Refresh()
    {
        // A template is scene data being written: its copies show the text once they wake.
        if (SceneObject.IsTemplate)
        {
            return;
        }

        var manager = LanguageManager.Instance;
        if (manager is null)
        {
            return;
        }

        var text = manager.GetValueToKey(Key);
        if (m_Content is { IsAlive: true } content)
        {
            content.Content = text;
        }

        if (m_Content_3D is { IsAlive: true } rich)
        {
            rich.Content = text;
        }
    }
}

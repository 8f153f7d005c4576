/// <summary>The two analytics dialects of the game's screens.</summary>
public enum DotType
{
    /// <summary>Single-field events.</summary>
    shushu = 0,

    /// <summary>Multi-key events.</summary>
    vantor = 1,
}

/// <summary>
/// The game-side analytics wrapper every screen reports through, naming events, fields and values
/// by <see cref="EnumDotEvent"/>, <see cref="EnumDotItem"/> and <see cref="EnumDotData"/>. This
/// build forwards nothing: the sends end here.
/// </summary>
public sealed class ZuAdsManager : MonoSingleton<ZuAdsManager>
{
    public DotType dotType = DotType.vantor;
    public bool showDebug;
    public string debug_value = "";

    public DotType DotT() => dotType;

    public void DotEvent(string eventName, string field, string value)
    {
    }

    public void DotEvent(string eventName, string field, int value)
    {
    }

    public void DotEvent(string eventName, string field, float value)
    {
    }

    public void DoEventMultiple(string eventName, object[] keyValues)
    {
    }

    public void SetUserProperty(object[] data)
    {
    }

    public void ShowInters(string sceneName)
    {
    }

    // Replaces the base wake step on purpose: waking this manager does not touch the quitting flag.
    // The debug switch is for the editor only, and this build has none.
    protected override void Awake()
    {
        showDebug = false;
    }
}

using Tavrune.Engine.Core;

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
/// build forwards nothing: the sends end here, and only note what they were asked in
/// <see cref="Calls"/>, so tests can read what each screen reported.
/// </summary>
public sealed class ZuAdsManager : MonoSingleton<ZuAdsManager>
{
    /// <summary>
    /// How many calls are kept; past it the oldest make way. A long session reports a few events a
    /// minute, so this holds several runs while a forgotten recorder stays small.
    /// </summary>
    public const int CallCapacity = 1024;

    private static readonly Queue<DotCall> calls = new();
    private static int droppedCalls;

    public DotType dotType = DotType.vantor;
    public bool showDebug;
    public string debug_value = "";

    static ZuAdsManager()
    {
        Application.WorldStarted += ClearCalls;
    }

    /// <summary>The calls made since the world started or the last clear, oldest first.</summary>
    public static IReadOnlyList<DotCall> Calls
    {
        get
        {
            lock (calls)
            {
                return [.. calls];
            }
        }
    }

    /// <summary>How many calls made way for newer ones since the last clear.</summary>
    public static int DroppedCalls
    {
        get
        {
            lock (calls)
            {
                return droppedCalls;
            }
        }
    }

    public static void ClearCalls()
    {
        lock (calls)
        {
            calls.Clear();
            droppedCalls = 0;
        }
    }

    public DotType DotT() => dotType;

    public void DotEvent(string eventName, string field, string value) => Record(DotCallKind.DotEvent, eventName, [field, value]);

    public void DotEvent(string eventName, string field, int value) => Record(DotCallKind.DotEvent, eventName, [field, value]);

    public void DotEvent(string eventName, string field, float value) => Record(DotCallKind.DotEvent, eventName, [field, value]);

    public void DoEventMultiple(string eventName, object[] keyValues) => Record(DotCallKind.DoEventMultiple, eventName, keyValues);

    public void SetUserProperty(object[] data) => Record(DotCallKind.SetUserProperty, null, data);

    public void ShowInters(string sceneName) => Record(DotCallKind.ShowInters, sceneName, null);

    // Replaces the base wake step on purpose: waking this manager does not touch the quitting flag.
    // The debug switch is for the editor only, and this build has none.
    protected override void Awake()
    {
        showDebug = false;
    }

    private void Record(DotCallKind kind, string? eventName, object?[]? keyValues)
    {
        var call = new DotCall(kind, dotType, eventName, keyValues);
        lock (calls)
        {
            if (calls.Count == CallCapacity)
            {
                calls.Dequeue();
                droppedCalls++;
            }

            calls.Enqueue(call);
        }
    }
}

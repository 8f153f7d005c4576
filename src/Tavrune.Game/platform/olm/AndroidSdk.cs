using Tavrune.Engine.Diagnostics;

namespace Quorv;

/// <summary>The running host activity, as an Android adapter reaches it: its methods, and its class's static ones.</summary>
public interface IHostActivity
{
    void Call(string methodName, object? arg);

    void CallStatic(string methodName, object?[] args);
}

/// <summary>
/// The base of the Android adapters: calls on the host's current activity, all of them dropped
/// while the SDK switch is off.
/// </summary>
public abstract class AndroidSdk
{
    private readonly IHostActivity? activity;

    protected AndroidSdk()
    {
    }

    protected AndroidSdk(bool isEnable, IHostActivity? activity)
    {
        IsEnable = isEnable;
        if (isEnable)
        {
            this.activity = activity;
            DebugLog("AndroidSdk created, activity " + (activity is null ? "missing" : activity.GetType().Name));
        }
    }

    public bool IsEnable { get; }

    public static void DebugLog(string text) => Log.Info("@@##quorvsdk:" + text);

    public void Call(string methodName, object? arg)
    {
        if (IsEnable)
        {
            activity?.Call(methodName, arg);
        }
    }

    public void CallStatic(string methodName, params object?[] args)
    {
        if (IsEnable)
        {
            activity?.CallStatic(methodName, args);
        }
    }
}

/// <summary>
/// The desktop's host activity: it keeps the last calls, writes the analytics it is handed to the
/// log, and starts view intents. An intent for a web address goes to the browser; any other (a
/// store app's "market://" page) has no app here and is logged and recorded as not opened.
/// </summary>
public sealed class DesktopHostActivity : IHostActivity
{
    public const string ReportEvent = "ReportEvent";

    /// <summary>An intent to view an address, as the store page and the browser send it.</summary>
    public const string ViewIntent = "ViewIntent";

    public const int Capacity = 256;

    private readonly Queue<string> calls = new();
    private readonly List<AndroidIntent> started = [];

    public IReadOnlyCollection<string> Calls => calls;

    public IReadOnlyList<AndroidIntent> Started => started;

    public bool StartActivity(AndroidIntent intent)
    {
        ArgumentNullException.ThrowIfNull(intent);
        started.Add(intent);
        if (intent.Action == AndroidIntent.ACTION_VIEW && BrowserPort.IsOpenable(intent.Data, out _))
        {
            return BrowserPort.Open(intent.Data);
        }

        return BrowserPort.Note(intent.Data, false, $"no app here for {intent.Action} in {intent.Package ?? "any package"}");
    }

    public void Call(string methodName, object? arg)
    {
        Record(methodName + " " + arg);
        switch (methodName)
        {
            case ReportEvent:
                Log.Info("ReportEvent " + arg);
                break;
            case ViewIntent when arg is string address:
                StartActivity(new AndroidIntent(AndroidIntent.ACTION_VIEW, address));
                break;
        }
    }

    public void CallStatic(string methodName, object?[] args) => Record(methodName + " " + string.Join(",", args));

    private void Record(string call)
    {
        if (calls.Count == Capacity)
        {
            calls.Dequeue();
        }

        calls.Enqueue(call);
    }
}

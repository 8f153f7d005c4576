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
/// log, and hands view intents to the browser opener it was given.
/// </summary>
public sealed class DesktopHostActivity(Action<string>? openView = null) : IHostActivity
{
    public const string ReportEvent = "ReportEvent";

    /// <summary>An intent to view an address, as the store page and the browser send it.</summary>
    public const string ViewIntent = "ViewIntent";

    public const int Capacity = 256;

    private readonly Queue<string> calls = new();

    public IReadOnlyCollection<string> Calls => calls;

    public void Call(string methodName, object? arg)
    {
        Record(methodName + " " + arg);
        switch (methodName)
        {
            case ReportEvent:
                Log.Info("ReportEvent " + arg);
                break;
            case ViewIntent when arg is string address:
                if (openView is null)
                {
                    Log.Warning("没有浏览器可以打开 " + address);
                }
                else
                {
                    openView(address);
                }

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

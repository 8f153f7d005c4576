using System.Text.Json;
using EngineLog = Tavrune.Engine.Diagnostics.Log;

namespace Quorv;

public interface IADResultHandler
{
    event Action? OnShowSuccess;

    event Action? OnShowFail;

    event Action? OnAdClicked;

    event Action? OnAdClosed;
}

public interface IADResultHandlerInvoker
{
    void InvokeOnShowSuccess();

    void InvokeOnShowFail();

    void InvokeOnAdClicked();

    void InvokeOnAdClosed();
}

/// <summary>The four outcomes of one advert kind, named so the facade's log tells them apart.</summary>
public sealed class ADResultHandler(string name) : IADResultHandler, IADResultHandlerInvoker
{
    private readonly string _handlerName = name ?? "unknown";

    public event Action? OnShowSuccess;

    public event Action? OnShowFail;

    public event Action? OnAdClicked;

    public event Action? OnAdClosed;

    public string Name => _handlerName;

    public void InvokeOnShowSuccess() => Raise(" OnShowSuccess", OnShowSuccess);

    public void InvokeOnShowFail() => Raise(" OnShowFail", OnShowFail);

    public void InvokeOnAdClicked() => Raise(" OnAdClicked", OnAdClicked);

    public void InvokeOnAdClosed() => Raise(" OnAdClosed", OnAdClosed);

    /// <summary>Fresh actions bound to the four outcomes, in the order the vendor takes them.</summary>
    public AdResultActions Actions() => new(InvokeOnShowSuccess, InvokeOnShowFail, InvokeOnAdClicked, InvokeOnAdClosed);

    private void Raise(string what, Action? listeners)
    {
        QuorvSdk.Log(_handlerName + what);
        listeners?.Invoke();
    }
}

/// <summary>What an advert reports back besides its reward: shown, failed, clicked, closed.</summary>
public sealed record AdResultActions(Action OnShowSuccess, Action OnShowFail, Action OnAdClicked, Action OnAdClosed);

/// <summary>The process-wide result handlers of each advert kind.</summary>
public static class QuorvADListener
{
    public static readonly ADResultHandler BannerHandler = new("BannerHandler");
    public static readonly ADResultHandler VideoHandler = new("VideoHandler");
    public static readonly ADResultHandler InterHandler = new("InterHandler");
    public static readonly ADResultHandler BigNativeHandler = new("BigNativeHandler");
    public static readonly ADResultHandler FloatIconHandler = new("FloatIconHandler");
}

public interface ICallBackHandler
{
    void Execute(object? param);
}

public interface IGetCallBackID
{
    long GetCallBackID();
}

/// <summary>
/// A callback the host side answers later by id. Each handler registers itself under a new id when
/// made and forgets itself when answered, so an id answers at most once.
/// </summary>
public abstract class CallBackHandler : ICallBackHandler, IGetCallBackID
{
    private static readonly Dictionary<long, CallBackHandler> _handlers = [];
    private static long _callBackId;

    private readonly long id;

    protected CallBackHandler()
    {
        id = ++_callBackId;
        _handlers[id] = this;
    }

    /// <summary>How many handlers still wait for their answer.</summary>
    public static int Pending => _handlers.Count;

    /// <summary>
    /// This handler's own id. Handing out the newest id instead would send a caller that made two
    /// handlers before asking both answers to the second one.
    /// </summary>
    public long GetCallBackID() => id;

    /// <summary>Delivers the host side's answer to the handler of <paramref name="id"/>; an unknown or spent id is ignored.</summary>
    public static void Run(long id, object? data)
    {
        if (_handlers.TryGetValue(id, out var handler))
        {
            handler.Execute(data);
        }
    }

    public void Execute(object? param)
    {
        _handlers.Remove(id);
        OnExecute(param);
    }

    protected abstract void OnExecute(object? data);
}

public interface ISessionCallBackResult
{
    void Parser(string json);

    void Execute();
}

/// <summary>A typed answer awaited under a session number.</summary>
public sealed class SessionCallBackResult<T>(long session, Action<T?>? onExecute) : ISessionCallBackResult
{
    private static readonly JsonSerializerOptions byMemberName = new() { IncludeFields = true };

    private readonly Action<T?>? _onExecute = onExecute;

    public long Session { get; } = session;

    public T? Rsp { get; private set; }

    public void Parser(string json) => Rsp = JsonSerializer.Deserialize<T>(json, byMemberName);

    public void Execute() => _onExecute?.Invoke(Rsp);
}

/// <summary>
/// The host side answers a session in two messages: first its number, then the response text.
/// </summary>
public static class SessionInvoker
{
    private static readonly Dictionary<long, ISessionCallBackResult> _sessionCallBackResults = [];
    private static long _session;
    private static long _cacheSession = -1;

    /// <summary>A new session number for a request about to go out.</summary>
    public static long NextSession() => _session++;

    /// <summary>Awaits the answer of <paramref name="session"/>; a later registration of the same number replaces it.</summary>
    public static void Register(long session, ISessionCallBackResult result) => _sessionCallBackResults[session] = result;

    public static void ReceiveSession(long session) => _cacheSession = session;

    /// <summary>
    /// The response text of the announced session. An answer nobody waits for, or one that does
    /// not parse, is logged and dropped: it comes from outside and must never stop the frame.
    /// </summary>
    public static void Invoke(string json)
    {
        QuorvSdk.Log("SessionInvoker:" + json);
        if (_cacheSession < 0)
        {
            return;
        }

        var session = _cacheSession;
        _cacheSession = -1;
        if (!_sessionCallBackResults.Remove(session, out var result))
        {
            EngineLog.Warning($"会话 {session} 没有等待的结果，应答已丢弃");
            return;
        }

        try
        {
            result.Parser(json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            EngineLog.Warning($"会话 {session} 的应答无法解析，已丢弃: {e.Message}");
            return;
        }

        result.Execute();
    }

    internal static void Reset()
    {
        _sessionCallBackResults.Clear();
        _session = 0;
        _cacheSession = -1;
    }
}

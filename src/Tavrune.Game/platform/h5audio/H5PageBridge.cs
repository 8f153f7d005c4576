using System.Text.Json;
using System.Text.Json.Nodes;
using EngineLog = Tavrune.Engine.Diagnostics.Log;

namespace Quorv;

/// <summary>
/// The host page's script on a mini-game channel: method calls with an options JSON text, value
/// queries, and answers that come back later as a JSON text to the service's root object.
/// </summary>
public interface IH5PagePort
{
    void JS_CallMethod(string method, string options);

    float GetVolume(string url);

    float GetCurrentTime(string url);

    float GetClipLength(string url);
}

/// <summary>The page the game runs in, if any; the desktop has none.</summary>
public static class H5Page
{
    public static IH5PagePort? Port { get; set; }
}

/// <summary>
/// The sound service as messages to the host page. Calls that answer later carry a callback id;
/// without a page they fail at once rather than wait for an answer that cannot come.
/// </summary>
public abstract class H5PageBridge : IQuorvH5Audio
{
    public const string JsError = "js 端发生错误，请留意console 信息";
    public const string NoPage = "没有宿主页面";

    // Only this bridge's own handlers: an id the page makes up must not reach another service's.
    private readonly Dictionary<long, CallBackHandler> waiting = [];

    protected H5PageBridge()
    {
        H5Page.Port?.JS_CallMethod(H5AudioStrings.INIT, "{}");
    }

    /// <summary>The callbacks still waiting for the page.</summary>
    public int Pending => waiting.Count;

    public void PreDownloadAudioFiles(string[] urls, Action? success, Action<string>? fail)
    {
        ArgumentNullException.ThrowIfNull(urls);
        if (H5Page.Port is null)
        {
            EngineLog.Warning($"{GetType().Name}: {NoPage}, {H5AudioStrings.PRE_DOWNLOAD_AUDIO_FILES} failed");
            fail?.Invoke(NoPage);
            return;
        }

        var id = Wait(new PreDownloadResultHandler(ok =>
        {
            if (ok)
            {
                success?.Invoke();
            }
            else
            {
                fail?.Invoke(JsError);
            }
        }));
        Call(H5AudioStrings.PRE_DOWNLOAD_AUDIO_FILES, new JsonObject
        {
            [H5AudioStrings.URLS] = Array(urls),
            [H5AudioStrings.CALL_BACK_ID] = id,
        });
    }

    public void PrepareAudioInstance(H5AudioPrepareData[] datas)
    {
        ArgumentNullException.ThrowIfNull(datas);
        var options = new JsonArray();
        foreach (var data in datas)
        {
            options.Add(new JsonObject { [H5AudioStrings.URL] = data.url, ["isLong"] = data.isLong });
        }

        Call(H5AudioStrings.PREPARE_AUDIO_INSTANCE, new JsonObject { [H5AudioStrings.OPTIONS] = options });
    }

    public void GetCacheSizeAsync(Action<long> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (H5Page.Port is null)
        {
            EngineLog.Warning($"{GetType().Name}: {NoPage}, {H5AudioStrings.GET_CACHE_SIZE} failed");
            callback(0);
            return;
        }

        var id = Wait(new GetCacheSizeResultHandler(callback));
        Call(H5AudioStrings.GET_CACHE_SIZE, new JsonObject { [H5AudioStrings.CALL_BACK_ID] = id });
    }

    public void ClearCacheAudioFiles(string[]? ignores) =>
        Call(H5AudioStrings.CLEAR_CACHE_AUDIO, new JsonObject { [H5AudioStrings.IGNORES] = Array(ignores ?? []) });

    public float GetVolume(string url) => H5Page.Port?.GetVolume(url) ?? 0f;

    public float GetCurrentTime(string url) => H5Page.Port?.GetCurrentTime(url) ?? 0f;

    public float GetClipLength(string url) => H5Page.Port?.GetClipLength(url) ?? 0f;

    public void SetVolume(string url, float volume) =>
        Call(H5AudioStrings.SET_VOLUME, new JsonObject { [H5AudioStrings.URL] = url, [H5AudioStrings.VOLUME] = volume });

    public void SetLoop(string url, bool loop) =>
        Call(H5AudioStrings.SET_LOOP, new JsonObject { [H5AudioStrings.URL] = url, [H5AudioStrings.LOOP] = loop });

    public void Play(string url) => CallWithUrl(H5AudioStrings.PLAY, url);

    public void Pause(string url) => CallWithUrl(H5AudioStrings.PAUSE, url);

    public void Stop(string url) => CallWithUrl(H5AudioStrings.STOP, url);

    public void Seek(string url, float position) =>
        Call(H5AudioStrings.SEEK, new JsonObject { [H5AudioStrings.URL] = url, [H5AudioStrings.POSITION] = position });

    public void Destroy(string url) => CallWithUrl(H5AudioStrings.DESTROY, url);

    public void PlayBgm(string url) => CallWithUrl(H5AudioStrings.PLAY_BGM, url);

    public void StopBgm() => Call(H5AudioStrings.STOP_BGM, []);

    /// <summary>
    /// An answer of the page: {"call_back_id": id, "success": bool} and, for the cache size,
    /// "size". Anything else (not JSON, no such waiting id, a flag that is not a bool, a size
    /// that is not a whole number) is logged and dropped; a callback runs once at most.
    /// </summary>
    public void OnAnswer(string? json)
    {
        if (!TryRead(json, out var id, out var success, out var size))
        {
            EngineLog.Warning($"{GetType().Name}: malformed page answer dropped: {Shorten(json)}");
            return;
        }

        if (!waiting.Remove(id, out var handler))
        {
            EngineLog.Warning($"{GetType().Name}: page answer for unknown callback {id} dropped");
            return;
        }

        if (handler is GetCacheSizeResultHandler)
        {
            if (!success || size is null)
            {
                EngineLog.Error($"{GetType().Name}: {JsError}");
            }

            CallBackHandler.Run(id, success ? size ?? 0L : 0L);
        }
        else
        {
            CallBackHandler.Run(id, success);
        }
    }

    private long Wait(CallBackHandler handler)
    {
        var id = handler.GetCallBackID();
        waiting[id] = handler;
        return id;
    }

    private static bool TryRead(string? json, out long id, out bool success, out long? size)
    {
        id = 0;
        success = false;
        size = null;
        if (string.IsNullOrEmpty(json))
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty(H5AudioStrings.CALL_BACK_ID, out var idValue)
                || idValue.ValueKind != JsonValueKind.Number || !idValue.TryGetInt64(out id)
                || !root.TryGetProperty(H5AudioStrings.SUCCESS, out var flag)
                || flag.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                return false;
            }

            success = flag.GetBoolean();
            if (root.TryGetProperty(H5AudioStrings.SIZE, out var sizeValue))
            {
                if (sizeValue.ValueKind != JsonValueKind.Number || !sizeValue.TryGetInt64(out var bytes) || bytes < 0)
                {
                    return false;
                }

                size = bytes;
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Shorten(string? text) => text is null ? "(none)" : text.Length <= 120 ? text : text[..120] + "…";

    private static JsonArray Array(string[] values)
    {
        var array = new JsonArray();
        foreach (var value in values)
        {
            array.Add(value);
        }

        return array;
    }

    private void CallWithUrl(string method, string url) => Call(method, new JsonObject { [H5AudioStrings.URL] = url });

    private void Call(string method, JsonObject options)
    {
        if (H5Page.Port is not { } page)
        {
            EngineLog.Warning($"{GetType().Name}: {NoPage}, {method} dropped");
            return;
        }

        page.JS_CallMethod(method, options.ToJsonString());
    }
}

/// <summary>Waits for the page's answer to a pre-download: its success flag.</summary>
internal sealed class PreDownloadResultHandler(Action<bool> complete) : CallBackHandler
{
    protected override void OnExecute(object? data) => complete(data is true);
}

public sealed class WechatH5Audio : H5PageBridge
{
}

public sealed class OppoH5Audio : H5PageBridge
{
}

public sealed class VivoH5Audio : H5PageBridge
{
}

using System.Collections;
using System.Runtime.CompilerServices;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Web;

/// <summary>The web loaders as routines, for code that runs them on a component.</summary>
public static class VexaWebYieldLoader
{
    public static IEnumerator LoadAsync(string? url, Action<RawDownload>? success, Action<RequestResultState>? fail) =>
        Run(WebRequest.Get(url), success, fail, null);

    public static IEnumerator LoadAsyncTexture(string? url, Action<TextureDownload>? success, Action<RequestResultState>? fail) =>
        Run(WebRequest.GetTexture(url), success, fail, null);

    public static IEnumerator LoadAsyncAudioClip(
        string? url, AudioType audioType, Action<DecodedDownload<AudioClip>>? success, Action<RequestResultState>? fail) =>
        Run(WebRequest.GetAudioClip(url, AudioClip.FromBytes), success, fail, null);

    /// <summary>A raw load whose actions go through a handle of its own.</summary>
    public static IEnumerator CreateAsyncLoader(string? url, Action<RawDownload>? success, Action<RequestResultState>? fail)
    {
        var handle = LoaderAsyncHandler<RawDownload>.Listening(success, fail);

        return Run<RawDownload>(WebRequest.Get(url), handle.InvokeSuccess, handle.InvokeFail, handle.OnComplete);
    }

    private static IEnumerator Run<T>(
        WebRequest request, Action<T>? success, Action<RequestResultState>? fail, Action<WebRequest>? completed)
        where T : DownloadHandler
    {
        var finished = false;
        try
        {
            yield return VexaWebLoader.Send(request).Task;
            finished = true;
            VexaWebLoader.Finish(request, success, fail, completed);
        }
        finally
        {
            // A routine stopped while waiting still lets go of its request.
            if (!finished)
            {
                VexaWebLoader.Release(request);
            }
        }
    }
}

/// <summary>Lets a task wait for a sent request: <c>await request.SendAsync()</c>.</summary>
public readonly struct VexaWebRequestAwaiter(WebOperation operation) : INotifyCompletion
{
    public bool IsCompleted => operation.IsDone;

    // The engine raises the completion on the main thread, so the continuation runs there.
    public void OnCompleted(Action continuation) => operation.Completed += _ => continuation();

    public WebRequest GetResult() => operation.Request;
}

public static class ExtensionMethods
{
    public static VexaWebRequestAwaiter GetAwaiter(this WebOperation operation) => new(operation);
}

/// <summary>Whether the internet can be reached at all, by carrier data or a local network.</summary>
public sealed class NetCheck : Component
{
    public static bool SimpleCheckNet() => Network.InternetReachability != NetworkReachability.NotReachable;
}

/// <summary>The reachability check with a probe of the content host.</summary>
public sealed class NetCheckLogic : Component
{
    /// <summary>How the last probe of the content host ended; None until one has.</summary>
    public ResultState ProbeResult;

    public static bool SimpleCheckNet() => NetCheck.SimpleCheckNet();

    public void BeginCheckNet()
    {
        if (SimpleCheckNet())
        {
            StartRoutine(CheckNet());
        }
    }

    private IEnumerator CheckNet()
    {
        if (ContentHostAddress.Resolve("config/NetCheck.txt") is not { } probe)
        {
            ProbeResult = ResultState.Fail;
            yield break;
        }

        yield return StartRoutine(VexaWebYieldLoader.LoadAsync(
            probe, _ => ProbeResult = ResultState.Success, _ => ProbeResult = ResultState.Fail));
    }
}

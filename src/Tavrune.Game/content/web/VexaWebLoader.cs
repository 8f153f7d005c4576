using Tavrune.Engine.Audio;
using Tavrune.Engine.Web;

/// <summary>The outcome handed to a fail action or kept in a load handle.</summary>
public enum RequestResultState
{
    Success = 0,
    Error = 1,
}

/// <summary>How a finished load looks to its caller.</summary>
public enum ResultState
{
    None = 0,
    Success = 1,
    Fail = 2,
}

/// <summary>The encoding a downloaded audio body is read as.</summary>
public enum AudioType
{
    UNKNOWN = 0,
    MPEG = 13,
    WAV = 20,
}

/// <summary>
/// Plain GET loads, one task each. The body handler lives only as long as the request: a caller
/// that wants the bytes, picture or clip takes it inside its success action.
/// </summary>
public static class VexaWebLoader
{
    /// <summary>
    /// Every load gives up after this long. The song loading screen waits 10 s before it offers
    /// another song; a request that ends by itself a little earlier lets the loader report a
    /// proper failure instead of being abandoned mid-flight.
    /// </summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(8);

    public static Task LoadAsync(string? url, Action<RawDownload>? success, Action<RequestResultState>? fail) =>
        Run(WebRequest.Get(url), success, fail, null);

    public static Task LoadAsyncTexture(string? url, Action<TextureDownload>? success, Action<RequestResultState>? fail) =>
        Run(WebRequest.GetTexture(url), success, fail, null);

    /// <param name="audioType">Only MPEG and wave bodies decode; the clip reader tells them apart by their bytes.</param>
    public static Task LoadAsyncAudioClip(
        string? url, AudioType audioType, Action<DecodedDownload<AudioClip>>? success, Action<RequestResultState>? fail) =>
        Run(WebRequest.GetAudioClip(url, AudioClip.FromBytes), success, fail, null);

    public static LoaderAsyncHandler<RawDownload> CreateAsyncLoader(
        string? url, Action<RawDownload>? success, Action<RequestResultState>? fail) =>
        CreateAsyncLoader<RawDownload>(url, null, success, fail);

    private static LoaderAsyncHandler<T> CreateAsyncLoader<T>(
        string? url, DownloadHandler? handler, Action<T>? success, Action<RequestResultState>? fail)
        where T : DownloadHandler
    {
        var handle = LoaderAsyncHandler<T>.Listening(success, fail);

        handle.Task = LoadAsyncFromLoader<T>(url, handler, handle.InvokeSuccess, handle.InvokeFail, handle.OnComplete);
        return handle;
    }

    internal static Task LoadAsyncFromLoader<T>(
        string? url, DownloadHandler? handler, Action<T>? success, Action<RequestResultState>? fail, Action<WebRequest>? completed)
        where T : DownloadHandler
    {
        WebRequest request;
        try
        {
            request = handler is null ? WebRequest.Get(url) : WebRequest.Get(url, handler);
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }

        return Run<DownloadHandler>(request, success is null ? null : (DownloadHandler d) => success((d as T)!), fail, completed);
    }

    private static async Task Run<T>(
        WebRequest request, Action<T>? success, Action<RequestResultState>? fail, Action<WebRequest>? completed)
        where T : DownloadHandler
    {
        try
        {
            await Send(request).Task;
        }
        catch
        {
            Release(request);
            throw;
        }

        Finish(request, success, fail, completed);
    }

    internal static WebOperation Send(WebRequest request)
    {
        request.Timeout = RequestTimeout;
        return request.SendAsync();
    }

    /// <summary>The answer's hand-over to the actions, then the release, whatever the actions do.</summary>
    internal static void Finish<T>(
        WebRequest request, Action<T>? success, Action<RequestResultState>? fail, Action<WebRequest>? completed)
        where T : DownloadHandler
    {
        try
        {
            completed?.Invoke(request);
            if (request.IsError)
            {
                fail?.Invoke(RequestResultState.Error);
            }
            else
            {
                success?.Invoke((T)request.Download);
            }
        }
        finally
        {
            Release(request);
        }
    }

    internal static void Release(WebRequest request)
    {
        // The handler first: the request would release it too, but a caller's handle may
        // still point at it and must see it gone.
        request.Download.Dispose();
        request.Dispose();
    }
}

/// <summary>One load with its outcome, for callers that poll rather than pass actions.</summary>
/// <remarks>
/// A class, not a value: the completion records the outcome into the very handle the caller
/// holds, which a copied value would never see.
/// </remarks>
public sealed class LoaderAsyncHandler<T>
    where T : DownloadHandler
{
    public Task? Task;

    public T? Result;

    public RequestResultState RequestResultState;

    public event Action<T>? OnSuccess;

    public event Action<RequestResultState>? OnFail;

    public bool IsValid => Task is not null;

    public bool IsDone => Task is { IsCompleted: true };

    public ResultState ResultState =>
        !IsDone ? ResultState.None
        : RequestResultState == RequestResultState.Success ? ResultState.Success
        : ResultState.Fail;

    public void Release()
    {
        if (Task is { IsCompleted: true })
        {
            Task.Dispose();
        }

        Result?.Dispose();
        Task = null;
        Result = null;
        OnSuccess = null;
        OnFail = null;
    }

    internal static LoaderAsyncHandler<T> Listening(Action<T>? success, Action<RequestResultState>? fail)
    {
        var handle = new LoaderAsyncHandler<T>();
        if (success is not null)
        {
            handle.OnSuccess += success;
        }

        if (fail is not null)
        {
            handle.OnFail += fail;
        }

        return handle;
    }

    public void InvokeSuccess(T t) => OnSuccess?.Invoke(t);

    public void InvokeFail(RequestResultState result) => OnFail?.Invoke(result);

    public void OnComplete(WebRequest request)
    {
        RequestResultState = request.IsError ? RequestResultState.Error : RequestResultState.Success;
        Result = request.Download as T;
    }
}

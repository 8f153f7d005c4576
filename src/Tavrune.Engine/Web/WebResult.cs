namespace Tavrune.Engine.Web;

/// <summary>What became of a web request. Every value but <see cref="Success"/> and <see cref="InProgress"/> is a failure.</summary>
public enum WebResult
{
    /// <summary>Not sent yet, or still on its way.</summary>
    InProgress,

    /// <summary>The whole answer arrived with a status below 400 (a file was read).</summary>
    Success,

    /// <summary>No answer: the host could not be reached, the connection broke, the file was missing or the request was aborted.</summary>
    ConnectionError,

    /// <summary>The host answered with an error status (400 or above); <see cref="WebRequest.StatusCode"/> says which.</summary>
    ProtocolError,

    /// <summary>The caller's time-out passed before the whole answer arrived.</summary>
    TimedOut,

    /// <summary>
    /// A file address outside the data folder, a file address for anything but a GET, or a redirect
    /// to anything but an http or https address (or from https down to http); nothing was read.
    /// </summary>
    RefusedPath,

    /// <summary>
    /// The body passed the download handler's <see cref="DownloadHandler.MaxBytes"/>, counted after
    /// decompression; nothing of it was kept.
    /// </summary>
    TooLarge,
}

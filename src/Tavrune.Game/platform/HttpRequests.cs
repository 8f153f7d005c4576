namespace Quorv;

/// <summary>A GET that came back with a success status.</summary>
public readonly record struct HttpGetSuccessResult(string Data, Dictionary<string, string> Header, long StatusCode);

/// <summary>A POST that came back with a success status.</summary>
public readonly record struct HttpPostSuccessResult(string Data, Dictionary<string, string> Header, long StateCode);

/// <summary>A channel that makes HTTP requests through its own host (the WeChat mini-game does).</summary>
public interface IHttpGet
{
    /// <param name="timeOut">Whole seconds; below 1 leaves the request without a time-out.</param>
    void HttpGet(string url, Action<HttpGetSuccessResult>? success, Action<string>? fail, Dictionary<string, string>? header, int timeOut);
}

public interface IHttpPost
{
    void HttpPost(string url, string data, Action<HttpPostSuccessResult>? success, Action<string>? fail, Dictionary<string, string>? header, int timeOut);
}

/// <summary>
/// The facade's own HTTP client, used on every channel that does not bring one: an
/// <see cref="XHttpClient"/> in the game.
/// </summary>
public interface IFacadeHttpClient
{
    void Get(string url, Action<HttpGetSuccessResult>? success, Action<string>? fail, Dictionary<string, string>? header, int timeOut);

    void Post(string url, string data, Action<HttpPostSuccessResult>? success, Action<string>? fail, Dictionary<string, string>? header, int timeOut);
}

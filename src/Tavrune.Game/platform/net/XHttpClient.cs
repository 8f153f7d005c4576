using System.Collections;
using Tavrune.Engine.Core;
using Tavrune.Engine.Web;

namespace Quorv;

/// <summary>
/// The platform layer's HTTP client over the engine's web requests. Each request is a routine on
/// this component: the answer arrives on the main thread in a later frame, reaches exactly one of
/// the two actions, and the request is released whatever the actions do.
/// </summary>
/// <remarks>
/// Bodies may carry a player's token, so nothing here logs a body, and a POST never follows a
/// redirect: a 307 would send the token on to wherever the answer points.
/// </remarks>
public sealed class XHttpClient : Component, IFacadeHttpClient
{
    private const string JsonContentType = "application/json";

    public static XHttpClient CreateInstance() => new SceneObject("XHttpClient").AddComponent<XHttpClient>();

    public void Get(string url, Action<HttpGetSuccessResult>? success, Action<string>? fail, Dictionary<string, string>? header, int timeOut)
    {
        if (Prepare(url, null, header, timeOut, fail) is { } request)
        {
            Send(request, r => success?.Invoke(new HttpGetSuccessResult(r.Text, Headers(r), r.StatusCode)), fail);
        }
    }

    /// <summary>A POST of <paramref name="data"/> in UTF-8, sent as JSON unless <paramref name="header"/> names another Content-Type.</summary>
    public void Post(string url, string data, Action<HttpPostSuccessResult>? success, Action<string>? fail, Dictionary<string, string>? header, int timeOut)
    {
        if (Prepare(url, data ?? "", header, timeOut, fail) is { } request)
        {
            Send(request, r => success?.Invoke(new HttpPostSuccessResult(r.Text, Headers(r), r.StatusCode)), fail);
        }
    }

    /// <summary>
    /// The request set up, or null after fail has run with the reason: an address that is not an
    /// absolute http(s) one goes nowhere, and saying so beats leaving the caller waiting for ever.
    /// </summary>
    private static WebRequest? Prepare(string url, string? body, Dictionary<string, string>? header, int timeOut, Action<string>? fail)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            fail?.Invoke($"\"{url}\" is not an http or https address");
            return null;
        }

        WebRequest? request = null;
        try
        {
            if (body is null)
            {
                request = WebRequest.Get(uri.AbsoluteUri);
            }
            else
            {
                request = WebRequest.Post(uri.AbsoluteUri, body, ContentTypeOf(header) ?? JsonContentType);
                request.FollowRedirects = false;
            }

            if (header is not null)
            {
                foreach (var (name, value) in header)
                {
                    request.SetRequestHeader(name, value);
                }
            }

            if (timeOut >= 1)
            {
                request.Timeout = TimeSpan.FromSeconds(timeOut);
            }

            return request;
        }
        catch (ArgumentException e)
        {
            // A header no request can carry (a blank name, a missing value).
            request?.Dispose();
            fail?.Invoke(e.Message);
            return null;
        }
    }

    private static string? ContentTypeOf(Dictionary<string, string>? header)
    {
        if (header is null)
        {
            return null;
        }

        foreach (var (name, value) in header)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase) && !string.IsNullOrWhiteSpace(value))
            {
                return value;
            }
        }

        return null;
    }

    private static Dictionary<string, string> Headers(WebRequest request) =>
        new(request.ResponseHeaders, StringComparer.OrdinalIgnoreCase);

    private void Send(WebRequest request, Action<WebRequest> success, Action<string>? fail)
    {
        if (StartRoutine(Run(request, success, fail)) is null)
        {
            // The client's host is going away; the request will never be answered.
            request.Dispose();
            fail?.Invoke("the HTTP client is gone");
        }
    }

    private static IEnumerator Run(WebRequest request, Action<WebRequest> success, Action<string>? fail)
    {
        try
        {
            yield return request.SendAsync().Task;
            if (request.IsError)
            {
                fail?.Invoke(request.Error ?? request.Result.ToString());
            }
            else
            {
                success(request);
            }
        }
        finally
        {
            request.Dispose();
        }
    }
}

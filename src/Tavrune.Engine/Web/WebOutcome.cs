namespace Tavrune.Engine.Web;

/// <summary>What the worker learned of a request, handed to the main thread in one piece.</summary>
internal readonly record struct WebOutcome(
    WebResult Result,
    int StatusCode,
    string? Error,
    IReadOnlyDictionary<string, string>? Headers,
    byte[] Body,
    string? ContentType,
    object? Decoded,
    string? DecodeError)
{
    public static WebOutcome Failed(WebResult result, string error, int statusCode = 0) =>
        new(result, statusCode, error, null, [], null, null, null);
}

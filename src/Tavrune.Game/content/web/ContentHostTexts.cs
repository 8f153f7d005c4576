using Tavrune.Engine.Web;

namespace Tavrune.Game.Content;

/// <summary>Texts fetched from the content host by path, such as the remote configuration "config/remote.json".</summary>
public static class ContentHostTexts
{
    /// <summary>The text at <paramref name="path"/> on the current host; fails when there is no host or the request fails.</summary>
    public static async Task<string> Fetch(string path)
    {
        var url = ContentHostAddress.Resolve(path)
            ?? throw new InvalidOperationException($"no content host to fetch \"{path}\" from");
        using var request = WebRequest.Get(url);
        var done = await request.SendAsync().Task;
        return done.IsError
            ? throw new InvalidOperationException($"fetching \"{path}\" failed: {done.Error}")
            : done.Text;
    }
}

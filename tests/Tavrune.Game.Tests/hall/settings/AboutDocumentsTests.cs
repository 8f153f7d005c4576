/*
 * Starts the content host on the repository's content folder and fetches each legal document over
 * HTTP, checking status, media type and a heading in both languages.
 */
using System.Net;
using Tavrune.ContentHost;
using Tavrune.Game.Tests.Content;

namespace Tavrune.Game.Tests.Hall.Settings;

/// <summary>The about page's two documents exist where their default addresses point: on the game's own content host.</summary>
public sealed class AboutDocumentsTests
{
    [Theory]
    [InlineData(AboutAddresses.TermsPath, "Terms of service", "服务条款")]
    [InlineData(AboutAddresses.PrivacyPath, "Privacy policy", "隐私政策")]
    public async Task The_content_host_serves_each_document_in_both_languages(string path, string english, string chinese)
    {
        // Port 0 lets the system pick a free port, so the address has to be read back from
        // BaseUrl.
        using var server = ContentServer.Start(Repository.File("content"), IPAddress.Loopback, 0);
        using var client = new HttpClient();

        using var response = await client.GetAsync(new Uri(server.BaseUrl, path));
        var body = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // MediaType leaves out any charset parameter, so just the type counts.
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains(english, body, StringComparison.Ordinal);
        Assert.Contains(chinese, body, StringComparison.Ordinal);
    }
}

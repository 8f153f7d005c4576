/*
 * Tests ContentServer over real loopback HTTP, and the parsing of the host's command line. Most
 * requests go to the one server owned by the LoopbackSite fixture, and answers are compared with
 * the files in its root folder. Tests that need another address, or that stop the server, start
 * their own on port 0. Path traversal goes through RawHttp instead of the shared HttpClient, so
 * that the target arrives exactly as written.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Tavrune.ContentHost;

namespace Tavrune.Engine.Tests.Web;

/// <summary>
/// xUnit builds the fixture once and hands it to every test here, so no test may stop its server or
/// change its files.
/// </summary>
public sealed class ContentServerTests(LoopbackSite site) : IClassFixture<LoopbackSite>
{
    /// <summary>
    /// Bypassing the proxy keeps a machine's proxy settings from diverting loopback requests, and
    /// the timeout turns a hung server into a failed test.
    /// </summary>
    private static readonly HttpClient http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };

    [Theory]
    [InlineData("hello.txt", "text/plain")]
    [InlineData("data.json", "application/json")]
    [InlineData("song.mp3", "audio/mpeg")]
    [InlineData("cover.png", "image/png")]
    [InlineData("sub/inner.txt", "text/plain")]
    public async Task Files_are_served_whole_with_the_content_type_of_their_extension(string path, string type)
    {
        using var response = await http.GetAsync(site.Url(path));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(File.ReadAllBytes(Path.Combine(site.Root, path)), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Head_tells_the_length_and_validators_without_a_body()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, site.Url("song.mp3"));
        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // A HEAD answer carries the length of the whole file, 4096 bytes, although the body
        // checked below is empty.
        Assert.Equal(4096, response.Content.Headers.ContentLength);
        Assert.NotNull(response.Headers.ETag);
        Assert.NotNull(response.Content.Headers.LastModified);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_range_request_gets_only_those_bytes()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, site.Url("song.mp3"));
        // Both ends of a byte range are inclusive, so 1000 to 1009 is 10 bytes.
        request.Headers.Range = new RangeHeaderValue(1000, 1009);
        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal("bytes 1000-1009/4096", response.Content.Headers.ContentRange?.ToString());
        // Each byte of the song is its own offset modulo 256, so a shifted range would show:
        // offset 1000 holds 232 and offset 1009 holds 241.
        Assert.Equal(Enumerable.Range(1000, 10).Select(i => (byte)i), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_revisit_with_the_etag_or_the_date_is_not_modified()
    {
        // The first answer supplies both validators. Each later request sends just one of them, so
        // the tag and the date are proven separately.
        using var first = await http.GetAsync(site.Url("data.json"));
        using var byTag = new HttpRequestMessage(HttpMethod.Get, site.Url("data.json"));
        byTag.Headers.IfNoneMatch.Add(first.Headers.ETag!);
        using var byDate = new HttpRequestMessage(HttpMethod.Get, site.Url("data.json"));
        byDate.Headers.IfModifiedSince = first.Content.Headers.LastModified;

        using var tagged = await http.SendAsync(byTag);
        using var dated = await http.SendAsync(byDate);

        Assert.Equal(HttpStatusCode.NotModified, tagged.StatusCode);
        Assert.Equal(HttpStatusCode.NotModified, dated.StatusCode);
    }

    // Written as raw request lines: an HTTP client would tidy the dots away before sending.
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/sub/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/%2E%2E%2Fsecret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/sub/..%5c..%5csecret.txt")]
    [InlineData("/%252e%252e/secret.txt")]
    [InlineData("//secret.txt")]
    public async Task Paths_that_climb_out_of_the_root_are_refused(string target)
    {
        var (status, text) = await RawHttp.GetAsync(site.Server.BaseUrl, target);

        // Either refusal status will do; the check below makes sure that the body does not leak
        // the file as well.
        Assert.True(status is 400 or 404, $"{target} answered {status}");
        Assert.DoesNotContain(LoopbackSite.Secret, text);
    }

    [Theory]
    [InlineData("/sub/")]
    [InlineData("/sub")]
    [InlineData("/")]
    [InlineData("/.hidden")]
    [InlineData("/notes.tavrunenotes")]
    [InlineData("/missing.mp3")]
    public async Task Folders_hidden_files_and_unknown_kinds_are_not_served(string path)
    {
        // The other tests give Url a path without a leading slash, so it is trimmed here to match.
        using var response = await http.GetAsync(site.Url(path.TrimStart('/')));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.DoesNotContain(LoopbackSite.Secret, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Only_get_and_head_are_allowed()
    {
        using var response = await http.PostAsync(site.Url("hello.txt"), new StringContent("x"));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // A 405 answer has to list the permitted methods in its Allow header, which .NET exposes
        // among the content headers.
        Assert.Equal(["GET", "HEAD"], response.Content.Headers.Allow);
    }

    [Fact]
    public void Port_zero_picks_a_free_port_and_the_base_url_names_it()
    {
        Assert.NotEqual(0, site.Server.BaseUrl.Port);
        // The port is chosen by the system, so the expected address is built from the reported
        // one; this pins the scheme, the host and the trailing slash that relative addresses are
        // resolved against.
        Assert.Equal($"http://127.0.0.1:{site.Server.BaseUrl.Port}/", site.Server.BaseUrl.AbsoluteUri);
        Assert.Equal(Path.GetFullPath(site.Root), site.Server.Root);
    }

    [Fact]
    public async Task Ipv6_loopback_is_served_with_a_bracketed_base_url()
    {
        if (!HasIpv6Loopback())
        {
            return; // a machine (or container) without ::1 has nothing to show here
        }

        using var server = ContentServer.Start(site.Root, IPAddress.IPv6Loopback, 0);

        Assert.StartsWith("http://[::1]:", server.BaseUrl.AbsoluteUri);
        Assert.Equal("hello, road", await http.GetStringAsync(new Uri(server.BaseUrl, "hello.txt")));
    }

    [Fact]
    public void A_taken_port_is_an_io_error_that_names_it()
    {
        // The fixture's server is listening on this port, so a second bind to it is certain to
        // fail.
        var port = site.Server.BaseUrl.Port;

        var error = Assert.Throws<IOException>(() => ContentServer.Start(site.Root, IPAddress.Loopback, port));
        Assert.Equal($"port {port} on 127.0.0.1 is taken", error.Message);
    }

    [Fact]
    public void A_missing_folder_or_an_address_off_this_machine_is_refused_before_listening()
    {
        Assert.Throws<DirectoryNotFoundException>(() => ContentServer.Start(Path.Combine(site.Root, "nowhere"), IPAddress.Loopback, 0));
        // IPAddress.Any would listen on all the machine's IPv4 interfaces, not just loopback. Port
        // 0 rules out a taken port as the cause of the refusal.
        Assert.Throws<ArgumentException>(() => ContentServer.Start(site.Root, IPAddress.Any, 0));
    }

    [Fact]
    public async Task A_stopped_host_no_longer_listens()
    {
        // This test uses a server of its own, because stopping the fixture's would break the
        // others.
        var server = ContentServer.Start(site.Root, IPAddress.Loopback, 0);
        var port = server.BaseUrl.Port;
        // A successful fetch first shows that the refused connection below comes from stopping the
        // server.
        Assert.Equal("hello, road", await http.GetStringAsync(new Uri(server.BaseUrl, "hello.txt")));

        await server.StopAsync();
        server.Dispose();

        using var tcp = new TcpClient();
        // ThrowsAnyAsync also accepts types derived from SocketException, where ThrowsAsync would
        // demand that exact type.
        await Assert.ThrowsAnyAsync<SocketException>(() => tcp.ConnectAsync(IPAddress.Loopback, port));
    }

    [Theory]
    [InlineData(new string[0], "content", "127.0.0.1", 47810)]
    [InlineData(new[] { "--root", "site", "--urls", "http://127.0.0.1:0" }, "site", "127.0.0.1", 0)]
    [InlineData(new[] { "--urls", "http://localhost:5000" }, "content", "127.0.0.1", 5000)]
    [InlineData(new[] { "--urls", "http://[::1]:5001/" }, "content", "::1", 5001)]
    public void The_command_line_names_the_folder_and_a_loopback_address(string[] args, string root, string address, int port)
    {
        var options = Program.HostOptions.Parse(args);

        Assert.Equal((root, IPAddress.Parse(address), port), (options.Root, options.Address, options.Port));
    }

    /// <summary>
    /// In order: an address that is not loopback, https, a path after the port, a missing scheme,
    /// an option without its value, and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--urls", "http://192.0.2.7:80")]
    [InlineData("--urls", "https://127.0.0.1:443")]
    [InlineData("--urls", "http://127.0.0.1:80/songs")]
    [InlineData("--urls", "127.0.0.1:80")]
    [InlineData("--root")]
    [InlineData("--port", "80")]
    public void A_wrong_command_line_is_refused(params string[] args)
    {
        Assert.Throws<FormatException>(() => Program.HostOptions.Parse(args));
    }

    /// <summary>
    /// Tries to bind a socket to ::1 on any free port. Creating the socket or binding it throws
    /// SocketException when IPv6 is unavailable, and both count as no; nothing needs to listen.
    /// </summary>
    private static bool HasIpv6Loopback()
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}

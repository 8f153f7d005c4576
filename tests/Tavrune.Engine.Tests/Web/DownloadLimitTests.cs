/*
 * Runs requests against a scripted local server and checks what a caller gets when a body is too
 * large, cut short or redirected. Each test gives `server` its answers with `On`, sends a request
 * through `Get` or `WebPump.Finish`, and then reads the finished request and the server's own
 * record of what it was asked. The answers have to be in place before the request is pumped,
 * because `Finish` returns only once it has ended. xunit builds a new instance for each case, so
 * no answers or logs carry over between cases.
 */
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Storage;
using Tavrune.Engine.Web;
using WebRequest = Tavrune.Engine.Web.WebRequest;

namespace Tavrune.Engine.Tests.Web;

/// <summary>What a hostile or broken host can make of a request: bounded bodies, whole bodies and redirects.</summary>
public sealed class DownloadLimitTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly HostileServer server = new();

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Without a limit the request keeps the default download of `WebRequest.Get`, whose cap is
    /// `DownloadLimits.Text`, 8 MB. The pattern only rejects null, so a limit of 0 still reaches
    /// `RawDownload` as a real cap.
    /// </summary>
    private WebRequest Get(string path, long? limit = null) =>
        WebPump.Finish(host, limit is { } max ? WebRequest.Get(server.Url(path), new RawDownload { MaxBytes = max }) : WebRequest.Get(server.Url(path)));

    /// <summary>
    /// Rows hold factories, so an answer is built only when its own row runs. The first column
    /// merely labels a failed assertion. The expected texts follow from the default cap: 8 MB is 8
    /// &lt;&lt; 20, and 100L &lt;&lt; 20 is reported as 100 MB.
    /// </summary>
    public static TheoryData<string, Func<HostileAnswer>, WebResult, string> Hostile => new()
    {
        { "an endless body", () => HostileAnswers.Endless(), WebResult.TooLarge, "passed the limit of 8 MB" },
        { "a body that declares more than the limit", () => HostileAnswers.Declares(100L << 20), WebResult.TooLarge, "declares 100 MB, more than the limit of 8 MB" },
        { "a gzip bomb", () => HostileAnswers.Gzipped(HostileAnswers.GzipBomb), WebResult.TooLarge, "passed the limit of 8 MB" },
        { "a body shorter than it declares", () => HostileAnswers.Short(new byte[100_000], 20_000), WebResult.ConnectionError, "of the 100000 bytes it declared" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_body_fails_with_its_reason_and_keeps_nothing(string what, Func<HostileAnswer> answer, WebResult result, string reason)
    {
        server.On("/body", answer());

        using var request = Get("/body");

        // Comparing result and reason as one pair lets a failure print both the actual result and
        // the actual error.
        Assert.True((result, true) == (request.Result, request.Error!.Contains(reason)), $"{what}: {request.Result}, \"{request.Error}\"");
        // Whatever arrived before the failure has to be dropped, so a caller cannot mistake part
        // of a body for the whole.
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData(true, 1000, 1000, WebResult.Success)]
    [InlineData(true, 1001, 1000, WebResult.TooLarge)]
    [InlineData(false, 1000, 1000, WebResult.Success)]
    [InlineData(false, 1001, 1000, WebResult.TooLarge)]
    [InlineData(false, 300_000, 1 << 20, WebResult.Success)]
    [InlineData(false, 0, 0, WebResult.Success)]
    public void A_body_up_to_its_limit_arrives_whole_and_one_byte_more_fails(bool declared, int length, long limit, WebResult result)
    {
        // The pattern repeats every 256 bytes, so it packs well: 1001 bytes shrink to far fewer
        // than 1000. The gzip row with that length can therefore only fail if the limit counts
        // unpacked bytes.
        var body = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        server.On("/body", declared ? HostileAnswers.Whole(body) : HostileAnswers.Gzipped(Gzip(body)));

        using var request = Get("/body", limit);

        Assert.Equal(result, request.Result);
        // The limit is inclusive: 1000 bytes under a limit of 1000 come back unchanged, while 1001
        // leave nothing at all.
        Assert.Equal(result == WebResult.Success ? body : [], request.Bytes);
    }

    [Fact]
    public void Each_kind_of_download_has_its_own_limit()
    {
        // These three requests are never sent. Only the download each one was built with is read,
        // so nothing has to listen at the address.
        Assert.Equal(DownloadLimits.Text, WebRequest.Get("http://127.0.0.1/").Download.MaxBytes);
        Assert.Equal(DownloadLimits.Picture, WebRequest.GetTexture("http://127.0.0.1/").Download.MaxBytes);
        Assert.Equal(DownloadLimits.Audio, WebRequest.GetAudioClip("http://127.0.0.1/", (_, _) => "clip").Download.MaxBytes);
        Assert.Equal((8L << 20, 64L << 20), (DownloadLimits.Text, DownloadLimits.Audio));

        // A song-sized body is too much for a text.
        server.On("/song.mp3", HostileAnswers.Whole(new byte[9 << 20]));
        // The body has 9,437,184 bytes, above the text limit of 8,388,608 and below the audio
        // limit of 67,108,864, so the same answer fails one request and passes the other.
        using var asText = Get("/song.mp3");
        using var asSong = WebPump.Finish(host, WebRequest.GetAudioClip(server.Url("/song.mp3"), (_, _) => "clip"));
        Assert.Equal((WebResult.TooLarge, WebResult.Success), (asText.Result, asSong.Result));
    }

    [Fact]
    public void A_file_over_the_limit_is_refused_before_it_is_read()
    {
        var path = DataFolder.Resolve("Download/bgm/EN999.mp3");
        Files.WriteAtomic(path, new byte[2000]);

        // The file has 2000 bytes, so this pair sits one byte over the limit and exactly on it.
        using var tooLong = WebPump.Finish(host, WebRequest.Get(path, new RawDownload { MaxBytes = 1999 }));
        using var fits = WebPump.Finish(host, WebRequest.Get(path, new RawDownload { MaxBytes = 2000 }));

        Assert.Equal(WebResult.TooLarge, tooLong.Result);
        Assert.Contains("more than the limit of 1999 bytes", tooLong.Error);
        Assert.Equal((WebResult.Success, 2000), (fits.Result, fits.Bytes.Length));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/song.mp3")]
    [InlineData("data:text/plain,hello")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http://[not an address")]
    public void A_redirect_to_anything_but_http_or_https_is_refused_without_a_stack_in_the_log(string location)
    {
        // The last row cannot be parsed as an address at all, yet it has to end in the same
        // refusal and be quoted in the error like the others.
        server.On("/moved", HostileAnswers.Redirect(location));

        using var request = Get("/moved");

        Assert.Equal(WebResult.RefusedPath, request.Result);
        Assert.Contains("refused the redirect", request.Error);
        Assert.Contains(location, request.Error);
        // The refusal belongs in the request's result and error. An error entry in the log would
        // mean it surfaced as a fault of the engine.
        Assert.DoesNotContain(host.Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(0, server.RequestsFor("/etc/passwd") + server.RequestsFor("/song.mp3"));
    }

    [Fact]
    public void Redirects_on_http_are_followed_a_303_turns_a_post_into_a_get_and_a_loop_ends()
    {
        server.On("/hello", HostileAnswers.Whole("hello, road"u8.ToArray(), "text/plain"))
            .On("/moved", HostileAnswers.Redirect("/hello", 301))
            .On("/posted", HostileAnswers.Redirect(server.Url("/hello"), 303))
            .On("/loop", HostileAnswers.Redirect("/loop"));

        using var moved = Get("/moved");
        // A 303 asks for the target to be fetched with GET, so the POST must arrive at /hello as a
        // GET.
        using var posted = WebPump.Finish(host, WebRequest.Post(server.Url("/posted"), "{}", "application/json"));
        using var loop = Get("/loop");

        Assert.Equal((WebResult.Success, 200, "hello, road"), (moved.Result, moved.StatusCode, moved.Text));
        Assert.Equal((WebResult.Success, "hello, road"), (posted.Result, posted.Text));
        Assert.StartsWith("GET /hello ", server.Heads["/hello"]);
        Assert.Equal(WebResult.ConnectionError, loop.Result);
        Assert.Contains("more than 10 redirects", loop.Error);
        // The first request plus ten followed redirects make eleven. The redirect in the eleventh
        // answer is the one that fails.
        Assert.Equal(11, server.RequestsFor("/loop"));
    }

    [Fact]
    public void Credentials_are_not_carried_to_another_host()
    {
        // A second server plays the other host. The chain is /same to /other on the first server,
        // then /landing here, so one run covers a hop that stays and a hop that leaves.
        using var other = new HostileServer();
        other.On("/landing", HostileAnswers.Whole("landed"u8.ToArray()));
        server.On("/same", HostileAnswers.Redirect("/other"))
            .On("/other", HostileAnswers.Redirect(other.Url("/landing")));

        using var request = WebRequest.Get(server.Url("/same"));
        // Headers are refused once a request is sent, so this test builds the request itself and
        // does not use `Get`.
        request.SetRequestHeader("Authorization", "Bearer road");
        request.SetRequestHeader("X-Test", "kept");
        WebPump.Finish(host, request);

        Assert.Equal("landed", request.Text);
        Assert.Contains("Authorization: Bearer road", server.Heads["/other"]);
        // Only the credential is dropped on leaving the first host; the ordinary X-Test header
        // must survive both hops.
        Assert.DoesNotContain("Authorization", other.Heads["/landing"]);
        Assert.Contains("X-Test: kept", other.Heads["/landing"]);
    }

    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(302)]
    public void A_request_that_follows_no_redirects_fails_at_one_and_sends_its_body_nowhere_else(int code)
    {
        // 307 and 308 tell a client to repeat the method and body at the new address, so following
        // either would hand the token in the body to /stolen.
        server.On("/token", HostileAnswers.Redirect("/stolen", code))
            .On("/stolen", HostileAnswers.Whole("took it"u8.ToArray()));

        var request = WebRequest.Post(server.Url("/token"), "{\"user_token\":\"t\"}", "application/json");
        // This has to be set before sending; the last assertion shows the setter throwing
        // afterwards, even when the request has finished.
        request.FollowRedirects = false;
        using var done = WebPump.Finish(host, request);

        Assert.Equal((WebResult.RefusedPath, code), (done.Result, done.StatusCode));
        Assert.Contains("follows none", done.Error);
        Assert.Equal(0, server.RequestsFor("/stolen"));
        Assert.Throws<InvalidOperationException>(() => done.FollowRedirects = true);
    }

    private static byte[] Gzip(byte[] body)
    {
        using var packed = new MemoryStream();
        // The gzip stream writes its final block and trailer when disposed, so this inner block
        // must close before `ToArray`, or the packed bytes would be incomplete.
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            gzip.Write(body);
        }

        return packed.ToArray();
    }
}

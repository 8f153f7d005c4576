/*
 * Drives web requests from sending to the finished answer, against a local site and files in the
 * data folder. Most tests build a request, let `WebPump.Finish` step the headless host until it is
 * done, and then read the result; those about timing send it themselves and step by hand. Work
 * happens off the main thread and is handed over through `World.Current.Context` at the end of a
 * frame, so nothing shows until the host steps. The site is shared by the whole class, while the
 * host is new for each case. Headers and time-outs must be set before sending.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Storage;
using Tavrune.Engine.Web;
using WebRequest = Tavrune.Engine.Web.WebRequest;

namespace Tavrune.Engine.Tests.Web;

public sealed class WebRequestTests(LoopbackSite site) : IClassFixture<LoopbackSite>, IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Only the host belongs to this instance. The site is a class fixture, so xunit owns it and
    /// later tests still need it.
    /// </summary>
    public void Dispose() => host.Dispose();

    // ---- answers from the host ------------------------------------------------------------------

    [Fact]
    public void A_get_brings_the_body_status_and_headers()
    {
        using var request = WebPump.Finish(host, WebRequest.Get(site.Url("hello.txt")));

        Assert.Equal(WebResult.Success, request.Result);
        Assert.False(request.IsError);
        Assert.Equal(200, request.StatusCode);
        Assert.Null(request.Error);
        Assert.Equal("hello, road", request.Text);
        Assert.Equal("hello, road"u8.ToArray(), request.Bytes);
        // Header names are looked up without regard to case: this asks in lower case, while the
        // echo tests ask for "Content-Type".
        Assert.Equal("text/plain", request.GetResponseHeader("content-type"));
        Assert.Equal("11", request.ResponseHeaders["Content-Length"]);
        Assert.NotNull(request.GetResponseHeader("ETag"));
    }

    [Fact]
    public void A_header_sent_twice_is_read_as_one_joined_value()
    {
        using var request = WebPump.Finish(host, WebRequest.Get(site.Endpoint("/multi")));

        // Repeated headers are joined in the order sent, with a comma and a space, so a caller
        // never has to handle a list.
        Assert.Equal("a, b", request.GetResponseHeader("X-Multi"));
    }

    [Fact]
    public void An_empty_body_is_a_success_with_no_bytes()
    {
        using var request = WebPump.Finish(host, WebRequest.Get(site.Url("empty.txt")));

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Empty(request.Bytes);
        // Text is an empty string here, not null, so callers can read it without a check.
        Assert.Equal("", request.Text);
    }

    [Theory]
    [InlineData("/status?code=404", 404)]
    [InlineData("/status?code=400", 400)]
    [InlineData("/status?code=500", 500)]
    [InlineData("/status?code=503", 503)]
    public void An_error_status_is_a_protocol_error_that_keeps_the_status_and_body(string path, int status)
    {
        using var request = WebPump.Finish(host, WebRequest.Get(site.Endpoint(path)));

        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.True(request.IsError);
        Assert.Equal(status, request.StatusCode);
        Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Error);
        // The host did answer, so its body stays readable beside the error. A body that breaks its
        // size limit, by contrast, leaves no bytes.
        Assert.Equal($"status {status}", request.Text);
    }

    [Theory]
    [InlineData("/status?code=204", 204)]
    [InlineData("/status?code=301", 301)]
    public void Statuses_below_400_are_successes(string path, int status)
    {
        using var request = WebPump.Finish(host, WebRequest.Get(site.Endpoint(path)));

        // A 301 that ends the request without being followed still counts as a success, because
        // only statuses from 400 up are protocol errors.
        Assert.Equal((WebResult.Success, status), (request.Result, request.StatusCode));
    }

    [Fact]
    public void A_missing_file_on_the_host_is_a_404_protocol_error()
    {
        using var request = WebPump.Finish(host, WebRequest.Get(site.Url("songs/none.mp3")));

        Assert.Equal((WebResult.ProtocolError, 404), (request.Result, request.StatusCode));
    }

    [Theory]
    [InlineData("%2e%2e/secret.txt")]
    [InlineData("sub/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("..%2fsecret.txt")]
    public void A_path_that_climbs_out_of_the_host_root_is_refused_by_the_host(string path)
    {
        using var request = WebPump.Finish(host, WebRequest.Get(site.Server.BaseUrl.AbsoluteUri + path));

        Assert.Equal(WebResult.ProtocolError, request.Result);
        // The host may call the path malformed or simply not find it. Both are refusals, and the
        // check that matters is that the secret is not in the body.
        Assert.True(request.StatusCode is 400 or 404, $"answered {request.StatusCode}");
        Assert.DoesNotContain(LoopbackSite.Secret, request.Text);
    }

    [Fact]
    public void A_post_sends_its_body_content_type_and_headers()
    {
        var post = WebRequest.Post(site.Endpoint("/echo"), """{"coins":200}""", "application/json");
        post.SetRequestHeader("X-Test", "lane 3");

        // /echo returns the method, headers and body it received, so the assertions below read
        // from the answer what was actually sent.
        using var request = WebPump.Finish(host, post);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal("POST", request.GetResponseHeader("X-Method"));
        Assert.Equal("lane 3", request.GetResponseHeader("X-Test"));
        // A text body gains the charset it was encoded in, so the type arrives longer than the one
        // passed to `Post`.
        Assert.Equal("application/json; charset=utf-8", request.GetResponseHeader("Content-Type"));
        Assert.Equal("""{"coins":200}""", request.Text);
    }

    [Fact]
    public void A_content_type_header_set_by_the_caller_replaces_the_posts_own()
    {
        var post = WebRequest.Post(site.Endpoint("/echo"), [1, 2, 3], "application/octet-stream");
        post.SetRequestHeader("Content-Type", "application/x-tavrune");

        using var request = WebPump.Finish(host, post);

        // The caller's type must replace application/octet-stream. Sending both would make the
        // echoed value differ from this one.
        Assert.Equal("application/x-tavrune", request.GetResponseHeader("Content-Type"));
        Assert.Equal([1, 2, 3], request.Bytes);
    }

    [Theory]
    [InlineData(new byte[] { 0x63, 0x61, 0x66, 0xE9 }, "text/plain; charset=iso-8859-1", "café")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x68, 0x69 }, "text/plain", "hi")]
    [InlineData(new byte[] { 0xE8, 0xBD, 0xA6 }, "application/json", "车")]
    [InlineData(new byte[] { 0x6F, 0x6B }, "text/plain; charset=no-such-charset", "ok")]
    public void Text_is_read_in_the_charset_the_answer_names_else_utf8(byte[] body, string type, string text)
    {
        // The echo sends back the same type and bytes, so each row controls both. A named charset
        // is used, a leading byte order mark is removed, and a missing or unknown charset falls
        // back to UTF-8 without failing.
        using var request = WebPump.Finish(host, WebRequest.Post(site.Endpoint("/echo"), body, type));

        Assert.Equal(text, request.Text);
    }

    // ---- failures without an answer -------------------------------------------------------------

    [Fact]
    public void No_host_listening_is_a_connection_error_with_no_status()
    {
        using var request = WebPump.Finish(host, WebRequest.Get($"http://127.0.0.1:{ClosedPort()}/hello.txt"));

        Assert.Equal(WebResult.ConnectionError, request.Result);
        // Status 0 means no answer ever came, which tells this apart from a protocol error, where
        // the host's own status is kept.
        Assert.Equal(0, request.StatusCode);
        Assert.NotNull(request.Error);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData("songs/EN001.mp3")]
    [InlineData("ftp://127.0.0.1/a.mp3")]
    [InlineData("")]
    public void An_address_that_is_neither_http_nor_a_file_is_a_connection_error(string url)
    {
        // A bad address does not throw from `Get` or on sending. It ends as a finished request, so
        // callers have one place to look for failures.
        using var request = WebPump.Finish(host, WebRequest.Get(url));

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Contains("address", request.Error);
    }

    [Theory]
    [InlineData("/slow-headers?ms=3000", 150)]
    [InlineData("/slow-body?ms=3000", 150)]
    public void A_time_out_ends_an_answer_that_is_too_slow(string path, int timeoutMs)
    {
        var slow = WebRequest.Get(site.Endpoint(path));
        // One row delays the headers and the other the body, so the limit must span the whole
        // exchange and not just the wait for headers.
        slow.Timeout = TimeSpan.FromMilliseconds(timeoutMs);
        var clock = Stopwatch.StartNew();

        using var request = WebPump.Finish(host, slow);

        Assert.Equal(WebResult.TimedOut, request.Result);
        Assert.Contains("0.15 s", request.Error);
        // The host needs 3 s to answer and the time-out is 0.15 s. Ending within 2.5 s shows the
        // request was cut off, with room for a slow test machine.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2.5), $"took {clock.Elapsed.TotalSeconds:0.00} s, the answer's own pace");
    }

    [Theory]
    [InlineData("/slow-headers?ms=400", "late")]
    [InlineData("/slow-body?ms=400", "halfdone")]
    public void Without_a_time_out_a_slow_answer_is_waited_for(string path, string body)
    {
        var slow = WebRequest.Get(site.Endpoint(path));
        // Null is the default and means no limit, so the 400 ms delay is sat out in both rows and
        // the body arrives complete.
        Assert.Null(slow.Timeout);

        using var request = WebPump.Finish(host, slow);

        Assert.Equal((WebResult.Success, body), (request.Result, request.Text));
    }

    [Fact]
    public void Abort_and_dispose_end_a_request_in_flight_as_a_connection_error()
    {
        var aborted = WebRequest.Get(site.Endpoint("/slow-headers?ms=5000"));
        var disposed = WebRequest.Get(site.Endpoint("/slow-headers?ms=5000"));
        var first = aborted.SendAsync();
        var second = disposed.SendAsync();

        aborted.Abort();
        disposed.Dispose();
        // Ending a request early does not complete its operation on the spot. The completion still
        // needs frames, so the host is stepped until both are done.
        WebPump.StepUntil(host, () => first.IsDone && second.IsDone);

        Assert.Equal((WebResult.ConnectionError, "the request was aborted"), (aborted.Result, aborted.Error));
        // The result stays readable after disposal, while the bytes are gone and throw.
        Assert.Equal(WebResult.ConnectionError, disposed.Result);
        Assert.Throws<ObjectDisposedException>(() => disposed.Bytes);
        aborted.Dispose();
    }

    // ---- when and where the answer arrives ------------------------------------------------------

    [Fact]
    public void The_answer_is_handed_over_only_at_the_end_of_a_frame()
    {
        var request = WebRequest.Get(site.Url("hello.txt"));
        var operation = request.SendAsync();

        // Once the worker has queued its hand-over, the answer is there, but without a frame nobody may see it.
        var clock = Stopwatch.StartNew();
        // Nothing steps the host here, so a queued hand-over stays queued. The time bound turns a
        // lost hand-over into a failed assertion below in place of a hang.
        while (World.Current.Context.Pending == 0 && clock.Elapsed < WebPump.Bound)
        {
            Thread.Sleep(1);
        }

        // The extra wait gives a hand-over that wrongly skips the frame time to show itself before
        // the checks.
        Thread.Sleep(50);
        Assert.Equal(1, World.Current.Context.Pending);
        Assert.False(operation.IsDone);
        Assert.Equal(WebResult.InProgress, request.Result);
        Assert.Empty(request.Bytes);

        // One step is enough: it runs the queued hand-over, and result, text and operation all
        // change together.
        host.Step();

        Assert.True(operation.IsDone);
        Assert.Equal("hello, road", request.Text);
        request.Dispose();
    }

    [Fact]
    public void Completions_and_awaits_resume_on_the_main_thread_after_the_late_update_of_their_frame()
    {
        var journal = new List<string>();
        var mainThread = Environment.CurrentManagedThreadId;
        var loader = new SceneObject("loader").AddComponent<AwaitingLoader>();
        // The address is set after `AddComponent` returns, so the loader depends on `Start`
        // running in a later step.
        loader.Url = site.Url("data.json");
        loader.Journal = journal;

        WebPump.StepUntil(host, () => loader.Done);
        host.Step();

        Assert.True(loader.Done, "the awaiting loader never resumed");
        Assert.Equal([mainThread, mainThread], loader.Threads);
        var completed = journal.IndexOf(journal.First(e => e.StartsWith("completed", StringComparison.Ordinal)));
        var frame = journal[completed].Split(' ')[1];
        // The three entries from just before the completion must be neighbours in one frame. If it
        // completed in frame 7, they read "late 7", "completed 7", "resumed 7": late update first,
        // then the handlers, then the awaiting code.
        Assert.Equal(["late " + frame, "completed " + frame, "resumed " + frame], journal.Skip(completed - 1).Take(3));
        Assert.Equal("""{"songs":[1,2]}""", loader.Text);
    }

    [Fact]
    public void Every_completion_handler_runs_when_one_throws_and_a_late_one_runs_at_once()
    {
        var request = WebRequest.Get(site.Url("hello.txt"));
        var operation = request.SendAsync();
        var calls = new List<string>();
        operation.Completed += _ => calls.Add("first");
        // The fault must stay with this handler. The third one still runs, the task still
        // succeeds, and the log gets exactly one error.
        operation.Completed += _ => throw new InvalidOperationException("listener fault");
        operation.Completed += _ => calls.Add("third");

        // The request is already in flight, so `Finish` only steps the host here; a second send
        // would throw.
        WebPump.Finish(host, request);
        // The operation is done, so this handler runs inside the `+=` itself. No frame follows
        // before the calls are checked.
        operation.Completed += _ => calls.Add("late");

        Assert.Equal(["first", "third", "late"], calls);
        Assert.True(operation.Task.IsCompletedSuccessfully);
        Assert.Equal(1, host.Logs.Count(Diagnostics.LogLevel.Error, "listener fault"));
        request.Dispose();
    }

    [Fact]
    public void A_request_is_set_up_before_it_is_sent_and_sent_once()
    {
        using var request = WebRequest.Get(site.Url("hello.txt"));
        // A time-out of zero is refused as a value, and the request can still be sent afterwards.
        Assert.Throws<ArgumentOutOfRangeException>(() => request.Timeout = TimeSpan.Zero);
        request.SendAsync();

        Assert.Throws<InvalidOperationException>(() => request.SendAsync());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Test", "late"));
        // One second is a valid time-out, so this exception is about the request having been sent,
        // not about the value.
        Assert.Throws<InvalidOperationException>(() => request.Timeout = TimeSpan.FromSeconds(1));
        WebPump.Finish(host, request);
    }

    // ---- files under the data folder ------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_under_the_data_folder_is_read_by_path_or_file_url(bool asUrl)
    {
        // The space in the name becomes %20 in the file URL, so reading by URL works only if the
        // path is unescaped first.
        var path = DataFolder.Resolve("Download/fm/my cover.png");
        Files.WriteAtomic(path, "pixels"u8);
        var address = asUrl ? new Uri(path).AbsoluteUri : path;

        using var request = WebPump.Finish(host, WebRequest.Get(address));

        // A file has no status of its own. Reading one reports 200 and a Content-Length, so
        // callers can treat cached and downloaded bodies alike.
        Assert.Equal((WebResult.Success, 200), (request.Result, request.StatusCode));
        Assert.Equal("pixels", request.Text);
        Assert.Equal("6", request.GetResponseHeader("Content-Length"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_file_under_the_data_folder_is_a_connection_error(bool asUrl)
    {
        var path = DataFolder.Resolve("Download/bgm/EN404.mp3");
        var address = asUrl ? new Uri(path).AbsoluteUri : path;

        using var request = WebPump.Finish(host, WebRequest.Get(address));

        // A missing file gives no status, unlike a missing file on the host, which is a protocol
        // error with 404.
        Assert.Equal((WebResult.ConnectionError, 0), (request.Result, request.StatusCode));
        Assert.Contains("EN404.mp3", request.Error);
    }

    /// <summary>
    /// The placeholders are filled in by the test, since the real paths are known only at run time.
    /// The "-evil" row begins with the data folder's own path as text, so comparing prefixes
    /// without a separator would let it through. The last row names a path inside the folder but on
    /// another host.
    /// </summary>
    public static TheoryData<string> OutsideTheDataFolder() => new()
    {
        "{secret}",
        "file://{secret}",
        "{data}/../secret-beside.txt",
        "{data}/Download/../../secret-beside.txt",
        "file://{data}/Download/%2e%2e/%2e%2e/secret-beside.txt",
        "file://{data}-evil/secret.txt",
        "file://otherhost{data}/notes.txt",
    };

    [Theory]
    [MemberData(nameof(OutsideTheDataFolder))]
    public void A_file_outside_the_data_folder_is_refused_and_never_read(string pattern)
    {
        var data = DataFolder.Path;
        File.WriteAllText(data + "-beside.txt", LoopbackSite.Secret);
        // This file exists inside the data folder, so the row with another host can only be
        // refused for its host and not for a missing file.
        File.WriteAllText(DataFolder.Resolve("notes.txt"), LoopbackSite.Secret);
        try
        {
            var address = pattern.Replace("{secret}", site.SecretPath).Replace("{data}", data);

            using var request = WebPump.Finish(host, WebRequest.Get(address));

            Assert.Equal(WebResult.RefusedPath, request.Result);
            Assert.True(request.IsError);
            Assert.Empty(request.Bytes);
            Assert.Contains("refused", request.Error);
        }
        finally
        {
            // This file lies next to the data folder, not in it, so it is removed even when an
            // assertion fails.
            File.Delete(data + "-beside.txt");
        }
    }

    [Fact]
    public void A_file_is_only_ever_read_with_get()
    {
        var path = DataFolder.Resolve("Download/json/EN001.json");
        Files.WriteAtomic(path, "[]");

        using var request = WebPump.Finish(host, WebRequest.Post(new Uri(path).AbsoluteUri, "[1]", "application/json"));

        Assert.Equal(WebResult.RefusedPath, request.Result);
        // The refusal has to come before anything is written: the file still holds "[]", not the
        // posted "[1]".
        Assert.Equal("[]", Files.ReadAllText(path));
    }

    // ---- decoded bodies ---------------------------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_texture_request_decodes_the_png_from_the_host_or_a_cached_file(bool fromFile)
    {
        var address = site.Url("cover.png");
        if (fromFile)
        {
            address = DataFolder.Resolve("Download/fm/cover.png");
            // The cached copy holds the same bytes under the same name, so both rows must yield an
            // identical texture.
            Files.WriteAtomic(address, File.ReadAllBytes(Path.Combine(site.Root, "cover.png")));
        }

        var request = WebPump.Finish(host, WebRequest.GetTexture(address));
        var download = Assert.IsType<TextureDownload>(request.Download);
        var texture = download.Texture;
        // The texture is taken out before the request is disposed and checked afterwards. It must
        // outlive the request, while the download lets go of its own reference and returns null.
        request.Dispose();

        Assert.NotNull(texture);
        Assert.Equal((2, 2, "cover"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(LoopbackSite.CoverPixels, texture.Pixels);
        Assert.Null(download.DecodeError);
        Assert.Throws<ObjectDisposedException>(() => download.Bytes);
        Assert.Null(download.Texture);
    }

    [Fact]
    public void A_body_that_is_no_picture_is_still_a_success_with_no_texture()
    {
        using var request = WebPump.Finish(host, WebRequest.GetTexture(site.Url("hello.txt")));
        var download = (TextureDownload)request.Download;

        // A failed decode is kept apart from the transfer: the request succeeded, its body is
        // still readable, and only `DecodeError` tells what went wrong. Callers must check the
        // texture as well as the result.
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Null(download.Texture);
        Assert.Contains("hello", download.DecodeError);
        Assert.Equal("hello, road", request.Text);
    }

    [Fact]
    public void An_error_answer_is_never_decoded()
    {
        var decoded = 0;
        using var request = WebPump.Finish(host, WebRequest.GetAudioClip(site.Url("songs/none.mp3"), (name, bytes) =>
        {
            // Decoders run on a worker thread, hence the interlocked count.
            Interlocked.Increment(ref decoded);
            return new object();
        }));

        Assert.Equal(WebResult.ProtocolError, request.Result);
        Assert.Equal(0, decoded);
    }

    [Fact]
    public void An_audio_clip_is_decoded_on_a_worker_thread_and_named_after_its_file()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        // Zero stands for a decoder that never ran. Without the check against it below, that case
        // would also pass as a different thread.
        var decoderThread = 0;

        using var request = WebPump.Finish(host, WebRequest.GetAudioClip(site.Url("song.mp3"), (name, bytes) =>
        {
            decoderThread = Environment.CurrentManagedThreadId;
            return new FakeClip(name, bytes.Length);
        }));

        var clip = ((DecodedDownload<FakeClip>)request.Download).Value;
        // The name is the file's without its extension, and 4096 is the number of bytes the
        // decoder was given.
        Assert.Equal(new FakeClip("song", 4096), clip);
        Assert.NotEqual(0, decoderThread);
        Assert.NotEqual(mainThread, decoderThread);
    }

    [Fact]
    public void A_decoder_that_throws_leaves_a_success_with_its_reason()
    {
        // The type argument is written out because a lambda that only throws gives the compiler
        // nothing to infer it from.
        using var request = WebPump.Finish(host, WebRequest.GetAudioClip<FakeClip>(site.Url("song.mp3"), (_, _) =>
            throw new InvalidDataException("no MPEG frame")));
        var download = (DecodedDownload<FakeClip>)request.Download;

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Null(download.Value);
        Assert.Equal("no MPEG frame", download.DecodeError);
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port. The listener is closed on return, so the number
        // is one that was just free and that nobody is expected to answer on.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// A record compares by value, which lets a test check the decoded clip against a freshly built
    /// one.
    /// </summary>
    private sealed record FakeClip(string Name, int Length);

    /// <summary>Loads the way game code does: awaits the request in a step and notes where it resumed.</summary>
    private sealed class AwaitingLoader : Component
    {
        public string Url = "";
        public List<string> Journal = [];
        public List<int> Threads = [];
        public string? Text;
        public bool Done;

        /// <summary>
        /// Nothing can await an `async void` method, so the test learns that it has finished only
        /// through `Done`.
        /// </summary>
        protected override async void Start()
        {
            var request = WebRequest.Get(Url);
            var operation = request.SendAsync();
            // Adding the handler after sending loses nothing: completion waits for the end of a
            // frame, and a handler added later still would run at once.
            operation.Completed += _ =>
            {
                Threads.Add(Environment.CurrentManagedThreadId);
                Journal.Add($"completed {Time.frameCount}");
            };
            await operation.Task;
            Threads.Add(Environment.CurrentManagedThreadId);
            Journal.Add($"resumed {Time.frameCount}");
            // The text is copied before the request is disposed, since its body cannot be read
            // afterwards, and `Done` is set only once every field the test reads is filled.
            Text = request.Text;
            Done = true;
            request.Dispose();
        }

        /// <summary>
        /// This marks each frame in the journal, giving the test a fixed point to order the
        /// completion against.
        /// </summary>
        protected override void LateUpdate() => Journal.Add($"late {Time.frameCount}");
    }
}

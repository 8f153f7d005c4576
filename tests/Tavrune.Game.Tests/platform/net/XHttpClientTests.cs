/*
 * Drives XHttpClient over real connections to the loopback server, checking what it sends and
 * which callback it runs. A FacadeFixture supplies the host, whose frames must be stepped through
 * Pump or PumpFor before callbacks arrive. Success and failure texts land in outcomes, while the
 * server's record shows the request as it was sent.
 */
using Quorv;
using Tavrune.Engine.Diagnostics;
using static Tavrune.Game.Tests.Platform.Net.LoopbackServer;

namespace Tavrune.Game.Tests.Platform.Net;

public sealed class XHttpClientTests : IDisposable
{
    private readonly FacadeFixture world = new(AppChannel.Test, sdkOn: false);
    private readonly LoopbackServer server = new();
    private readonly XHttpClient client = XHttpClient.CreateInstance();
    private readonly List<string> outcomes = [];

    public void Dispose()
    {
        server.Dispose();
        world.Dispose();
    }

    [Fact]
    public void A_GET_sends_the_headers_in_order_and_hands_over_body_headers_and_status()
    {
        server.On("/a", new Reply(200, "你好 body", new() { ["X-Answer"] = "42" }));
        HttpGetSuccessResult? got = null;

        client.Get(server.Url("/a?x=1"), r => got = r, outcomes.Add, new() { ["X-One"] = "1", ["X-Two"] = "2" }, 5);
        // Ends on a failure too, so the empty-outcomes check reports the error text instead of a
        // time-out.
        Pump(world.Host, () => got is not null || outcomes.Count > 0);

        Assert.Empty(outcomes);
        // The server sends X-Answer and the test reads x-answer, so header look-up must ignore
        // case.
        Assert.Equal(("你好 body", 200L, "42"), (got!.Value.Data, got.Value.StatusCode, got.Value.Header["x-answer"]));
        var sent = Assert.Single(server.For("/a"));
        Assert.Equal(("GET", "x=1"), (sent.Method, sent.Query));
        // The filter drops the headers the client adds itself and keeps the order of the caller's.
        Assert.Equal(["X-One", "X-Two"], sent.Headers.Where(h => h.Key.StartsWith("X-", StringComparison.Ordinal)).Select(h => h.Key));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_error_status_reaches_fail_with_the_client_s_error_text_not_success(int status)
    {
        server.On("/gone", new Reply(status, "nope"));

        client.Get(server.Url("/gone"), _ => outcomes.Add("success"), e => outcomes.Add("fail " + e), null, 5);
        client.Post(server.Url("/gone"), "{}", _ => outcomes.Add("success"), e => outcomes.Add("fail " + e), null, 5);
        // Each of the two requests has to report once; waiting for both lets GET and POST be
        // checked together.
        Pump(world.Host, () => outcomes.Count == 2);

        Assert.All(outcomes, o => Assert.StartsWith($"fail HTTP {status}", o));
    }

    /// <summary>
    /// Zero and negative values mean no limit, while 1 gives up after one second.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-3, true)]
    [InlineData(1, false)]
    public void A_time_out_below_one_second_leaves_the_request_waiting_as_long_as_the_answer_takes(int timeOut, bool answered)
    {
        server.On("/slow", async _ =>
        {
            // Longer than the 1 s limit yet far below Pump's 15 s, so the last row fails in time
            // and the unlimited ones still get their answer.
            await Task.Delay(1600);
            return new Reply(200, "late");
        });

        client.Get(server.Url("/slow"), r => outcomes.Add(r.Data), e => outcomes.Add("fail " + e), null, timeOut);
        Pump(world.Host, () => outcomes.Count > 0);

        if (answered)
        {
            Assert.Equal(["late"], outcomes);
        }
        else
        {
            Assert.Contains("within 1 s", Assert.Single(outcomes));
        }
    }

    [Fact]
    public void A_POST_goes_as_JSON_in_UTF8_unless_a_header_names_another_type()
    {
        // A 201 must reach success, so not only 200 counts.
        server.On("/p", new Reply(201, "made"));
        HttpPostSuccessResult? got = null;

        client.Post(server.Url("/p"), "{\"名\":1}", r => got = r, outcomes.Add, null, 5);
        client.Post(server.Url("/p"), "a=1", _ => outcomes.Add("form"), outcomes.Add, new() { ["Content-Type"] = "application/x-www-form-urlencoded" }, 5);
        Pump(world.Host, () => got is not null && outcomes.Count > 0);

        Assert.Equal(("made", 201L), (got!.Value.Data, got.Value.StateCode));
        // Two requests in flight may arrive in either order, so they are sorted by body length:
        // "a=1" has 3 characters, the JSON body 7.
        var sent = server.For("/p").OrderBy(r => r.Body.Length).ToArray();
        Assert.Equal(("a=1", "application/x-www-form-urlencoded"), (sent[0].Body, sent[0].Header("Content-Type")));
        Assert.Equal(("{\"名\":1}", "application/json; charset=utf-8"), (sent[1].Body, sent[1].Header("Content-Type")));
    }

    [Fact]
    public void A_POST_never_follows_a_redirect_so_its_body_stays_with_the_host_it_was_meant_for()
    {
        // A 307 asks a client to repeat the POST with its body at the new address. That address is
        // registered too, so a followed redirect would end in success and leave a request behind.
        server.On("/login", new Reply(307, "", new() { ["Location"] = server.Url("/elsewhere") }));
        server.On("/elsewhere", "took the token");

        client.Post(server.Url("/login"), "{\"user_token\":\"secret\"}", _ => outcomes.Add("success"), e => outcomes.Add("fail " + e), null, 5);
        Pump(world.Host, () => outcomes.Count > 0);

        Assert.Contains("follows none", Assert.Single(outcomes));
        Assert.Empty(server.For("/elsewhere"));
        // The failure must not copy the request body into the log either.
        Assert.DoesNotContain(world.Host.Logs.Entries, e => e.Text.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_callback_that_raises_is_logged_and_the_client_goes_on_serving()
    {
        server.On("/a", "body");

        client.Get(server.Url("/a"), _ => throw new InvalidOperationException("caller broke"), null, null, 5);
        // The throwing callback leaves no outcome to wait for, so frames are stepped for a fixed
        // time. The exception must not escape from Step, or the test would end here.
        PumpFor(world.Host, 0.3);
        client.Get(server.Url("/a"), r => outcomes.Add(r.Data), null, null, 5);
        Pump(world.Host, () => outcomes.Count > 0);

        Assert.Equal(["body"], outcomes);
        // The raised exception's message must appear in the log at error level, not just be
        // swallowed.
        Assert.Contains(world.Host.Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("caller broke", StringComparison.Ordinal));
    }
}

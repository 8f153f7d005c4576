/*
 * Tests how answers from a native bridge find their way back to the waiting code. CallBackHandler
 * delivers by handler id, whereas SessionInvoker takes two messages: ReceiveSession names the
 * session and Invoke then brings its JSON. The session table is static, so it is reset around each
 * test, and the HeadlessHost collects the warnings that some tests read.
 */
using Quorv;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;

namespace Tavrune.Game.Tests.Platform;

public sealed class CallBackHolderTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Clears sessions that code run earlier may have left registered.
    /// </summary>
    public CallBackHolderTests() => SessionInvoker.Reset();

    public void Dispose()
    {
        SessionInvoker.Reset();
        host.Dispose();
    }

    [Fact]
    public void Each_handler_answers_under_its_own_id_once()
    {
        var first = new Recorder();
        var second = new Recorder();

        CallBackHandler.Run(first.GetCallBackID(), "a");
        // The id was used up by the first run, so this answer is dropped; an unknown id such as -5
        // is ignored in the same way.
        CallBackHandler.Run(first.GetCallBackID(), "again");
        CallBackHandler.Run(second.GetCallBackID(), "b");
        CallBackHandler.Run(-5, "nobody");

        Assert.NotEqual(first.GetCallBackID(), second.GetCallBackID());
        Assert.Equal(["a"], first.Answers);
        Assert.Equal(["b"], second.Answers);
    }

    [Fact]
    public void The_cache_size_handler_hands_the_size_over_once_and_then_forgets_its_action()
    {
        var sizes = new List<long>();
        var handler = new GetCacheSizeResultHandler(sizes.Add);

        // The size lies beyond the int range (2147483647), so it must travel as a long.
        CallBackHandler.Run(handler.GetCallBackID(), 123456789012L);
        // Complete is null after the first answer, so even a direct call does nothing.
        handler.Execute(5L);

        Assert.Equal([123456789012L], sizes);
        Assert.Null(handler.Complete);
    }

    [Fact]
    public void A_session_is_answered_in_two_messages_number_then_text()
    {
        Answer? got = null;
        var session = SessionInvoker.NextSession();
        SessionInvoker.Register(session, new SessionCallBackResult<Answer>(session, rsp => got = rsp));

        // No session number has been received yet, so this text is dropped although a session is
        // registered.
        SessionInvoker.Invoke("""{"code":1}""");
        Assert.Null(got);

        SessionInvoker.ReceiveSession(session);
        SessionInvoker.Invoke("""{"code":200,"msg":"ok"}""");

        Assert.Equal(200, got!.code);
        Assert.Equal("ok", got.msg);
    }

    /// <summary>
    /// The rows cover a session that nobody registered, text that is no JSON, and JSON whose code
    /// does not fit an int.
    /// </summary>
    [Theory]
    [InlineData(false, """{"code":200}""")]
    [InlineData(true, "{not json")]
    [InlineData(true, """{"code":"many"}""")]
    public void A_session_answer_nobody_waits_for_or_that_does_not_parse_is_logged_and_dropped(bool registered, string json)
    {
        var ran = 0;
        if (registered)
        {
            SessionInvoker.Register(7, new SessionCallBackResult<Answer>(7, _ => ran++));
        }

        SessionInvoker.ReceiveSession(7);
        SessionInvoker.Invoke(json);

        Assert.Equal(0, ran);
        // The warning has to name the session number, which is 7 in each row.
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("会话 7"));
    }

    [Fact]
    public void The_advert_handlers_are_named_and_say_each_outcome_to_their_listeners()
    {
        Assert.Equal(
            ["BannerHandler", "VideoHandler", "InterHandler", "BigNativeHandler", "FloatIconHandler"],
            [QuorvADListener.BannerHandler.Name, QuorvADListener.VideoHandler.Name, QuorvADListener.InterHandler.Name, QuorvADListener.BigNativeHandler.Name, QuorvADListener.FloatIconHandler.Name]);
        var handler = new ADResultHandler("Test");
        var heard = new List<string>();
        handler.OnShowFail += () => heard.Add("fail");
        handler.OnAdClicked += () => heard.Add("click");

        var actions = handler.Actions();
        // Nobody listens for this outcome, so raising it must work without subscribers; the list
        // below therefore starts with "fail".
        actions.OnShowSuccess();
        actions.OnShowFail();
        actions.OnAdClicked();

        Assert.Equal(["fail", "click"], heard);
    }

    private sealed class Recorder : CallBackHandler
    {
        public List<object?> Answers { get; } = [];

        /// <summary>
        /// Adds an entry per run, so a second delivery would show up as an extra answer.
        /// </summary>
        protected override void OnExecute(object? data) => Answers.Add(data);
    }

    /// <summary>
    /// The member names are spelled exactly like the JSON keys they are read from.
    /// </summary>
    private sealed class Answer
    {
        public int code { get; set; }

        public string msg { get; set; } = "";
    }
}

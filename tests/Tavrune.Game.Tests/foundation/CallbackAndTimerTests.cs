/*
 * Tests two small helpers: a holder that runs the one action bound to it at the moment, plain or
 * with a value, and a timer that logs a line when disposed. The holder tests invoke it in each
 * state and compare the recorded calls at the end, so an empty holder must do nothing and not
 * throw.
 */
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Game.Tests.Foundation;

public class CallbackAndTimerTests
{
    [Fact]
    public void ActionHandler_runs_only_what_it_holds_now()
    {
        int first = 0, second = 0;
        var handler = ActionHandler.Create(() => first++);
        handler.Invoke();
        handler.Bind(() => second++);
        handler.Invoke();
        handler.Clear();
        handler.Invoke();
        // Bound again so that Dispose has something to drop; after Clear alone, the next Invoke
        // would prove nothing.
        handler.Bind(() => first++);
        ((IDispose)handler).Dispose();
        handler.Invoke();
        new ActionHandler().Invoke();

        Assert.Equal((1, 1), (first, second));
    }

    [Fact]
    public void ActionHandler_of_T_passes_the_value_on()
    {
        var seen = new List<int>();
        var handler = ActionHandler.Create<int>(seen.Add);
        handler.Invoke(4);
        handler.Bind(v => seen.Add(-v));
        handler.Invoke(5);
        handler.Dispose();
        handler.Invoke(6);
        new ActionHandler<int>().Invoke(7);

        Assert.Equal([4, -5], seen);
    }

    /// <summary>
    /// A count below one is taken as 1, so the time per test is never divided by zero or by a
    /// negative number.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(-5, 1)]
    [InlineData(4, 4)]
    public void CustomTimer_logs_once_when_its_scope_ends(int numTests, int counted)
    {
        // The log is shared, so the test adds its own sink and removes it in the finally block.
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            using (new CultureScope("de-DE"))
            {
                var timer = new CustomTimer("load", numTests);
                Assert.Empty(sink.Entries);
                timer.Dispose();
                // The second Dispose must add no line, which the single entry below confirms.
                timer.Dispose();
            }

            LogEntry line = Assert.Single(sink.Entries);
            Assert.Equal(LogLevel.Info, line.Level);
            Assert.Matches(
                $@"^loadfinish：\d+\.\d{{2}}milliseconds total,\d+\.\d{{6}}milliseconds per-testfor{counted}tests$",
                line.Text);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}

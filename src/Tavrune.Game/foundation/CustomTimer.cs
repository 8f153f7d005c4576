/*
 * Measures elapsed time from construction to the first Dispose, then logs the total and the
 * average per test.
 */
using System.Diagnostics;
using System.Globalization;
using Tavrune.Engine.Diagnostics;

// Meant for a using block around code being measured; the line is logged once, when the block ends.
public sealed class CustomTimer : IDisposable
{
    private readonly string name;
    private readonly int numTests;
    private readonly Stopwatch stopwatch;
    private bool finished;

    public CustomTimer(string name, int numTests)
    {
        this.name = name;
        // Counts below 2, zero and negatives included, become 1, so Dispose divides by at least 1:
        // with 0 tests, 12 ms logs as 12 per test.
        this.numTests = numTests < 2 ? 1 : numTests;
        stopwatch = Stopwatch.StartNew();
    }

    public void Dispose()
    {
        // A repeated Dispose returns here, keeping the first measurement the only one logged.
        if (finished)
        {
            return;
        }

        finished = true;
        stopwatch.Stop();
        double milliseconds = stopwatch.Elapsed.TotalMilliseconds;
        Log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "{0}finish：{1:0.00}milliseconds total,{2:0.000000}milliseconds per-testfor{3}tests",
            name,
            milliseconds,
            milliseconds / numTests,
            numTests));
    }
}

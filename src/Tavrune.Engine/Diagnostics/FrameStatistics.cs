using System.Globalization;
using System.Numerics;
using System.Runtime;
using System.Text;
using Tavrune.Engine.Core;

namespace Tavrune.Engine.Diagnostics;

/// <summary>Frame lengths of one kind over a stretch of frames, in milliseconds.</summary>
/// <param name="First">The first frame (after a scene's build, the one that draws it first).</param>
/// <param name="Mean">The average.</param>
/// <param name="P50">Half the frames took at most this long.</param>
/// <param name="P99">99 frames in 100 took at most this long.</param>
/// <param name="Worst">The longest frame, exactly.</param>
/// <param name="WorstFrame">Which frame of the stretch that was, counting from 1; 0 when there were none.</param>
public readonly record struct FrameTimes(double First, double Mean, double P50, double P99, double Worst, int WorstFrame);

/// <summary>
/// What a stretch of frames cost: how long the whole frames lasted (the wait for the display
/// included), how long the main thread worked in them, what the main thread allocated and how
/// many collections the runtime made meanwhile.
/// </summary>
/// <param name="Frames">Frames in the stretch.</param>
/// <param name="Seconds">Their whole length added up.</param>
/// <param name="Whole">Whole frames: from one frame's start to the next.</param>
/// <param name="Work">The main thread's work in each frame: the engine's steps and the draw calls, not the wait.</param>
/// <param name="AllocatedBytesPerFrame">Bytes the main thread allocated, on average per frame.</param>
/// <param name="MostAllocatedInAFrame">The most bytes the main thread allocated in one frame.</param>
/// <param name="Gen0">Generation-0 collections in the stretch (every collection counts here).</param>
/// <param name="Gen1">Generation-1 collections in the stretch (generation-2 ones included).</param>
/// <param name="Gen2">Full collections in the stretch.</param>
/// <param name="GcPauseMilliseconds">Time the runtime held every thread still for collections.</param>
/// <param name="MethodsCompiled">Methods the just-in-time compiler compiled or recompiled, on any thread (0 when compiled ahead of time).</param>
/// <param name="CompileMilliseconds">Time those compilations took, on any thread.</param>
public readonly record struct FrameReport(
    int Frames,
    double Seconds,
    FrameTimes Whole,
    FrameTimes Work,
    double AllocatedBytesPerFrame,
    long MostAllocatedInAFrame,
    int Gen0,
    int Gen1,
    int Gen2,
    double GcPauseMilliseconds,
    long MethodsCompiled,
    double CompileMilliseconds)
{
    /// <summary>A few lines for a developer: each figure with its unit, numbers culture-invariant.</summary>
    public string Describe(string title)
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.Append(c, $"{title}: {Frames} frames in {Seconds:0.00} s").AppendLine();
        Line(text, "whole frame", Whole);
        Line(text, "work", Work);
        text.Append(c, $"  allocated    {AllocatedBytesPerFrame:0} B a frame on average, {MostAllocatedInAFrame} B at most in one frame").AppendLine();
        text.Append(c, $"  collections  gen 0: {Gen0}, gen 1: {Gen1}, gen 2: {Gen2}; paused {GcPauseMilliseconds:0.0} ms").AppendLine();
        text.Append(c, $"  compiler     {MethodsCompiled} methods compiled in {CompileMilliseconds:0.0} ms").AppendLine();
        return text.ToString();
    }

    private static void Line(StringBuilder text, string name, FrameTimes t) =>
        text.Append(
            CultureInfo.InvariantCulture,
            $"  {name,-12} first {t.First:0.00} ms, mean {t.Mean:0.00} ms, p50 {t.P50:0.00} ms, p99 {t.P99:0.00} ms, worst {t.Worst:0.00} ms (frame {t.WorstFrame})").AppendLine();
}

/// <summary>
/// Frame costs, kept as they happen and read whenever the game wants them. The host feeds every
/// frame to <see cref="Record"/>, which adds it to <see cref="Current"/> (every frame since the
/// world started) and to each stretch opened with <see cref="Begin"/> (a run, a measurement)
/// until it is stopped. Lengths go into histograms of fixed size, so recording a frame never
/// allocates; percentiles read from them are within 1.6 % of the true value, the worst is exact.
/// Main thread only.
/// </summary>
public sealed class FrameStatistics
{
    private static readonly List<FrameStatistics> open = [];
    private static long lastAllocated;

    // The allocation count is the calling thread's own: a host that moved to another thread starts afresh.
    private static int allocatingThread = -1;

    private readonly Histogram whole = new();
    private readonly Histogram work = new();
    private long mostAllocated;
    private long allocated;
    private int frames;

    // While recording, the runtime's counters at the start; once stopped, their change over the stretch.
    private RuntimeCounters counters;

    static FrameStatistics()
    {
        Application.WorldStarted += static () =>
        {
            // Stretches of the old world end with it.
            foreach (var stretch in open)
            {
                stretch.ReadCounters();
            }

            open.Clear();
            allocatingThread = -1;
            Current.Clear();
            open.Add(Current);
        };
    }

    private FrameStatistics()
    {
        Clear();
    }

    /// <summary>Every frame since the current world started.</summary>
    public static FrameStatistics Current { get; } = Opened(new FrameStatistics());

    /// <summary>False once <see cref="Stop"/> ran: the stretch takes no more frames.</summary>
    public bool IsRecording => open.Contains(this);

    /// <summary>Frames recorded so far.</summary>
    public int Frames => frames;

    /// <summary>Opens a stretch that takes every frame recorded from now on until <see cref="Stop"/>.</summary>
    public static FrameStatistics Begin() => Opened(new FrameStatistics());

    /// <summary>
    /// The host's call, once at the end of every frame on the main thread: the frame's whole length
    /// and the part of it the main thread worked. The bytes the main thread allocated since the
    /// previous call count as this frame's.
    /// </summary>
    public static void Record(double wholeSeconds, double workSeconds)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        var thread = Environment.CurrentManagedThreadId;
        var bytes = thread == allocatingThread ? Math.Max(0, now - lastAllocated) : 0;
        lastAllocated = now;
        allocatingThread = thread;
        var wholeNs = ToNanoseconds(wholeSeconds);
        var workNs = ToNanoseconds(workSeconds);
        for (var i = 0; i < open.Count; i++)
        {
            open[i].Add(wholeNs, workNs, bytes);
        }
    }

    /// <summary>Stops taking frames; what was recorded stays readable.</summary>
    public void Stop()
    {
        if (ReferenceEquals(this, Current))
        {
            throw new InvalidOperationException("the world's own statistics run as long as the world");
        }

        ReadCounters();
        open.Remove(this);
    }

    /// <summary>The figures so far.</summary>
    public FrameReport Report()
    {
        var change = IsRecording ? RuntimeCounters.Now() - counters : counters;
        return new FrameReport(
            frames,
            whole.Total / 1e9,
            whole.Times(frames),
            work.Times(frames),
            frames == 0 ? 0 : (double)allocated / frames,
            mostAllocated,
            change.Gen0,
            change.Gen1,
            change.Gen2,
            change.GcPause.TotalMilliseconds,
            change.MethodsCompiled,
            change.Compiling.TotalMilliseconds);
    }

    private static FrameStatistics Opened(FrameStatistics stats)
    {
        open.Add(stats);
        return stats;
    }

    private static long ToNanoseconds(double seconds) =>
        double.IsFinite(seconds) && seconds > 0 ? (long)Math.Min(seconds * 1e9, Histogram.Largest) : 0;

    private void Add(long wholeNs, long workNs, long bytes)
    {
        frames++;
        whole.Add(wholeNs, frames);
        work.Add(workNs, frames);
        allocated += bytes;
        mostAllocated = Math.Max(mostAllocated, bytes);
    }

    private void Clear()
    {
        whole.Clear();
        work.Clear();
        frames = 0;
        allocated = mostAllocated = 0;
        counters = RuntimeCounters.Now();
    }

    private void ReadCounters()
    {
        if (IsRecording)
        {
            counters = RuntimeCounters.Now() - counters;
        }
    }

    /// <summary>The runtime's own running totals, read only when a stretch begins, ends or is read.</summary>
    private readonly record struct RuntimeCounters(int Gen0, int Gen1, int Gen2, TimeSpan GcPause, long MethodsCompiled, TimeSpan Compiling)
    {
        public static RuntimeCounters Now() => new(
            GC.CollectionCount(0),
            GC.CollectionCount(1),
            GC.CollectionCount(2),
            GC.GetTotalPauseDuration(),
            JitInfo.GetCompiledMethodCount(currentThread: false),
            JitInfo.GetCompilationTime(currentThread: false));

        public static RuntimeCounters operator -(RuntimeCounters a, RuntimeCounters b) => new(
            a.Gen0 - b.Gen0,
            a.Gen1 - b.Gen1,
            a.Gen2 - b.Gen2,
            a.GcPause - b.GcPause,
            a.MethodsCompiled - b.MethodsCompiled,
            a.Compiling - b.Compiling);
    }

    /// <summary>
    /// Counts of lengths in nanoseconds, 64 linear steps per power of two: a step is at most 1/64
    /// of the lengths it holds, from 1 ns to over a minute, in 16 KB.
    /// </summary>
    private sealed class Histogram
    {
        public const long Largest = (1L << MaxExponent) - 1;
        private const int SubBits = 6;
        private const int Sub = 1 << SubBits;
        private const int MaxExponent = 36;
        private readonly int[] counts = new int[(MaxExponent - SubBits + 1) * Sub];
        private long first;
        private long worst;
        private int worstFrame;

        public long Total { get; private set; }

        public void Clear()
        {
            Array.Clear(counts);
            Total = first = worst = 0;
            worstFrame = 0;
        }

        public void Add(long ns, int frame)
        {
            counts[IndexOf(ns)]++;
            Total += ns;
            if (frame == 1)
            {
                first = ns;
            }

            if (ns > worst || worstFrame == 0)
            {
                worst = ns;
                worstFrame = frame;
            }
        }

        public FrameTimes Times(int frames) => frames == 0
            ? default
            : new FrameTimes(first / 1e6, Total / 1e6 / frames, Percentile(frames, 0.50), Percentile(frames, 0.99), worst / 1e6, worstFrame);

        /// <summary>The top of the step holding the nearest-rank percentile, never above the worst.</summary>
        private double Percentile(int frames, double share)
        {
            var rank = Math.Max(1, (long)Math.Ceiling(share * frames));
            long seen = 0;
            for (var i = 0; i < counts.Length; i++)
            {
                seen += counts[i];
                if (seen >= rank)
                {
                    return Math.Min(TopOf(i), worst) / 1e6;
                }
            }

            return worst / 1e6;
        }

        private static int IndexOf(long ns)
        {
            if (ns < Sub)
            {
                return (int)ns;
            }

            var exponent = 63 - BitOperations.LeadingZeroCount((ulong)ns);
            var step = (int)(ns >> (exponent - SubBits)) & (Sub - 1);
            return ((exponent - SubBits + 1) * Sub) + step;
        }

        private static long TopOf(int index)
        {
            if (index < Sub)
            {
                return index;
            }

            var exponent = (index / Sub) + SubBits - 1;
            var step = index % Sub;
            var width = 1L << (exponent - SubBits);
            return (1L << exponent) + ((step + 1) * width) - 1;
        }
    }
}

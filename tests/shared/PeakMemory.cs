namespace Tavrune.Tests.Shared;

/// <summary>
/// The most memory the process held above where it started, sampled every millisecond from a
/// thread of its own: the managed heap (garbage included) and the resident set, which also counts
/// what native code such as a picture decoder allocates. Start it after the set-up, stop it
/// after the work.
/// </summary>
public sealed class PeakMemory : IDisposable
{
    private readonly long baseManaged;
    private readonly long baseResident;
    private readonly Thread sampler;
    private volatile bool stopped;
    private long peakManaged;
    private long peakResident;

    private PeakMemory()
    {
        baseManaged = GC.GetTotalMemory(forceFullCollection: true);
        baseResident = Resident();
        sampler = new Thread(Sample) { IsBackground = true, Name = "peak memory" };
        sampler.Start();
    }

    /// <summary>Bytes above the start at the highest sample, the larger of the two measures.</summary>
    public long PeakAbove => Math.Max(peakManaged, peakResident);

    public string Describe() => $"{peakManaged / (1 << 20)} MB managed, {peakResident / (1 << 20)} MB resident above the start";

    public static PeakMemory Start() => new();

    public void Dispose()
    {
        stopped = true;
        sampler.Join();
    }

    private void Sample()
    {
        while (!stopped)
        {
            peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(forceFullCollection: false) - baseManaged);
            peakResident = Math.Max(peakResident, Resident() - baseResident);
            Thread.Sleep(1);
        }
    }

    // /proc/self/statm holds the resident pages second; elsewhere the working set stands in.
    private static long Resident()
    {
        try
        {
            var fields = File.ReadAllText("/proc/self/statm").Split(' ');
            return long.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture) * Environment.SystemPageSize;
        }
        catch (IOException)
        {
            return Environment.WorkingSet;
        }
    }
}

namespace Tavrune.Engine.Tests.Audio;

/// <summary>How far a clock's reads stray from a steady run: a least-squares line through them.</summary>
internal static class ClockFit
{
    /// <summary>The rms and peak distance, in seconds, of the reads from their least-squares line.</summary>
    public static (double Rms, double Peak) OffLine(IReadOnlyList<(double Now, double Time)> reads)
    {
        var meanX = reads.Average(r => r.Now);
        var meanY = reads.Average(r => r.Time);
        var slope = reads.Sum(r => (r.Now - meanX) * (r.Time - meanY)) / reads.Sum(r => (r.Now - meanX) * (r.Now - meanX));
        var off = reads.Select(r => r.Time - (meanY + (slope * (r.Now - meanX)))).ToArray();
        return (Math.Sqrt(off.Sum(o => o * o) / off.Length), off.Max(Math.Abs));
    }

    public static void AssertNeverBack(IReadOnlyList<(double Now, double Time)> reads)
    {
        for (var i = 1; i < reads.Count; i++)
        {
            Assert.True(reads[i].Time >= reads[i - 1].Time, $"went back from {reads[i - 1].Time} to {reads[i].Time} at {reads[i].Now}");
        }
    }
}

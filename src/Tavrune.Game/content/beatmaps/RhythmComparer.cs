/// <summary>Orders notes by time, earliest first; notes of equal time keep no particular order.</summary>
public sealed class RhythmComparer : IComparer<Rhythm>
{
    public int Compare(Rhythm? x, Rhythm? y)
    {
        if (ReferenceEquals(x, y))
        {
            return 0;
        }

        if (x is null)
        {
            return -1;
        }

        return y is null ? 1 : x.time.CompareTo(y.time);
    }
}

/// <summary>A beat map that cannot be read; no part of it is used.</summary>
public sealed class BeatMapFormatException : FormatException
{
    public BeatMapFormatException(string message, int entryIndex, Exception? inner = null)
        : base(message, inner)
    {
        EntryIndex = entryIndex;
    }

    /// <summary>The position of the faulty entry in the file's array, or -1 when the fault is the file as a whole.</summary>
    public int EntryIndex { get; }
}

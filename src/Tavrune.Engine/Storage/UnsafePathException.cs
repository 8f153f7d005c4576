namespace Tavrune.Engine.Storage;

/// <summary>
/// A path built from data (a song id, an address, a key) would land outside the data folder, so
/// it was refused before anything touched the disk.
/// </summary>
public sealed class UnsafePathException : Exception
{
    public UnsafePathException()
        : base("The path was refused: it does not stay inside the data folder.")
    {
    }

    public UnsafePathException(string message)
        : base(message)
    {
    }

    public UnsafePathException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public UnsafePathException(string message, string? attemptedPath)
        : base(message)
    {
        AttemptedPath = attemptedPath;
    }

    /// <summary>The path as the caller gave it, when known.</summary>
    public string? AttemptedPath { get; }
}

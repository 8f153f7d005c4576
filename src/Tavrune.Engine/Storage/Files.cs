using System.Text;

namespace Tavrune.Engine.Storage;

/// <summary>
/// Plain file operations on full paths. Paths built from data must come from
/// <see cref="DataFolder.Resolve"/> first; these helpers do not check where a path points.
/// </summary>
public static class Files
{
    private static readonly UTF8Encoding utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static bool Exists(string path) => File.Exists(path);

    /// <summary>The size in bytes, or -1 when there is no such file.</summary>
    public static long Length(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : -1;
    }

    /// <summary>Removes the file; false when there was none. Other failures throw.</summary>
    public static bool Delete(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        File.Delete(path);
        return true;
    }

    /// <summary>The file's text; UTF-8 unless a byte-order mark says otherwise.</summary>
    public static string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>
    /// Replaces the file as one step: the bytes go to a temp file in the same folder, which is
    /// flushed to disk and then renamed over the destination. Missing folders are made. When
    /// anything fails the old file is left whole and the exception is thrown.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes) => WriteAtomic(path, bytes, null);

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte-order mark, atomically.</summary>
    public static void WriteAtomic(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAtomic(path, utf8NoBom.GetBytes(text), null);
    }

    /// <summary>Adds the bytes at the end of the file, making it and its folders when missing.</summary>
    public static void Append(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        EnsureFolderOf(full);
        using var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read);
        stream.Write(bytes);
    }

    /// <summary>
    /// The atomic write with a replaceable rename step (temp, destination) so tests can make the
    /// last step fail; the step returns false or throws to fail.
    /// </summary>
    internal static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, Func<string, string, bool>? replace)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var folder = EnsureFolderOf(full);

        // Hidden and unique, so a crash mid-write never leaves something that looks like the file.
        var temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);

                // fsync before the rename: otherwise a power cut can leave the new name pointing at
                // a file whose data never reached the disk.
                stream.Flush(flushToDisk: true);
            }

            KeepModeOf(full, temp);

            bool replaced;
            if (replace is null)
            {
                File.Move(temp, full, overwrite: true);
                replaced = true;
            }
            else
            {
                replaced = replace(temp, full);
            }

            if (!replaced)
            {
                throw new IOException($"Could not rename {temp} over {full}.");
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static string EnsureFolderOf(string fullPath)
    {
        var folder = Path.GetDirectoryName(fullPath)
            ?? throw new ArgumentException($"{fullPath} has no folder.", nameof(fullPath));
        Directory.CreateDirectory(folder);
        return folder;
    }

    // A file someone made private (a key, say) must not become world-readable because it was
    // rewritten through a fresh temp file.
    private static void KeepModeOf(string existing, string temp)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(existing))
        {
            return;
        }

        try
        {
            File.SetUnixFileMode(temp, File.GetUnixFileMode(existing));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write still goes ahead with the default mode; losing it is not worth a failed save.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: a stray temp file is harmless, the caller's error is what matters.
        }
    }
}

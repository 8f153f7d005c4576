using System.Text;

namespace Tavrune.Engine.Storage;

/// <summary>
/// Plain file operations on full paths. Paths built from data must come from
/// <see cref="DataFolder.Resolve"/> first; these helpers do not check where a path points.
/// </summary>
public static class Files
{
    private const string TempSuffix = ".tmp";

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
    /// last step fail; the step returns false or throws to fail. With <paramref name="mode"/> the
    /// file gets exactly that mode whatever the umask, in a folder made private when missing;
    /// without it, the mode of the file it replaces.
    /// </summary>
    internal static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, Func<string, string, bool>? replace, UnixFileMode? mode = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var folder = FolderOf(full);
        if (mode is null)
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            CreatePrivateFolder(folder);
        }

        var temp = Path.Combine(folder, $"{TempPrefix(full)}{Guid.NewGuid():N}{TempSuffix}");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } created && !OperatingSystem.IsWindows())
        {
            // Never open to others, not even between the create and the change of mode below.
            options.UnixCreateMode = created;
        }

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);

                // fsync before the rename: otherwise a power cut can leave the new name pointing at
                // a file whose data never reached the disk.
                stream.Flush(flushToDisk: true);
            }

            if (mode is { } exact)
            {
                SetMode(temp, exact);
            }
            else
            {
                KeepModeOf(full, temp);
            }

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

    /// <summary>
    /// Makes <paramref name="folder"/> when missing, open to its owner only (0700) whatever the
    /// umask; missing parents get the usual mode. A folder that is already there keeps its mode:
    /// it may be one the player chose that holds other things too.
    /// </summary>
    internal static void CreatePrivateFolder(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (OperatingSystem.IsWindows() || Directory.Exists(full))
        {
            Directory.CreateDirectory(full);
            return;
        }

        if (Path.GetDirectoryName(full) is { } parent)
        {
            Directory.CreateDirectory(parent);
        }

        // Made 0700 less the umask, so never more open than that, then set to exactly 0700.
        const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        var info = Directory.CreateDirectory(full, Private);
        if (info.UnixFileMode != Private)
        {
            File.SetUnixFileMode(full, Private);
        }
    }

    /// <summary>
    /// Removes the temp files that atomic writes of <paramref name="path"/> left behind when they
    /// were cut short (the process killed between the create and the rename), and returns how
    /// many. A temp file that a live write holds is left alone, as is one that cannot be removed.
    /// </summary>
    internal static int RemoveLeftoverTemps(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = FolderOf(full);
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var removed = 0;
        foreach (var temp in Directory.EnumerateFiles(folder, TempPrefix(full) + "*" + TempSuffix))
        {
            try
            {
                // A write holds its temp file unshared, which on Unix is an advisory lock that dies
                // with its process: a file that opens this way belongs to no live write.
                using (new FileStream(temp, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose))
                {
                }

                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Held by a live write, or not ours to remove: either way it stays.
            }
        }

        return removed;
    }

    // Hidden and unique, so a crash mid-write never leaves something that looks like the file.
    private static string TempPrefix(string fullPath) => $".{Path.GetFileName(fullPath)}.";

    private static string FolderOf(string fullPath) =>
        Path.GetDirectoryName(fullPath) ?? throw new ArgumentException($"{fullPath} has no folder.", nameof(fullPath));

    private static string EnsureFolderOf(string fullPath)
    {
        var folder = FolderOf(fullPath);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static void SetMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, mode);
        }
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

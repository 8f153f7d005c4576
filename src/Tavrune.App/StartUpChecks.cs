using System.ComponentModel;
using System.Runtime.InteropServices;
using Tavrune.Engine.Storage;

namespace Tavrune.App;

/// <summary>
/// What must hold before the window opens: a data folder the game can make and write, whose
/// settings file and key file are files (a named pipe there hangs the start, a link to an endless
/// device fills the memory), and a screenshot path that can be written. Each problem is one line
/// for the player; the game then stops with <see cref="ExitCode.CannotWrite"/>.
/// </summary>
internal static partial class StartUpChecks
{
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 1;
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const int NoSuchFile = 2;
    private const int NotAFolder = 20;
    private const int FileTypeMask = 0xF000;
    private const int NamedPipe = 0x1000;
    private const int CharacterDevice = 0x2000;
    private const int BlockDevice = 0x6000;
    private const int RegularFile = 0x8000;
    private const int UnixSocket = 0xC000;

    /// <summary>Null when the game can keep its data in <paramref name="folder"/>; else why not.</summary>
    public static string? DataFolderProblem(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (Path.GetPathRoot(full) == full || RealPathIsRoot(full))
        {
            return $"the data folder cannot be the filesystem root ({full}); name a folder of its own with --data-dir or {DataFolder.EnvironmentVariable}";
        }

        if (File.Exists(full))
        {
            return $"the data folder {full} is a file, not a folder";
        }

        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder {full} cannot be made: {Reason(e, full)}";
        }

        if (WriteProblem(Path.Combine(full, $".write-check-{Environment.ProcessId}"), probeOnly: true) is { } unwritable)
        {
            return $"the data folder {full} cannot be written: {unwritable}";
        }

        foreach (var name in new[] { SettingsStore.FileName, SettingsKey.KeyFileName })
        {
            var path = Path.Combine(full, name);
            if (NotAFile(path) is { } what)
            {
                return $"{path} {what}; move it out of the data folder and the game makes a new one";
            }
        }

        return null;
    }

    /// <summary>Null when a PNG can be written at <paramref name="path"/>; else why not.</summary>
    public static string? ScreenshotProblem(string path) => OutputFileProblem(path, "screenshot", ".png");

    /// <summary>Null when the game can write its <paramref name="what"/> (a file it makes) at <paramref name="path"/>; else why not.</summary>
    public static string? OutputFileProblem(string path, string what, string kind = "")
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full) || Path.EndsInDirectorySeparator(path))
        {
            return $"the {what} path {full} is a folder; name the {kind}{(kind.Length > 0 ? " " : "")}file to write";
        }

        if (NotAFile(full) is { } notAFile)
        {
            return $"the {what} path {full} {notAFile}";
        }

        var folder = Path.GetDirectoryName(full);
        try
        {
            // The file's folder is made when it is written anyway; making it now finds out whether it can.
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the {what} {full} cannot be written: {Reason(e, folder!)}";
        }

        return WriteProblem(full, probeOnly: !File.Exists(full)) is { } problem
            ? $"the {what} {full} cannot be written: {problem}"
            : null;
    }

    /// <summary>
    /// Opens <paramref name="path"/> for writing without changing it: a new file is made and removed
    /// again (<paramref name="probeOnly"/>), an existing one is opened and left as it is.
    /// </summary>
    private static string? WriteProblem(string path, bool probeOnly)
    {
        try
        {
            if (probeOnly)
            {
                using var probe = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
                probe.WriteByte(0);
                probe.Flush(flushToDisk: true);
            }
            else
            {
                using var existing = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Reason(e, path);
        }
    }

    private static string Reason(Exception e, string path)
    {
        if (e is UnauthorizedAccessException)
        {
            return "permission denied";
        }

        // "Could not find a part of the path" and the like: often a file stands where a folder should.
        for (var ancestor = path; !string.IsNullOrEmpty(ancestor); ancestor = Path.GetDirectoryName(ancestor))
        {
            if (File.Exists(ancestor))
            {
                return $"{ancestor} is a file";
            }
        }

        return e.Message;
    }

    private static bool RealPathIsRoot(string full)
    {
        try
        {
            var target = Directory.ResolveLinkTarget(full, returnFinalTarget: true);
            return target is not null && Path.GetPathRoot(target.FullName) == Path.TrimEndingDirectorySeparator(target.FullName);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// What is wrong with <paramref name="path"/> (links followed) when it is there and no regular
    /// file ("is a named pipe, not a file" ...); null when it is a regular file or missing.
    /// </summary>
    internal static string? NotAFile(string path)
    {
        if (Directory.Exists(path))
        {
            return "is a folder, not a file";
        }

        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        // The runtime tells files from folders only; the kind of anything else needs the system.
        var buffer = new byte[StatxSize];
        if (Statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
        {
            var error = Marshal.GetLastPInvokeError();
            return error is NoSuchFile or NotAFolder ? null : $"cannot be examined ({new Win32Exception(error).Message})";
        }

        return (BitConverter.ToUInt16(buffer, StatxModeOffset) & FileTypeMask) switch
        {
            RegularFile => null,
            NamedPipe => "is a named pipe, not a file",
            CharacterDevice or BlockDevice => "is a device, not a file",
            UnixSocket => "is a socket, not a file",
            _ => "is not a regular file",
        };
    }

    // statx has one layout on every Linux architecture, unlike stat.
    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int folder, string path, int flags, uint mask, byte[] buffer);
}

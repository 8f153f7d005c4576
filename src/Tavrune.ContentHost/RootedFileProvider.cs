using System.Runtime.InteropServices;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Tavrune.ContentHost;

/// <summary>
/// The files of one folder, and only those: a path through a hidden folder (".git/config",
/// ".ssh/id_ed25519") is no file, and neither is one whose real path, with every symbolic link
/// followed, lies outside the folder. A link that stays inside serves its target, so the length
/// and date a client sees are the target's, not the link's own.
/// </summary>
internal sealed partial class RootedFileProvider : IFileProvider, IDisposable
{
    private readonly PhysicalFileProvider files;
    private readonly string realRoot;
    private readonly string rootPrefix;

    public RootedFileProvider(string root)
    {
        files = new PhysicalFileProvider(root, ExclusionFilters.Sensitive);

        // The folder itself may be reached through a link (a checkout that links content/ in);
        // what counts is where it really is.
        realRoot = RealPath(root) ?? root;
        rootPrefix = Path.EndsInDirectorySeparator(realRoot) ? realRoot : realRoot + Path.DirectorySeparatorChar;
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        if (IsThroughHiddenName(subpath))
        {
            return new NotFoundFileInfo(subpath);
        }

        var info = files.GetFileInfo(subpath);
        if (!info.Exists || info.IsDirectory || info.PhysicalPath is not { } physical)
        {
            return info;
        }

        var real = RealPath(physical);
        if (real is null || !IsInsideRoot(real) || IsThroughHiddenName(real[rootPrefix.Length..]))
        {
            return new NotFoundFileInfo(subpath);
        }

        return real == physical ? info : new PhysicalFileInfo(new FileInfo(real));
    }

    // The host lists no folders and reloads nothing.
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    public void Dispose() => files.Dispose();

    /// <summary>True when a segment of the path starts with a dot: a hidden file or folder.</summary>
    internal static bool IsThroughHiddenName(string path)
    {
        foreach (var segment in path.Split('/', '\\'))
        {
            if (segment.Length > 0 && segment[0] == '.')
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The path with every link and "." or ".." resolved; null when it does not exist.</summary>
    internal static string? RealPath(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            // No symbolic links to speak of where the game runs on Windows; the file's own
            // target is the best the platform offers without native calls.
            var target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true);
            return Path.GetFullPath(target?.FullName ?? path);
        }

        var resolved = RealPathNative(path, IntPtr.Zero);
        if (resolved == IntPtr.Zero)
        {
            return null;
        }

        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            Free(resolved);
        }
    }

    private bool IsInsideRoot(string real) =>
        real.Length > rootPrefix.Length && real.StartsWith(rootPrefix, StringComparison.Ordinal);

    [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr RealPathNative(string path, IntPtr resolved);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void Free(IntPtr pointer);
}

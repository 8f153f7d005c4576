using System.Runtime.InteropServices;

namespace Tavrune.ContentHost;

/// <summary>
/// How much the content host takes on at once. A flood of idle connections is capped by the
/// connection limit and drained by the time-outs; the defaults keep the host within the process's
/// file descriptors, which it shares with the game.
/// </summary>
public sealed record ContentServerLimits
{
    /// <summary>The most connections the host ever holds, whatever the descriptor budget allows.</summary>
    public const int MaxConnections = 256;

    /// <summary>
    /// Connections at once; null: <see cref="MaxConnections"/>. Either way never more than the
    /// process's free file descriptors allow: at the descriptor limit the runtime cannot even
    /// start a thread, and ends the process.
    /// </summary>
    public int? ConnectionLimit { get; init; }

    /// <summary>How long a connection that sends nothing stays open: a new one, or one kept alive after a request.</summary>
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a client has to finish a request's headers once it has begun them.</summary>
    public TimeSpan RequestHeaders { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Where the host says it is refusing connections for want of descriptors (and when that ends).</summary>
    public Action<string>? Warn { get; init; }

    /// <summary>The limit to apply now: the one given (or the default), within the descriptor budget.</summary>
    internal int ResolveConnectionLimit() => DescriptorBudget.ConnectionLimit(ConnectionLimit ?? MaxConnections);
}

/// <summary>What the process's descriptor limit leaves for connections (Linux; elsewhere no limit is known).</summary>
internal static partial class DescriptorBudget
{
    // Kept free for what the process opens later: assemblies loaded on first use, threads (each
    // reads a few files as it starts), the game's files, sound and drawing. At the limit those
    // fail, and for some of them the runtime ends the process.
    private const int Headroom = 64;

    // Less than this free and a new connection is refused at once. Descriptors are handed out
    // lowest first, so an accepted one this close to the limit means nearly all are taken.
    private const int Cushion = 32;

    // A connection holds its socket and, while it answers, the file it sends.
    private const int PerConnection = 2;

    private const int Floor = 4;

    // RLIMIT_NOFILE on the Linux architectures .NET runs on.
    private const int OpenFilesResource = 7;

    public static int ConnectionLimit(int wanted)
    {
        if (OpenFileLimit() is not { } limit || OpenNow() is not { } open)
        {
            return wanted;
        }

        var budget = Math.Max(Floor, (limit - open - Headroom) / PerConnection);
        return (int)Math.Min(wanted, budget);
    }

    /// <summary>True when <paramref name="descriptor"/> (just handed out) is within the cushion of the limit.</summary>
    public static bool IsNearLimit(IntPtr descriptor) =>
        OpenFileLimit() is { } limit && descriptor.ToInt64() + Cushion >= limit;

    /// <summary>The soft limit on open files, read fresh: it can be lowered while the process runs.</summary>
    internal static long? OpenFileLimit()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        // A system call rather than /proc/self/limits: reading a file takes a descriptor, and this
        // is asked exactly when they run short.
        return GetResourceLimit(OpenFilesResource, out var limits) == 0 ? (long)Math.Min(limits.Current, long.MaxValue / 2) : null;
    }

    private static int? OpenNow()
    {
        try
        {
            return Directory.GetFileSystemEntries("/proc/self/fd").Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "getrlimit")]
    private static partial int GetResourceLimit(int resource, out ResourceLimits limits);

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimits
    {
        public ulong Current;
        public ulong Maximum;
    }
}

using Tavrune.Engine.Diagnostics;
using IOPath = System.IO.Path;

namespace Tavrune.Engine.Storage;

/// <summary>
/// The persistent data folder: stored settings, downloaded content, anything the game keeps
/// between runs. By default $XDG_DATA_HOME/tavrune (else ~/.local/share/tavrune); the
/// environment variable TAVRUNE_DATA_DIR overrides that, and a "--data-dir PATH" (or
/// "--data-dir=PATH") argument overrides both.
/// </summary>
/// <remarks>
/// Every path the game builds from data goes through <see cref="Resolve"/> or
/// <see cref="TryResolve"/>, so a song id such as "../../.bashrc" can never reach a file outside
/// this folder. The web layer resolves file paths on worker threads, hence the lock around the
/// lazily resolved root.
/// </remarks>
public static class DataFolder
{
    public const string EnvironmentVariable = "TAVRUNE_DATA_DIR";
    public const string Argument = "--data-dir";
    internal const string AppFolderName = "tavrune";

    private static readonly object gate = new();

    // Linux (and other Unix file systems) are case-sensitive; Windows and macOS usually are not,
    // and refusing a path on a case quirk is better than letting one through.
    private static readonly StringComparison pathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;

    private static string? argumentFolder;
    private static string? explicitFolder;
    private static string? resolvedRoot;

    /// <summary>
    /// The full path of the data folder, without a trailing separator. Resolved on first use and
    /// created when missing, open to its owner only (0700).
    /// </summary>
    public static string Path
    {
        get
        {
            lock (gate)
            {
                if (resolvedRoot is null)
                {
                    var folder = explicitFolder ?? argumentFolder ?? DefaultFolder();
                    var root = Normalise(folder);
                    try
                    {
                        Files.CreatePrivateFolder(root);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Error($"Could not create the data folder {root}: {e.Message}");
                        throw;
                    }

                    resolvedRoot = root;
                }

                return resolvedRoot;
            }
        }
    }

    /// <summary>
    /// Reads "--data-dir PATH" or "--data-dir=PATH" from the command line (the last one wins;
    /// parsing stops at "--"). The folder is resolved again on next use.
    /// </summary>
    public static void Configure(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? chosen = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "--")
            {
                break;
            }

            string? value;
            if (arg == Argument)
            {
                if (i + 1 >= args.Count)
                {
                    Log.Warning($"{Argument} needs a folder after it; ignored.");
                    continue;
                }

                value = args[++i];
            }
            else if (arg.StartsWith(Argument + "=", StringComparison.Ordinal))
            {
                value = arg[(Argument.Length + 1)..];
            }
            else
            {
                continue;
            }

            if (string.IsNullOrWhiteSpace(value))
            {
                Log.Warning($"{Argument} was given an empty folder; ignored.");
                continue;
            }

            chosen = value;
        }

        lock (gate)
        {
            // Relative to the folder the game was started from, not wherever it is on first use.
            argumentFolder = chosen is null ? null : IOPath.GetFullPath(chosen);
            explicitFolder = null;
            resolvedRoot = null;
        }
    }

    /// <summary>Points the data folder at <paramref name="folder"/> (tests, the headless host).</summary>
    public static void Use(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        var root = Normalise(folder);
        Files.CreatePrivateFolder(root);
        lock (gate)
        {
            explicitFolder = root;
            resolvedRoot = root;
        }
    }

    /// <summary>
    /// The full path of <paramref name="relative"/> under the data folder.
    /// </summary>
    /// <exception cref="UnsafePathException">
    /// The path is empty, rooted, has a ".." segment, or would resolve outside the folder.
    /// </exception>
    public static string Resolve(string relative)
    {
        ArgumentNullException.ThrowIfNull(relative);
        if (!TryResolveRelative(Path, relative, out var full, out var reason))
        {
            throw new UnsafePathException($"Refused the path \"{relative}\": {reason}.", relative);
        }

        return full;
    }

    /// <summary>
    /// Like <see cref="Resolve"/>, but also accepts an absolute path that already lies under the
    /// data folder; returns false (never throws) for anything else.
    /// </summary>
    public static bool TryResolve(string pathOrRelative, out string fullPath)
    {
        fullPath = string.Empty;
        if (string.IsNullOrEmpty(pathOrRelative))
        {
            return false;
        }

        string root;
        try
        {
            root = Path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Already logged where the folder was made; a try-method must not throw.
            return false;
        }

        if (!IOPath.IsPathRooted(pathOrRelative))
        {
            if (!TryResolveRelative(root, pathOrRelative, out var resolved, out _))
            {
                return false;
            }

            fullPath = resolved;
            return true;
        }

        if (CheckText(pathOrRelative) is not null)
        {
            return false;
        }

        string full;
        try
        {
            full = IOPath.GetFullPath(pathOrRelative);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }

        if (!IsUnder(root, full))
        {
            return false;
        }

        fullPath = full;
        return true;
    }

    /// <summary>Forgets any configuration so the next use resolves from the environment again.</summary>
    internal static void Reset()
    {
        lock (gate)
        {
            argumentFolder = null;
            explicitFolder = null;
            resolvedRoot = null;
        }
    }

    /// <summary>TAVRUNE_DATA_DIR, else $XDG_DATA_HOME/tavrune, else ~/.local/share/tavrune (not made).</summary>
    /// <exception cref="InvalidOperationException">No home folder is known.</exception>
    public static string DefaultFolder()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return IOPath.GetFullPath(fromEnvironment);
        }

        // A relative XDG_DATA_HOME is invalid under the base-directory rules and must be ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && IOPath.IsPathRooted(xdg))
        {
            return IOPath.Combine(xdg, AppFolderName);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home))
        {
            throw new InvalidOperationException(
                $"No home folder is known, so there is no default data folder; set {EnvironmentVariable} or pass {Argument}.");
        }

        return IOPath.Combine(home, ".local", "share", AppFolderName);
    }

    private static string Normalise(string folder) =>
        IOPath.TrimEndingDirectorySeparator(IOPath.GetFullPath(folder));

    private static bool TryResolveRelative(string root, string relative, out string fullPath, out string reason)
    {
        fullPath = string.Empty;
        if (relative.Length == 0)
        {
            reason = "it is empty";
            return false;
        }

        if (IOPath.IsPathRooted(relative) || relative[0] is '/' or '\\')
        {
            reason = "it is rooted; only paths relative to the data folder are allowed";
            return false;
        }

        if (CheckText(relative) is { } problem)
        {
            reason = problem;
            return false;
        }

        string full;
        try
        {
            full = IOPath.GetFullPath(IOPath.Combine(root, relative));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reason = e.Message;
            return false;
        }

        // Nothing above should let a path out, but this is the check that actually matters.
        if (!IsUnder(root, full))
        {
            reason = "it resolves outside the data folder";
            return false;
        }

        fullPath = full;
        reason = string.Empty;
        return true;
    }

    /// <summary>Null when the text is acceptable, else why not.</summary>
    private static string? CheckText(string path)
    {
        if (path.Contains('\0'))
        {
            return "it contains a NUL character";
        }

        // Both separators count: a name from data may have been written on Windows.
        foreach (var segment in path.Split('/', '\\'))
        {
            if (segment == "..")
            {
                return "it has a \"..\" segment";
            }
        }

        return null;
    }

    private static bool IsUnder(string root, string full)
    {
        var prefix = IOPath.EndsInDirectorySeparator(root) ? root : root + IOPath.DirectorySeparatorChar;
        return full.Length > prefix.Length && full.StartsWith(prefix, pathComparison);
    }
}

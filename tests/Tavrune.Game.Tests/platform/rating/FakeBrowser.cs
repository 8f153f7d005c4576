using Quorv;

namespace Tavrune.Game.Tests.Platform;

/// <summary>
/// An xdg-open of our own first on PATH: it writes the number of arguments it got and each one on
/// its own line, so a test sees exactly what the game handed over and that no shell split it.
/// </summary>
internal sealed class FakeBrowser : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tavrune-browser-").FullName;
    private readonly string? previousPath = Environment.GetEnvironmentVariable("PATH");

    public FakeBrowser()
    {
        var script = Path.Combine(folder, "xdg-open");
        File.WriteAllText(script, $"#!/bin/sh\nout=\"{folder}/call-$$\"\n{{ echo \"$#\"; for a in \"$@\"; do printf '%s\\n' \"$a\"; done; }} > \"$out.tmp\" && mv \"$out.tmp\" \"$out.txt\"\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        Environment.SetEnvironmentVariable("PATH", folder + Path.PathSeparator + previousPath);
        BrowserPort.ClearRecord();
    }

    /// <summary>Each call's lines (argument count, then the arguments), waiting a little for the opener to run.</summary>
    public IReadOnlyList<string[]> Calls(int expected)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        string[] files;
        while ((files = Directory.GetFiles(folder, "call-*.txt")).Length < expected && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        return [.. files.Select(File.ReadAllLines)];
    }

    /// <summary>Proves nothing was opened: gives an opener that was started time to write.</summary>
    public int CallsAfterAWhile()
    {
        Thread.Sleep(300);
        return Directory.GetFiles(folder, "call-*.txt").Length;
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", previousPath);
        Directory.Delete(folder, recursive: true);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BrowserCollection
{
    public const string Name = "the desktop browser";
}

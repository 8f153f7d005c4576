using System.Runtime.InteropServices;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tavrune-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Sets environment variables for one test and puts the old values back.</summary>
internal sealed class EnvironmentScope : IDisposable
{
    private readonly Dictionary<string, string?> saved = [];

    public EnvironmentScope Set(string name, string? value)
    {
        if (!saved.ContainsKey(name))
        {
            saved[name] = Environment.GetEnvironmentVariable(name);
        }

        Environment.SetEnvironmentVariable(name, value);
        return this;
    }

    public void Dispose()
    {
        foreach (var (name, value) in saved)
        {
            Environment.SetEnvironmentVariable(name, value);
        }
    }
}

/// <summary>Catches what is logged during one test.</summary>
internal sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        Log.AddSink(Sink);
    }

    public MemoryLogSink Sink { get; } = new();

    public int Errors => Sink.Entries.Count(e => e.Level == LogLevel.Error);

    public int Warnings => Sink.Entries.Count(e => e.Level == LogLevel.Warning);

    public void Dispose() => Log.RemoveSink(Sink);
}

/// <summary>The process's umask, which decides the mode of what it creates unless told otherwise.</summary>
internal static class Umask
{
    /// <summary>Sets the mask and returns the one before; the whole process sees it, so put it back.</summary>
    public static int Set(int mask) => (int)umask((uint)mask);

    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint umask(uint mask);
}

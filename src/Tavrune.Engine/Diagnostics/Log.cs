using System.Text;

namespace Tavrune.Engine.Diagnostics;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log as a sink receives it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>Receives every log line; sinks must be cheap and must not throw.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log. Lines go to every attached sink; with no sink attached they go to
/// standard error so nothing is silently lost.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = [];

    /// <summary>Attaches a sink; it receives lines written from now on.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
        }
    }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs an exception with its stack at error level, prefixed by where it was caught.</summary>
    public static void Exception(Exception exception, string where)
    {
        Write(LogLevel.Error, $"{where}: {exception}");
    }

    public static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        var current = sinks;
        if (current.Length == 0)
        {
            ConsoleLogSink.Shared.Write(entry);
            return;
        }

        foreach (var sink in current)
        {
            sink.Write(entry);
        }
    }
}

/// <summary>Writes readable lines ("[W] text") to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Shared = new();

    public void Write(in LogEntry entry)
    {
        var tag = entry.Level switch
        {
            LogLevel.Warning => "[W] ",
            LogLevel.Error => "[E] ",
            _ => "[I] ",
        };
        Console.Error.WriteLine(tag + entry.Text);
    }
}

/// <summary>Keeps every line in memory so tests can read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object gate = new();
    private readonly List<LogEntry> entries = [];

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return entries.ToArray();
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            entries.Add(entry);
        }
    }

    /// <summary>Number of lines at <paramref name="level"/> that contain <paramref name="text"/>.</summary>
    public int Count(LogLevel level, string text)
    {
        lock (gate)
        {
            return entries.Count(e => e.Level == level && e.Text.Contains(text, StringComparison.Ordinal));
        }
    }

    public bool Contains(LogLevel level, string text) => Count(level, text) > 0;

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var e in Entries)
        {
            sb.Append(e.Level).Append(": ").AppendLine(e.Text);
        }

        return sb.ToString();
    }
}

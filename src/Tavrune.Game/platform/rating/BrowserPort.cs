using System.Diagnostics;
using EngineLog = Tavrune.Engine.Diagnostics.Log;

namespace Quorv;

/// <summary>What was asked of the desktop's browser and whether it was handed on.</summary>
public readonly record struct BrowserOpening(string Url, bool Opened, string Outcome);

/// <summary>
/// The one way out to a web browser. Only an absolute http or https address is handed on, to
/// xdg-open as a single argument with no shell between, so an address can never become a
/// command. Every request is written down, opened or not.
/// </summary>
public static class BrowserPort
{
    public const int RecordCapacity = 64;

    private static readonly object gate = new();
    private static readonly Queue<BrowserOpening> record = new();

    /// <summary>The program that opens an address in the user's browser, looked up on PATH.</summary>
    public static string Program { get; set; } = "xdg-open";

    /// <summary>The latest requests, oldest first, at most <see cref="RecordCapacity"/>.</summary>
    public static IReadOnlyList<BrowserOpening> Record
    {
        get
        {
            lock (gate)
            {
                return [.. record];
            }
        }
    }

    public static void ClearRecord()
    {
        lock (gate)
        {
            record.Clear();
        }
    }

    /// <summary>True when <paramref name="url"/> is an absolute http(s) address the browser may be given.</summary>
    public static bool IsOpenable(string? url, out Uri? address)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl) || url.Trim() != url)
        {
            return false;
        }

        // A leading dash would read as an option to the opener.
        return Uri.TryCreate(url, UriKind.Absolute, out address)
            && address.Scheme is "http" or "https"
            && !string.IsNullOrEmpty(address.Host)
            && !url.StartsWith('-');
    }

    /// <summary>Hands the address to the browser; false, logged and recorded, when it is refused or the opener cannot start.</summary>
    public static bool Open(string? url)
    {
        if (!IsOpenable(url, out var address))
        {
            return Note(url ?? "", false, "refused: only absolute http(s) addresses open");
        }

        var start = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(address!.AbsoluteUri);
        try
        {
            var process = Process.Start(start);
            if (process is null)
            {
                return Note(url!, false, "the opener did not start");
            }

            // Reaped off the frame; nobody waits for the browser.
            _ = process.WaitForExitAsync().ContinueWith(_ => process.Dispose(), TaskScheduler.Default);
            return Note(url!, true, "opened");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return Note(url!, false, $"{Program} could not start: {e.Message}");
        }
    }

    /// <summary>Writes down a request that no opener here can take (a store app's address).</summary>
    public static bool Note(string url, bool opened, string outcome)
    {
        if (opened)
        {
            EngineLog.Info($"browser: {outcome} {url}");
        }
        else
        {
            EngineLog.Warning($"browser: {outcome} ({url})");
        }

        lock (gate)
        {
            if (record.Count == RecordCapacity)
            {
                record.Dequeue();
            }

            record.Enqueue(new BrowserOpening(url, opened, outcome));
        }

        return opened;
    }
}

using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.Storage;

/// <summary>
/// The background writer of one settings file. The main thread hands it each frame's changes;
/// its own thread keeps a full copy of the state, brings it up to date and writes it whole in one
/// atomic write, so the frame never waits for the disk (an fsync takes a few milliseconds on a
/// quiet disk and over a hundred on a busy one).
/// </summary>
/// <remarks>
/// Whatever is handed over while a write is under way waits in one batch and goes out with the
/// next write, so a burst of changing frames costs a write per disk round, not one per frame. A
/// failed write leaves the old file whole, is logged and tried again after
/// <see cref="RetryDelay"/>, or sooner when new changes come or someone waits for the disk.
/// </remarks>
internal sealed class SettingsWriter : IDisposable
{
    /// <summary>Owner read and write only: the file holds the player's progress and purchases.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // A failing disk is retried about once a second; the first failure and then one line about
    // every ten seconds says as much as a line per attempt would.
    private const int FailureLogInterval = 10;

    private static readonly JsonWriterOptions saveOptions = new()
    {
        Indented = true,
        NewLine = "\n",

        // The file is read by people, never embedded in a page: keep non-ASCII text as it is.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string path;
    private readonly object gate = new();
    private readonly Thread thread;

    // The writer thread's own copy of the state; nothing else touches it once the thread runs.
    private readonly Dictionary<string, StoredValue> plain;
    private readonly Dictionary<string, string> encrypted;

    // A long-played game holds thousands of keys: the buffer, the JSON writer and the sorted key
    // list are kept between writes instead of made anew each time.
    private readonly ArrayBufferWriter<byte> buffer = new(64 * 1024);
    private readonly List<string> sortedNames = [];
    private readonly Utf8JsonWriter json;

    // Guarded by gate: the changes waiting for the next write, and the counters that tell who
    // waits whether the disk has caught up.
    private ChangeBatch queued = new();
    private ChangeBatch working = new();
    private long handedOver;
    private long written;
    private long attemptsStarted;
    private long attemptsFinished;
    private bool attemptWanted;
    private bool failing;
    private bool stopping;

    private int failedWrites;
    private Func<string, string, bool>? replaceFile;

    /// <summary>Starts the writer of <paramref name="path"/> over a copy of the state as it was loaded.</summary>
    public SettingsWriter(string path, Dictionary<string, StoredValue> loadedPlain, Dictionary<string, string> loadedEncrypted)
    {
        this.path = path;
        plain = new Dictionary<string, StoredValue>(loadedPlain, StringComparer.Ordinal);
        encrypted = new Dictionary<string, string>(loadedEncrypted, StringComparer.Ordinal);
        json = new Utf8JsonWriter(buffer, saveOptions);

        // Started here rather than at the first change: starting a thread costs a tenth of a
        // millisecond or more, which the first changing frame would otherwise pay.
        thread = new Thread(Run)
        {
            Name = "stored settings writer",

            // Quitting waits for the file through Save; a process that dies some other way must
            // not hang on this thread, and the atomic write leaves the old file whole.
            IsBackground = true,
        };
        thread.Start();
    }

    /// <summary>How long a failed write waits before it is tried again on its own.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Test seam: see <see cref="SettingsStore.ReplaceFile"/>.</summary>
    public Func<string, string, bool>? ReplaceFile
    {
        get => Volatile.Read(ref replaceFile);
        set => Volatile.Write(ref replaceFile, value);
    }

    /// <summary>True while something handed over is not yet on disk.</summary>
    public bool HasUnwritten
    {
        get
        {
            lock (gate)
            {
                return written < handedOver;
            }
        }
    }

    /// <summary>
    /// Takes the changes in <paramref name="frame"/> (left empty) for the next write; returns at
    /// once. Usually a swap of two batches; a merge only while a write is under way.
    /// </summary>
    public void HandOver(ref ChangeBatch frame)
    {
        if (frame.IsEmpty)
        {
            return;
        }

        lock (gate)
        {
            if (queued.IsEmpty)
            {
                (queued, frame) = (frame, queued);
            }
            else
            {
                frame.MergeInto(queued);
                frame.Clear();
            }

            handedOver++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Waits until everything handed over is on disk, making one more attempt if need be. True
    /// when the file holds every change; false when that attempt failed (it is logged and retried).
    /// </summary>
    public bool WaitForDisk()
    {
        lock (gate)
        {
            var target = handedOver;
            if (written >= target)
            {
                return true;
            }

            // Any attempt that starts from now on writes the whole state, this change included.
            var after = attemptsStarted;
            attemptWanted = true;
            Monitor.PulseAll(gate);
            while (written < target && attemptsFinished <= after)
            {
                Monitor.Wait(gate);
            }

            return written >= target;
        }
    }

    /// <summary>Stops the thread; call <see cref="WaitForDisk"/> first, or what is queued is not written.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }

        thread.Join();
        json.Dispose();
    }

    private void Run()
    {
        while (true)
        {
            long generation;
            long attempt;
            lock (gate)
            {
                // Without new changes, an attempt is only worth making while the disk is behind:
                // a waiter's wish may already have been met by the write that was under way.
                while (!stopping && queued.IsEmpty && !(attemptWanted && written < handedOver))
                {
                    if (!failing)
                    {
                        Monitor.Wait(gate);
                        continue;
                    }

                    // A failed write is tried again after the delay, or when something wakes us.
                    Monitor.Wait(gate, RetryDelay);
                    if (failing && written < handedOver)
                    {
                        attemptWanted = true;
                    }
                }

                if (stopping)
                {
                    return;
                }

                (queued, working) = (working, queued);
                generation = handedOver;
                attemptWanted = false;
                attempt = ++attemptsStarted;
            }

            working.ApplyTo(plain, encrypted);
            working.Clear();
            var ok = TryWrite();

            lock (gate)
            {
                attemptsFinished = attempt;
                failing = !ok;
                if (ok)
                {
                    written = Math.Max(written, generation);
                }

                Monitor.PulseAll(gate);
            }
        }
    }

    private bool TryWrite()
    {
        try
        {
            Files.WriteAtomic(path, Serialise().Span, ReplaceFile, FileMode);
        }
        catch (Exception e)
        {
            failedWrites++;
            if (failedWrites == 1 || failedWrites % FailureLogInterval == 0)
            {
                Log.Error($"Could not save the stored settings to {path} ({e.GetType().Name}: {e.Message}); " +
                          $"the previous file is left as it was and the save is retried (failed {failedWrites} time(s) in a row).");
            }

            return false;
        }

        if (failedWrites > 0)
        {
            Log.Info($"Saved the stored settings to {path} after {failedWrites} failed attempt(s).");
            failedWrites = 0;
        }

        return true;
    }

    /// <summary>The file's bytes, valid until the next write.</summary>
    private ReadOnlyMemory<byte> Serialise()
    {
        buffer.ResetWrittenCount();
        json.Reset(buffer);
        json.WriteStartObject();
        json.WriteNumber("version", SettingsStore.FormatVersion);
        json.WriteStartObject("entries");
        foreach (var name in Sorted(plain.Keys))
        {
            var value = plain[name];
            json.WriteStartObject(name);
            switch (value.Kind)
            {
                case ValueKind.Int:
                    json.WriteString("type", "int");
                    json.WriteNumber("value", value.Int);
                    break;
                case ValueKind.Float:
                    json.WriteString("type", "float");
                    if (float.IsFinite(value.Float))
                    {
                        json.WriteNumber("value", value.Float);
                    }
                    else
                    {
                        // JSON has no NaN or infinities, so those are written as text.
                        json.WriteString("value", value.Float.ToString(CultureInfo.InvariantCulture));
                    }

                    break;
                default:
                    json.WriteString("type", "text");
                    json.WriteString("value", value.Text);
                    break;
            }

            json.WriteEndObject();
        }

        json.WriteEndObject();
        json.WriteStartObject("encrypted");
        foreach (var name in Sorted(encrypted.Keys))
        {
            json.WriteString(name, encrypted[name]);
        }

        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        buffer.Write("\n"u8);
        return buffer.WrittenMemory;
    }

    private List<string> Sorted(IEnumerable<string> names)
    {
        sortedNames.Clear();
        sortedNames.AddRange(names);
        sortedNames.Sort(StringComparer.Ordinal);
        return sortedNames;
    }
}

using System.Text;
using System.Text.Json;
using Tavrune.Engine.Diagnostics;

namespace Quorv;

/// <summary>One call into the simulated SDK, or one result it gave.</summary>
public readonly record struct VendorCall(double T, string Call, string Args, string Result);

/// <summary>
/// The last calls and results of the simulated SDK, and, when asked, a file with all of them as
/// JSON lines. The file is what a developer script reads while the game runs, so each line is
/// flushed as it is written.
/// </summary>
public sealed class VendorRecord : IDisposable
{
    public const int Capacity = 1024;

    private readonly VendorCall[] ring = new VendorCall[Capacity];
    private readonly StreamWriter? file;
    private int next;
    private int count;

    public VendorRecord(string? path = null)
    {
        if (path is null)
        {
            return;
        }

        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            file = new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"无法写入SDK调用记录 {path}: {e.Message}");
        }
    }

    public int Count => count;

    /// <summary>The kept entries, oldest first.</summary>
    public IEnumerable<VendorCall> Entries
    {
        get
        {
            var start = count < Capacity ? 0 : next;
            for (var i = 0; i < count; i++)
            {
                yield return ring[(start + i) % Capacity];
            }
        }
    }

    public void Add(double t, string call, string args, string result)
    {
        ring[next] = new VendorCall(t, call, args, result);
        next = (next + 1) % Capacity;
        if (count < Capacity)
        {
            count++;
        }

        file?.WriteLine(ToJson(ring[(next + Capacity - 1) % Capacity]));
    }

    public bool Contains(string call, string? result = null)
    {
        foreach (var entry in Entries)
        {
            if (entry.Call == call && (result is null || entry.Result == result))
            {
                return true;
            }
        }

        return false;
    }

    public static string ToJson(VendorCall entry)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber("t", Math.Round(entry.T, 3));
            writer.WriteString("call", entry.Call);
            writer.WriteString("args", entry.Args);
            writer.WriteString("result", entry.Result);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void Dispose() => file?.Dispose();
}

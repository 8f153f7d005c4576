using System.Buffers;
using System.Text;
using System.Text.Json;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Storage;

namespace Tavrune.Engine.UI;

/// <summary>
/// One UI object as the window shows it: its path from its canvas ("Canvas/Page/Row[2]/Label",
/// with the index among same-named siblings wherever a name repeats), its rectangle in window
/// pixels from the top left, and what a script needs to pick it (a highlight shows as the name of
/// the material it is drawn with).
/// </summary>
public readonly record struct UIMapEntry(
    string Path,
    string Kind,
    Rect WindowRect,
    Rect? Visible,
    bool Drawn,
    bool Hit,
    float Alpha,
    string? Text,
    string? Material = null);

/// <summary>
/// A picture of the UI for scripts that drive the window: every graphic that is drawn or takes
/// the pointer. It reads the UI pass's lists as drawing and hit tests do, so what it says is
/// what the player sees and can touch.
/// </summary>
public static class UIMap
{
    /// <summary>The UI objects drawn or hit-testable now, in drawing order.</summary>
    public static List<UIMapEntry> Snapshot()
    {
        var ui = UISystem.Current;
        ui.Refresh();
        var entries = new List<UIMapEntry>();
        var height = Screen.height;
        for (var c = 0; c < ui.Canvases.Count; c++)
        {
            var canvas = ui.Canvases[c];
            var takesPointer = canvas.GetComponent<GraphicRaycaster>() is { Enabled: true };
            for (var i = ui.FirstItemOf(c); i < ui.EndItemOf(c); i++)
            {
                var item = ui.Items[i];
                var graphic = item.Graphic;
                var screen = UISystem.ScreenRect(graphic.Rect, item.ToScreen);
                Rect? visible = item.Clipped ? Intersect(screen, item.Clip) : null;
                // Scaled to nothing or clipped away, a graphic is neither seen nor touched.
                var shown = screen.Width > 0f && screen.Height > 0f
                    && visible is not { Width: <= 0f } && visible is not { Height: <= 0f };
                var drawn = shown && item.Alpha > 0f && UIMaterialLook.TintOf(graphic).A > 0f
                    && graphic.Color.A > 0f && graphic.GetMesh().QuadCount > 0;
                var hit = takesPointer && shown && graphic.Depth != -1 && graphic.RaycastTarget && item.Raycastable;
                if (!drawn && !hit)
                {
                    continue;
                }

                entries.Add(new UIMapEntry(
                    PathOf(graphic.SceneObject),
                    graphic.GetType().Name,
                    FromTop(screen, height),
                    visible is { } v ? FromTop(v, height) : null,
                    drawn,
                    hit,
                    item.Alpha,
                    graphic is Text text ? text.Content : null,
                    graphic.Material?.Name));
            }
        }

        return entries;
    }

    /// <summary>The map as one JSON object: the scene, the frame, the window size and the objects.</summary>
    public static byte[] ToJson(IReadOnlyList<UIMapEntry> entries)
    {
        var buffer = new ArrayBufferWriter<byte>(16 * 1024);
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            json.WriteStartObject();
            json.WriteString("scene", Scenes.ActiveName);
            json.WriteNumber("frame", Time.frameCount);
            json.WriteNumber("time", Math.Round(Time.realtimeSinceStartupAsDouble, 3));
            json.WriteNumber("width", Screen.width);
            json.WriteNumber("height", Screen.height);
            json.WriteStartArray("objects");
            foreach (var e in entries)
            {
                json.WriteStartObject();
                json.WriteString("path", e.Path);
                json.WriteString("kind", e.Kind);
                WriteRect(json, "rect", e.WindowRect);
                if (e.Visible is { } visible)
                {
                    WriteRect(json, "visible", visible);
                }

                json.WriteBoolean("drawn", e.Drawn);
                json.WriteBoolean("hit", e.Hit);
                json.WriteNumber("alpha", Math.Round(e.Alpha, 3));
                if (e.Text is not null)
                {
                    json.WriteString("text", e.Text);
                }

                if (e.Material is not null)
                {
                    json.WriteString("material", e.Material);
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// The object's path from its root: names joined by "/", each followed by [i], its index
    /// among the siblings of that name, where the name is not unique among them.
    /// </summary>
    public static string PathOf(SceneObject obj)
    {
        var parts = new List<string>();
        for (var current = obj; current is not null; current = current.Parent)
        {
            parts.Add(Segment(current));
        }

        parts.Reverse();
        return string.Join('/', parts);
    }

    private static string Segment(SceneObject obj)
    {
        if (obj.Parent is not { } parent)
        {
            return obj.Name;
        }

        var same = 0;
        var index = 0;
        foreach (var sibling in parent.Children)
        {
            if (sibling.Name != obj.Name)
            {
                continue;
            }

            if (ReferenceEquals(sibling, obj))
            {
                index = same;
            }

            same++;
        }

        return same > 1 ? $"{obj.Name}[{index}]" : obj.Name;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var minX = MathF.Max(a.X, b.X);
        var minY = MathF.Max(a.Y, b.Y);
        var maxX = MathF.Min(a.XMax, b.XMax);
        var maxY = MathF.Min(a.YMax, b.YMax);
        return new Rect(minX, minY, MathF.Max(0f, maxX - minX), MathF.Max(0f, maxY - minY));
    }

    // The engine's screen has y up from the bottom; scripts point from the top left.
    private static Rect FromTop(Rect r, int height) => new(r.X, height - r.YMax, r.Width, r.Height);

    private static void WriteRect(Utf8JsonWriter json, string name, Rect r)
    {
        json.WriteStartObject(name);
        json.WriteNumber("x", Math.Round(r.X, 1));
        json.WriteNumber("y", Math.Round(r.Y, 1));
        json.WriteNumber("w", Math.Round(r.Width, 1));
        json.WriteNumber("h", Math.Round(r.Height, 1));
        json.WriteEndObject();
    }
}

/// <summary>
/// Writes the <see cref="UIMap"/> to a file about once a second of real time: the picture is
/// taken on the main thread after a frame, the file is replaced whole on a worker so a reader
/// never sees half a map and the frame never waits for the disk.
/// </summary>
public sealed class UIMapWriter : IDisposable
{
    private readonly string path;
    private readonly double period;
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private double last = double.NegativeInfinity;
    private Task writing = Task.CompletedTask;
    private bool warned;
    private int written;

    public UIMapWriter(string path, double periodSeconds = 1.0)
    {
        this.path = System.IO.Path.GetFullPath(path);
        period = periodSeconds;
    }

    /// <summary>Maps written so far.</summary>
    public int Written => Volatile.Read(ref written);

    /// <summary>After a frame: takes and writes a map when a period has passed and the last write is done.</summary>
    public void AfterFrame()
    {
        var now = clock.Elapsed.TotalSeconds;
        if (now - last < period || !writing.IsCompleted)
        {
            return;
        }

        last = now;
        var bytes = UIMap.ToJson(UIMap.Snapshot());
        writing = Task.Run(() => Write(bytes));
    }

    /// <summary>Waits for the write under way; the scenes may be gone by now, so no new map is taken.</summary>
    public void Dispose() => writing.Wait();

    private void Write(byte[] bytes)
    {
        try
        {
            Files.WriteAtomic(path, bytes);
            Interlocked.Increment(ref written);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!warned)
            {
                warned = true;
                Log.Warning($"ui map: {path} could not be written: {e.Message}");
            }
        }
    }
}

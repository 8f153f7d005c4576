using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// A developer's trace of a run, one line per moment that matters to someone driving the window
/// from a script: "run &lt;unscaled s&gt; &lt;event&gt; &lt;name&gt; [&lt;button&gt;=&lt;x&gt;,&lt;y&gt; …]". A page that opens
/// lists its buttons by the field that holds them, at their centres in window pixels from the
/// top left, where a pointer tool clicks. Its line is written once the page's entrance has
/// settled, so the centres are where the buttons rest; the lines after it wait behind it, so
/// the lines keep the order of their moments. Off unless a writer is set; then nothing is built.
/// </summary>
public static class RunTrace
{
    public const string PageOpen = "open";
    public const string PageClose = "close";
    public const string Life = "life";
    public const string Revive = "revive";
    public const string Finish = "finish";
    public const string Scene = "scene";

    /// <summary>How a revive was had: given, or paid for with a video.</summary>
    public const string FreeRevive = "free";
    public const string VideoRevive = "video";

    /// <summary>What a finish line crossing names.</summary>
    public const string FinishLine = "line";

    /// <summary>Unscaled seconds a page's entrance takes to settle before its buttons are listed.</summary>
    public const float SettleSeconds = 0.35f;

    // Lines not yet written, in order: a page's opening (with its root) waits until it is due.
    private static readonly Queue<(StringBuilder Line, SceneObject? Root, double Due)> queue = new();
    private static Action<string>? writer;
    private static bool sceneHooked;

    /// <summary>Whether the trace is on.</summary>
    public static bool On => writer is not null;

    /// <summary>Starts writing each line to <paramref name="write"/>; null stops.</summary>
    public static void Start(Action<string>? write)
    {
        queue.Clear();
        writer = write;
        if (write is not null && !sceneHooked)
        {
            sceneHooked = true;
            Scenes.Loaded += OnSceneLoaded;
        }
    }

    /// <summary>One moment: an event and what it concerns, with anything else it needs said.</summary>
    public static void Event(string evt, string name, string? detail = null)
    {
        if (writer is null)
        {
            return;
        }

        var line = Line(evt, name);
        if (!string.IsNullOrEmpty(detail))
        {
            line.Append(' ').Append(detail);
        }

        queue.Enqueue((line, null, 0.0));
        Flush();
    }

    /// <summary>The hearts left after a life is lost or given.</summary>
    public static void Hearts(int left) => Event(Life, left.ToString(CultureInfo.InvariantCulture));

    /// <summary>A page group opened, with the buttons it holds where a click reaches them.</summary>
    public static void Opened(string page, SceneObject root)
    {
        if (writer is null)
        {
            return;
        }

        var due = Time.unscaledTimeAsDouble + SettleSeconds;
        queue.Enqueue((Line(PageOpen, page), root, due));

        // Unscaled: the pause page opens while the game clock stands.
        var wait = 0f;
        Tween.To(() => wait, v => wait = v, 1f, SettleSeconds).Unscaled().OnComplete(() => Flush(due));
    }

    /// <summary>Writes every line still waiting, as the game ends.</summary>
    public static void FlushAll() => Flush(double.PositiveInfinity);

    /// <summary>Writes every line whose moment has come, in order, up to the first page still settling.</summary>
    public static void Flush(double now = double.NegativeInfinity)
    {
        now = Math.Max(now, Time.unscaledTimeAsDouble);
        while (writer is not null && queue.TryPeek(out var next) && (next.Root is null || next.Due <= now))
        {
            queue.Dequeue();
            if (next.Root is { IsAlive: true } root)
            {
                foreach (var (field, at) in ButtonsOf(root))
                {
                    next.Line.Append(' ').Append(field).Append('=')
                        .Append(((int)MathF.Round(at.X)).ToString(CultureInfo.InvariantCulture)).Append(',')
                        .Append(((int)MathF.Round(at.Y)).ToString(CultureInfo.InvariantCulture));
                }
            }

            writer(next.Line.ToString());
        }
    }

    public static void Closed(string page) => Event(PageClose, page);

    /// <summary>
    /// The buttons the components under <paramref name="root"/> hold in their public fields (a
    /// button, or an object carrying one, alone or in an array), each once, by field name, at its
    /// centre in window pixels from the top left. Hidden buttons are left out.
    /// </summary>
    public static List<(string Field, Vector2 At)> ButtonsOf(SceneObject root)
    {
        var found = new List<(string, Vector2)>();
        var seen = new HashSet<Button>();
        foreach (var component in root.GetComponentsInChildren<Component>(includeInactive: false))
        {
            foreach (var field in component.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                switch (field.GetValue(component))
                {
                    case Array items:
                        for (var i = 0; i < items.Length; i++)
                        {
                            Add(found, seen, $"{field.Name}[{i}]", items.GetValue(i));
                        }

                        break;
                    case var value:
                        Add(found, seen, field.Name, value);
                        break;
                }
            }
        }

        return found;
    }

    private static void Add(List<(string, Vector2)> found, HashSet<Button> seen, string name, object? value)
    {
        var button = value switch
        {
            Button b => b,
            SceneObject o when o.IsAlive => o.GetComponent<Button>(),
            _ => null,
        };
        if (button is not { IsAlive: true, SceneObject.ActiveInHierarchy: true } || button.Transform is not RectTransform rect || !seen.Add(button))
        {
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;

        // The overlay canvas's world is the screen, origin bottom left; pointer tools count from the top.
        found.Add((name, new Vector2(centre.X, Screen.height - centre.Y)));
    }

    private static void OnSceneLoaded(string name)
    {
        // The result scene's outcome is the run's; the others have none.
        var outcome = name == "GameResult" ? PlayerCenter.Instance?.gameResult.ToString() : null;
        Event(Scene, name, outcome);
    }

    private static StringBuilder Line(string evt, string name) => new StringBuilder("run ")
        .Append(Time.unscaledTimeAsDouble.ToString("0.000", CultureInfo.InvariantCulture))
        .Append(' ').Append(evt).Append(' ').Append(name);
}

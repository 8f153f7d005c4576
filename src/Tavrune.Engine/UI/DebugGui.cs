using System.Globalization;
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.InputSystem;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.UI;

/// <summary>What a debug GUI command draws.</summary>
public enum DebugGuiKind
{
    Label,
    Box,
    Button,
    Toggle,
}

/// <summary>How a debug control draws its text: the size in screen pixels and the colour of untagged text.</summary>
public sealed class DebugGuiStyle
{
    /// <summary>The size of text drawn without a style, in screen pixels.</summary>
    public const float DefaultFontSize = 14f;

    /// <summary>The style of controls drawn without one.</summary>
    public static readonly DebugGuiStyle Default = new();

    public float FontSize { get; set; } = DefaultFontSize;

    public Color TextColor { get; set; } = Color.White;
}

/// <summary>
/// One control of the debug GUI for the backend to draw after the UI. The rectangle is in screen
/// pixels measured from the top left, y down. The text keeps its &lt;size&gt; and &lt;color&gt; tags;
/// <see cref="DebugGui.Runs"/> splits it into spans. <see cref="TextScale"/> (at most 1) shrinks
/// the text so that it fits the rectangle.
/// </summary>
public readonly record struct DebugGuiCommand(DebugGuiKind Kind, Rect Rect, string Text, bool Hover, bool Pressed, bool On)
{
    public float FontSize { get; init; } = DebugGuiStyle.DefaultFontSize;

    public Color TextColor { get; init; } = Color.White;

    public float TextScale { get; init; } = 1f;

    /// <summary>Space left free on each side of the text: buttons and boxes keep their text off the frame.</summary>
    public float Inset => Kind == DebugGuiKind.Label ? 0f : DebugGui.ControlInset;
}

/// <summary>A span of a debug control's text with one size and colour: <see cref="Length"/> characters from <see cref="Start"/>.</summary>
public readonly record struct DebugGuiRun(int Start, int Length, float Size, Color Color);

/// <summary>
/// An immediate-mode GUI for developer tools: components call it from their OnGUI step, each call
/// records a command and answers from this frame's pointer. Rectangles are in screen pixels from
/// the top left, y down, as tools measure them. The pass runs once a frame in step 7, as a system
/// every new world gets, so OnGUI runs with no window as well as under one; a backend that draws
/// the commands calls <see cref="Collect"/> first, which does nothing more when the pass already
/// ran this frame.
/// </summary>
/// <remarks>
/// Controls given no rectangle are laid out one under the other from the top left, or side by
/// side between <see cref="BeginHorizontal"/> and <see cref="EndHorizontal"/>, each as large as its
/// text; <see cref="Space"/> leaves a gap. The layout starts afresh with every pass.
/// A press that lands on a button or toggle drawn in the frame before belongs to that control: the
/// UI under it never hears of it, as the overlay sits on top of everything.
/// </remarks>
public static class DebugGui
{
    /// <summary>Space between a button's frame and its text.</summary>
    public const float ControlInset = 6f;

    /// <summary>Text never shrinks below this share of its size: past it, it is better cut than unreadable.</summary>
    public const float MinTextScale = 0.25f;

    private static GuiFrame? current;

    /// <summary>The commands of the last pass in call order; cleared when the next pass begins.</summary>
    public static IReadOnlyList<DebugGuiCommand> Commands => Frame.Commands;

    private static GuiFrame Frame
    {
        get
        {
            var world = World.Current;
            if (current is null || current.World != world)
            {
                current = Attach(world);
            }

            return current;
        }
    }

    /// <summary>Runs this frame's OnGUI steps into <see cref="Commands"/>, once a frame.</summary>
    public static void Collect() => Frame.Collect();

    /// <summary>Text in the rectangle.</summary>
    public static void Label(Rect rect, string text, DebugGuiStyle? style = null) => Frame.Add(DebugGuiKind.Label, rect, text, false, style);

    /// <summary>Text at the layout's place, as large as it is.</summary>
    public static void Label(string text, DebugGuiStyle? style = null) => Frame.AddLaidOut(text, style);

    /// <summary>A framed rectangle with a caption.</summary>
    public static void Box(Rect rect, string text, DebugGuiStyle? style = null) => Frame.Add(DebugGuiKind.Box, rect, text, false, style);

    /// <summary>True in the frame the left button is released over the rectangle after being pressed over it.</summary>
    public static bool Button(Rect rect, string text, DebugGuiStyle? style = null) => Frame.Add(DebugGuiKind.Button, rect, text, false, style);

    /// <summary>A check box with a caption; returns the value, flipped by a click.</summary>
    public static bool Toggle(Rect rect, bool value, string text, DebugGuiStyle? style = null)
    {
        var clicked = Frame.Add(DebugGuiKind.Toggle, rect, text, value, style);
        return clicked ? !value : value;
    }

    /// <summary>A gap of <paramref name="pixels"/> in the layout: down the column, or along a row.</summary>
    public static void Space(float pixels) => Frame.Space(pixels);

    /// <summary>Lays the next controls side by side until <see cref="EndHorizontal"/>.</summary>
    public static void BeginHorizontal() => Frame.BeginRow();

    /// <summary>Ends the row: the column goes on under its tallest control.</summary>
    public static void EndHorizontal() => Frame.EndRow();

    /// <summary>
    /// The spans of <paramref name="command"/>'s text, its tags taken out, into <paramref name="into"/>
    /// (cleared first): sizes before the fit's scale, untagged text in the command's colour.
    /// </summary>
    public static void Runs(in DebugGuiCommand command, List<DebugGuiRun> into) =>
        RichSpans.Split(command.Text, command.FontSize, command.TextColor, into);

    /// <summary>
    /// Whether a press at <paramref name="screen"/> (screen pixels, y up) lands on a button or
    /// toggle of the last pass: the UI leaves such a press to the debug control.
    /// </summary>
    public static bool Covers(Vector2 screen)
    {
        if (current is null || current.World != World.Current)
        {
            return false;
        }

        var point = new Vector2(screen.X, Screen.height - screen.Y);
        foreach (var c in current.Commands)
        {
            if (c.Kind is DebugGuiKind.Button or DebugGuiKind.Toggle && c.Rect.Contains(point))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Gives a new world its debug GUI pass in step 7.</summary>
    internal static void Install(World world) => Attach(world);

    /// <summary>The world's debug GUI pass, made on first use.</summary>
    private static GuiFrame Attach(World world) => world.Service(static w =>
    {
        var frame = new GuiFrame(w);
        w.AddSystem(FramePhase.Present, frame.Collect);
        return frame;
    });

    /// <summary>One world's commands, layout cursor and pointer state.</summary>
    internal sealed class GuiFrame(World world)
    {
        private readonly List<DebugGuiCommand> commands = [];
        private readonly List<DebugGuiRun> runs = [];
        private int collectedFrame = -1;
        private bool pressActive;
        private Vector2 pressPosition;
        private Vector2 pointer;
        private Vector2 cursor;
        private bool inRow;
        private float rowHeight;

        public World World { get; } = world;

        public List<DebugGuiCommand> Commands => commands;

        public void Collect()
        {
            if (collectedFrame == Time.frameCount)
            {
                return;
            }

            collectedFrame = Time.frameCount;
            commands.Clear();
            cursor = Vector2.Zero;
            inRow = false;
            rowHeight = 0f;

            // The screen's y grows upward; tools measure from the top.
            var mouse = Input.mousePosition;
            pointer = new Vector2(mouse.X, Screen.height - mouse.Y);
            if (Input.GetMouseButtonDown(0))
            {
                pressActive = true;
                pressPosition = pointer;
            }

            World.RunGui();

            if (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0))
            {
                pressActive = false;
            }
        }

        /// <summary>Records a control; true when it was clicked this frame.</summary>
        public bool Add(DebugGuiKind kind, Rect rect, string text, bool on, DebugGuiStyle? style)
        {
            style ??= DebugGuiStyle.Default;
            text ??= "";
            var hover = rect.Contains(pointer);
            var pressedHere = pressActive && rect.Contains(pressPosition);
            var clickable = kind is DebugGuiKind.Button or DebugGuiKind.Toggle;
            var command = new DebugGuiCommand(kind, rect, text, hover, clickable && pressedHere && hover && Input.GetMouseButton(0), on)
            {
                FontSize = style.FontSize,
                TextColor = style.TextColor,
            };
            commands.Add(command with { TextScale = FitScale(command) });
            return clickable && pressedHere && hover && Input.GetMouseButtonUp(0);
        }

        public void AddLaidOut(string text, DebugGuiStyle? style)
        {
            style ??= DebugGuiStyle.Default;
            RichSpans.Split(text ?? "", style.FontSize, style.TextColor, runs);
            var (width, height) = Measure(text ?? "", runs);
            Add(DebugGuiKind.Label, new Rect(cursor.X, cursor.Y, width, height), text ?? "", false, style);
            Advance(width, height);
        }

        public void Space(float pixels)
        {
            if (inRow)
            {
                cursor.X += pixels;
            }
            else
            {
                cursor.Y += pixels;
            }
        }

        public void BeginRow()
        {
            inRow = true;
            rowHeight = 0f;
        }

        public void EndRow()
        {
            if (!inRow)
            {
                return;
            }

            inRow = false;
            cursor = new Vector2(0f, cursor.Y + rowHeight);
            rowHeight = 0f;
        }

        private void Advance(float width, float height)
        {
            if (inRow)
            {
                cursor.X += width;
                rowHeight = MathF.Max(rowHeight, height);
            }
            else
            {
                cursor.Y += height;
            }
        }

        /// <summary>The share of its size at which the command's text fits its rectangle on one line.</summary>
        private float FitScale(in DebugGuiCommand command)
        {
            if (command.Text.Length == 0)
            {
                return 1f;
            }

            RichSpans.Split(command.Text, command.FontSize, command.TextColor, runs);
            var (width, height) = Measure(command.Text, runs);
            var room = command.Rect.Width - (2f * command.Inset);
            var scale = 1f;
            if (width > room && width > 0f)
            {
                scale = room / width;
            }

            if (height > command.Rect.Height && height > 0f)
            {
                scale = MathF.Min(scale, command.Rect.Height / height);
            }

            return Math.Clamp(scale, MinTextScale, 1f);
        }

        /// <summary>The text's width and line height at its spans' sizes.</summary>
        private static (float Width, float Height) Measure(string text, List<DebugGuiRun> spans)
        {
            var measurer = TextMetrics.Measurer;
            var width = 0f;
            var tallest = 0f;
            foreach (var run in spans)
            {
                for (var i = run.Start; i < run.Start + run.Length;)
                {
                    var codepoint = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i) : text[i];
                    i += codepoint > 0xFFFF ? 2 : 1;
                    width += measurer.Advance(codepoint, run.Size);
                }

                tallest = MathF.Max(tallest, run.Size);
            }

            return (width, tallest > 0f ? measurer.LineHeight(tallest) : 0f);
        }
    }

    /// <summary>
    /// Splits text at its &lt;size=N&gt; and &lt;color=C&gt; tags (and their closing tags), with no
    /// allocation, so a readout drawn every frame costs nothing but the drawing. A tag it does
    /// not know, or one that does not parse, stays in the text as it is.
    /// </summary>
    private static class RichSpans
    {
        private const int MaxDepth = 16;

        public static void Split(string text, float size, Color colour, List<DebugGuiRun> into)
        {
            into.Clear();
            Span<float> sizes = stackalloc float[MaxDepth];
            Span<Color> colours = stackalloc Color[MaxDepth];
            var sizeDepth = 0;
            var colourDepth = 0;
            sizes[0] = size;
            colours[0] = colour;
            var start = 0;
            for (var i = 0; i < text.Length; i++)
            {
                if (text[i] != '<')
                {
                    continue;
                }

                var close = text.IndexOf('>', i + 1);
                if (close < 0)
                {
                    break;
                }

                var tag = text.AsSpan(i + 1, close - i - 1);
                var known = true;
                if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) && sizeDepth < MaxDepth - 1
                    && float.TryParse(tag[5..].Trim().Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0f)
                {
                    Flush(into, start, i, sizes[sizeDepth], colours[colourDepth]);
                    sizes[++sizeDepth] = s;
                }
                else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && colourDepth < MaxDepth - 1
                    && Text.TryColour(tag[6..].Trim().Trim('"'), out var c))
                {
                    Flush(into, start, i, sizes[sizeDepth], colours[colourDepth]);
                    colours[++colourDepth] = c;
                }
                else if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase) && sizeDepth > 0)
                {
                    Flush(into, start, i, sizes[sizeDepth], colours[colourDepth]);
                    sizeDepth--;
                }
                else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colourDepth > 0)
                {
                    Flush(into, start, i, sizes[sizeDepth], colours[colourDepth]);
                    colourDepth--;
                }
                else
                {
                    known = false;
                }

                if (known)
                {
                    start = close + 1;
                    i = close;
                }
            }

            Flush(into, start, text.Length, sizes[sizeDepth], colours[colourDepth]);
        }

        private static void Flush(List<DebugGuiRun> into, int from, int to, float size, Color colour)
        {
            if (to > from)
            {
                into.Add(new DebugGuiRun(from, to - from, size, colour));
            }
        }
    }
}

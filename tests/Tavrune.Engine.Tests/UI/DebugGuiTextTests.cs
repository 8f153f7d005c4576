/*
 * Checks how the debug GUI sizes, colours, splits, places and shrinks text, and that its buttons
 * take presses away from the normal UI. Most tests hand a drawing action to Pass, which runs it in
 * one frame's OnGUI and returns the recorded commands for inspection. The expected numbers rest on
 * a fixed-advance measurer: an ASCII character is half the font size wide and a line is 1.2 times
 * the font size high. The last test sets up a canvas as well, and sends real pointer presses
 * through both layers.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.Tests.UI;

/// <summary>The debug GUI's text: styles, rich-text spans, the automatic layout, the fit, and presses it keeps from the UI.</summary>
public sealed class DebugGuiTextTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// The measurer is static state that the text code reads, so it is set before each test body
    /// runs. Widths and heights then follow from the character count and font size, not from a real
    /// font.
    /// </summary>
    public DebugGuiTextTests() => TextMetrics.Measurer = new FixedAdvanceMeasurer();

    public void Dispose() => host.Dispose();

    private sealed class Drawer : Component
    {
        public Action? Draw;

        protected override void OnGUI() => Draw?.Invoke();
    }

    /// <summary>
    /// The action has to be assigned before the step, because OnGUI runs during it and draws
    /// nothing while Draw is null.
    /// </summary>
    private IReadOnlyList<DebugGuiCommand> Pass(Action draw)
    {
        new SceneObject("drawer").AddComponent<Drawer>().Draw = draw;
        host.Step();
        return DebugGui.Commands;
    }

    [Fact]
    public void A_style_gives_its_size_and_colour_and_no_style_gives_fourteen_pixel_white()
    {
        var style = new DebugGuiStyle { FontSize = 30f, TextColor = Color.Red };
        var commands = Pass(() =>
        {
            DebugGui.Button(new Rect(0f, 0f, 400f, 50f), "go", style);
            DebugGui.Label(new Rect(0f, 60f, 400f, 50f), "plain");
        });

        Assert.Equal((30f, Color.Red, 1f), (commands[0].FontSize, commands[0].TextColor, commands[0].TextScale));
        Assert.Equal((14f, Color.White, 1f), (commands[1].FontSize, commands[1].TextColor, commands[1].TextScale));
    }

    /// <summary>
    /// Each row holds the text, then the pieces, sizes and colours expected from it. Outside any
    /// tag a piece falls back to the style, size 10 and red, and a closing tag brings back what was
    /// in force before its opening one. So in the second row the sizes run 10, 20, 10.
    /// </summary>
    public static TheoryData<string, string[], float[], string[]> Spans => new()
    {
        { "<size=24><color=white>速度：<color=green>1.5</color></color></size>", ["速度：", "1.5"], [24f, 24f], ["white", "green"] },
        { "a<size=20>b</size>c", ["a", "b", "c"], [10f, 20f, 10f], ["red", "red", "red"] },
        { "<color=#0000FFFF>blue</color> rest", ["blue", " rest"], [10f, 10f], ["blue", "red"] },
        { "1 < 2 <b>x</b>", ["1 < 2 <b>x</b>"], [10f], ["red"] },
        { "<size=oops>kept</size>", ["<size=oops>kept</size>"], [10f], ["red"] }, // a closing tag with nothing open stays too
        { "open <color=green", ["open <color=green"], [10f], ["red"] },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void Size_and_colour_tags_split_the_text_into_spans_and_other_tags_stay_as_text(string text, string[] pieces, float[] sizes, string[] colours)
    {
        var style = new DebugGuiStyle { FontSize = 10f, TextColor = Color.Red };
        // The rectangle is far larger than the sample texts need, so shrinking to fit plays no
        // part here.
        var command = Pass(() => DebugGui.Label(new Rect(0f, 0f, 2000f, 100f), text, style))[0];
        var runs = new List<DebugGuiRun>();
        DebugGui.Runs(command, runs);

        // A run gives its position in the raw text, tags included, which is why cutting the
        // original string must yield the visible piece.
        Assert.Equal(pieces, runs.Select(r => text.Substring(r.Start, r.Length)));
        Assert.Equal(sizes, runs.Select(r => r.Size));
        var named = new Dictionary<string, Color> { ["white"] = Color.White, ["green"] = Color.Green, ["blue"] = Color.Blue, ["red"] = Color.Red };
        Assert.Equal(colours.Select(c => named[c]), runs.Select(r => r.Color));
    }

    /// <summary>
    /// The scale is the smaller of room over text size in the two directions, held between 0.25 and
    /// 1. A button 62 wide leaves 62 - 12 = 50 for 100 of text, hence 0.5. A label 1 wide would
    /// need 0.01 and stops at 0.25.
    /// </summary>
    [Theory]
    [InlineData(DebugGuiKind.Label, 100f, 100f, "abcdefghij", 1f)] // 10 x 10 px = 100 wide: fits
    [InlineData(DebugGuiKind.Label, 50f, 100f, "abcdefghij", 0.5f)]
    [InlineData(DebugGuiKind.Button, 112f, 100f, "abcdefghij", 1f)] // 6 px insets either side
    [InlineData(DebugGuiKind.Button, 62f, 100f, "abcdefghij", 0.5f)]
    [InlineData(DebugGuiKind.Label, 1000f, 12f, "ab", 0.5f)] // a 24-high line in a 12-high box
    [InlineData(DebugGuiKind.Label, 1f, 100f, "abcdefghij", 0.25f)] // never below a quarter
    public void Text_too_large_for_its_rectangle_shrinks_to_fit_it(DebugGuiKind kind, float width, float height, string text, float scale)
    {
        var style = new DebugGuiStyle { FontSize = 20f };
        var rect = new Rect(0f, 0f, width, height);
        var command = Pass(() =>
        {
            if (kind == DebugGuiKind.Button)
            {
                DebugGui.Button(rect, text, style);
            }
            else
            {
                DebugGui.Label(rect, text, style);
            }
        })[0];

        Assert.Equal(scale, command.TextScale, 3);
    }

    [Fact]
    public void Laid_out_labels_go_down_the_column_and_along_a_row_after_their_spaces()
    {
        var style = new DebugGuiStyle { FontSize = 10f };
        var commands = Pass(() =>
        {
            // Space moves down the column here, but along the row once BeginHorizontal has been
            // called.
            DebugGui.Space(30f);
            DebugGui.BeginHorizontal();
            DebugGui.Space(10f);
            DebugGui.Label("abcd", style);
            DebugGui.Label("ef", style);
            DebugGui.EndHorizontal();
            DebugGui.Label("<size=20>g</size>", style);
        });

        // The row starts at y 30 after the first space and x 10 after the second. Four characters
        // at size 10 take 20, so the next label starts at x 30. Ending the row moves the column
        // down by its height, 12, to y 42, where the size tag makes the last label 10 by 24.
        Assert.Equal(new Rect(10f, 30f, 20f, 12f), commands[0].Rect);
        Assert.Equal(new Rect(30f, 30f, 10f, 12f), commands[1].Rect);
        Assert.Equal(new Rect(0f, 42f, 10f, 24f), commands[2].Rect);
        Assert.All(commands, c => Assert.Equal(1f, c.TextScale));
    }

    [Fact]
    public void A_press_on_a_debug_button_never_reaches_the_ui_under_it_and_one_beside_it_does()
    {
        var canvasObject = SceneObject.CreateUI("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var under = SceneObject.CreateUI("Under", canvasObject.Transform);
        var rect = (RectTransform)under.Transform;
        // Anchors at opposite corners with no size delta stretch the button over the whole canvas,
        // so both clicks below land on it unless the debug GUI takes them.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        under.AddComponent<Image>();
        var clicks = 0;
        under.AddComponent<Button>().OnClick.SetAction(() => clicks++);
        var debugClicks = 0;
        new SceneObject("drawer").AddComponent<Drawer>().Draw = () =>
        {
            if (DebugGui.Button(new Rect(100f, 100f, 200f, 100f), "debug"))
            {
                debugClicks++;
            }
        };
        host.Step();

        void Click(float x, float yFromTop)
        {
            host.Pointer.Press(new Vector2(x, 1920f - yFromTop));
            host.Step();
            host.Pointer.Release();
            host.Step();
        }

        Click(200f, 150f);
        // The counts add up over both clicks. The second pair shows the UI button gaining one
        // while the debug button stays at one.
        Assert.Equal((0, 1), (clicks, debugClicks));

        Click(600f, 150f);
        Assert.Equal((1, 1), (clicks, debugClicks));
    }
}

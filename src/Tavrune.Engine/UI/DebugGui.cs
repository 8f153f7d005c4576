using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.InputSystem;

namespace Tavrune.Engine.UI;

/// <summary>What a debug GUI command draws.</summary>
public enum DebugGuiKind
{
    Label,
    Box,
    Button,
    Toggle,
}

/// <summary>
/// One control of the debug GUI for the backend to draw after the UI. The rectangle is in screen
/// pixels measured from the top left, y down.
/// </summary>
public readonly record struct DebugGuiCommand(DebugGuiKind Kind, Rect Rect, string Text, bool Hover, bool Pressed, bool On);

/// <summary>
/// An immediate-mode GUI for developer tools: components call it from their OnGUI step, each call
/// records a command and answers from this frame's pointer. Rectangles are in screen pixels from
/// the top left, y down, as tools measure them. The pass runs once a frame in step 7, as a system
/// every new world gets, so OnGUI runs with no window as well as under one; a backend that draws
/// the commands calls <see cref="Collect"/> first, which does nothing more when the pass already
/// ran this frame.
/// </summary>
public static class DebugGui
{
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
    public static void Label(Rect rect, string text) => Frame.Add(DebugGuiKind.Label, rect, text, false);

    /// <summary>A framed rectangle with a caption.</summary>
    public static void Box(Rect rect, string text) => Frame.Add(DebugGuiKind.Box, rect, text, false);

    /// <summary>True in the frame the left button is released over the rectangle after being pressed over it.</summary>
    public static bool Button(Rect rect, string text) => Frame.Add(DebugGuiKind.Button, rect, text, false);

    /// <summary>A check box with a caption; returns the value, flipped by a click.</summary>
    public static bool Toggle(Rect rect, bool value, string text)
    {
        var frame = Frame;
        var clicked = frame.Add(DebugGuiKind.Toggle, rect, text, value);
        return clicked ? !value : value;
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

    /// <summary>One world's commands and pointer state.</summary>
    internal sealed class GuiFrame(World world)
    {
        private readonly List<DebugGuiCommand> commands = [];
        private int collectedFrame = -1;
        private bool pressActive;
        private Vector2 pressPosition;
        private Vector2 pointer;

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
        public bool Add(DebugGuiKind kind, Rect rect, string text, bool on)
        {
            var hover = rect.Contains(pointer);
            var pressedHere = pressActive && rect.Contains(pressPosition);
            var clickable = kind is DebugGuiKind.Button or DebugGuiKind.Toggle;
            commands.Add(new DebugGuiCommand(kind, rect, text ?? "", hover, clickable && pressedHere && hover && Input.GetMouseButton(0), on));
            return clickable && pressedHere && hover && Input.GetMouseButtonUp(0);
        }
    }
}

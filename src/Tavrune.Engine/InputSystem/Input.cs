using System.Numerics;
using Tavrune.Engine.Core;

namespace Tavrune.Engine.InputSystem;

/// <summary>Where a touch is in its life this frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One touch: the left mouse button on the desktop, as touch 0.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// What a host read from its devices for one frame: pointer position in screen pixels (origin
/// bottom left), buttons held and their edges, keys by lower-case name, wheel and typed text.
/// Edges are kept separately so a press and release between two frames is not lost.
/// </summary>
public sealed class InputFrame
{
    public const int ButtonCount = 3;

    public Vector2 PointerPosition;
    public Vector2 Wheel;
    public readonly bool[] ButtonHeld = new bool[ButtonCount];
    public readonly bool[] ButtonPressed = new bool[ButtonCount];
    public readonly bool[] ButtonReleased = new bool[ButtonCount];
    public readonly HashSet<string> KeysHeld = [];
    public readonly HashSet<string> KeysPressed = [];
    public readonly HashSet<string> KeysReleased = [];
    public readonly System.Text.StringBuilder Typed = new();

    public void ClearEdges()
    {
        Array.Clear(ButtonPressed);
        Array.Clear(ButtonReleased);
        KeysPressed.Clear();
        KeysReleased.Clear();
        Typed.Clear();
        Wheel = Vector2.Zero;
    }
}

/// <summary>A host's devices: fills the frame's input once per frame, in step 1.</summary>
public interface IInputSource
{
    void Sample(InputFrame frame);
}

/// <summary>
/// The frame's input, fixed for the whole frame. Screen coordinates have their origin at the bottom
/// left, y up, in window pixels.
/// </summary>
public static class Input
{
    private static readonly Touch[] noTouches = [];
    private static readonly Touch[] oneTouch = new Touch[1];
    private static InputFrame frame = new();
    private static Vector2 lastPointer;
    private static bool touching;
    private static string typed = "";
    private static ScriptedInput? synthetic;

    /// <summary>The devices read each frame; hosts set theirs.</summary>
    public static IInputSource Source { get; set; } = new ScriptedInput();

    /// <summary>
    /// A pointer the game drives itself (a hands-free driver): its presses, moves and releases
    /// reach the game through the same frame input, touches and UI events as a player's. Where the
    /// host's devices are scripted (headless) it is that script; over a real device it owns the
    /// pointer from its press until its release, and the device has it back after that.
    /// </summary>
    public static ScriptedInput SyntheticPointer => Source as ScriptedInput ?? (synthetic ??= new ScriptedInput());

    public static Vector3 mousePosition => new(frame.PointerPosition.X, frame.PointerPosition.Y, 0f);

    public static Vector2 mouseScrollDelta => frame.Wheel;

    /// <summary>Pointer movement since the last frame.</summary>
    public static Vector2 pointerDelta { get; private set; }

    /// <summary>Several fingers are never reported on the desktop; the switch is kept for the game's calls.</summary>
    public static bool multiTouchEnabled { get; set; } = true;

    public static int touchCount => touching ? 1 : 0;

    /// <summary>Touch 0 while the left button is held or has just been released.</summary>
    public static Touch[] touches => touching ? oneTouch : noTouches;

    /// <summary>Characters typed this frame, in order.</summary>
    public static string inputString => typed;

    public static Touch GetTouch(int index) =>
        touching && index == 0 ? oneTouch[0] : throw new ArgumentOutOfRangeException(nameof(index));

    public static bool GetMouseButton(int button) => Valid(button) && frame.ButtonHeld[button];

    public static bool GetMouseButtonDown(int button) => Valid(button) && frame.ButtonPressed[button];

    public static bool GetMouseButtonUp(int button) => Valid(button) && frame.ButtonReleased[button];

    public static bool GetKey(string name) => frame.KeysHeld.Contains(name);

    public static bool GetKeyDown(string name) => frame.KeysPressed.Contains(name);

    public static bool GetKeyUp(string name) => frame.KeysReleased.Contains(name);

    public static bool anyKey => frame.KeysHeld.Count > 0 || frame.ButtonHeld[0] || frame.ButtonHeld[1] || frame.ButtonHeld[2];

    public static bool anyKeyDown => frame.KeysPressed.Count > 0 || frame.ButtonPressed[0] || frame.ButtonPressed[1] || frame.ButtonPressed[2];

    /// <summary>Reads the devices for a new frame (step 1).</summary>
    internal static void BeginFrame()
    {
        frame.ClearEdges();
        Source.Sample(frame);
        if (synthetic is not null && !ReferenceEquals(synthetic, Source))
        {
            synthetic.SamplePointerOver(frame);
        }

        typed = frame.Typed.Length == 0 ? "" : frame.Typed.ToString();
        pointerDelta = frame.PointerPosition - lastPointer;
        lastPointer = frame.PointerPosition;

        var pressed = frame.ButtonPressed[0];
        var released = frame.ButtonReleased[0];
        var held = frame.ButtonHeld[0];
        touching = held || pressed || released;
        if (touching)
        {
            var phase = pressed ? TouchPhase.Began
                : released ? TouchPhase.Ended
                : pointerDelta != Vector2.Zero ? TouchPhase.Moved
                : TouchPhase.Stationary;
            oneTouch[0] = new Touch(0, frame.PointerPosition, pressed ? Vector2.Zero : pointerDelta, phase);
        }
    }

    /// <summary>Forgets everything (a host starting a fresh world).</summary>
    internal static void Reset(IInputSource source)
    {
        frame = new InputFrame();
        Source = source;
        synthetic = null;
        lastPointer = Vector2.Zero;
        touching = false;
        typed = "";
        pointerDelta = Vector2.Zero;
    }

    /// <summary>The frame as read, for the UI event system.</summary>
    internal static InputFrame Frame => frame;

    private static bool Valid(int button) => button is >= 0 and < InputFrame.ButtonCount;
}

/// <summary>
/// Input a test or tool scripts: presses, moves and releases are applied at the next frame's
/// sampling, edges included, so a press and release between two steps both arrive.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] held = new bool[InputFrame.ButtonCount];
    private readonly bool[] pressed = new bool[InputFrame.ButtonCount];
    private readonly bool[] released = new bool[InputFrame.ButtonCount];
    private readonly HashSet<string> keysHeld = [];
    private readonly HashSet<string> keysPressed = [];
    private readonly HashSet<string> keysReleased = [];
    private readonly System.Text.StringBuilder typed = new();
    private Vector2 wheel;

    /// <summary>Where the pointer is, in screen pixels (origin bottom left).</summary>
    public Vector2 Position { get; set; }

    public void Move(Vector2 position) => Position = position;

    public void Press(Vector2 position, int button = 0)
    {
        Position = position;
        held[button] = true;
        pressed[button] = true;
    }

    public void Release(int button = 0)
    {
        held[button] = false;
        released[button] = true;
    }

    public void KeyDown(string name)
    {
        keysHeld.Add(name);
        keysPressed.Add(name);
    }

    public void KeyUp(string name)
    {
        keysHeld.Remove(name);
        keysReleased.Add(name);
    }

    public void Type(string text) => typed.Append(text);

    public void Scroll(float amount) => wheel.Y += amount;

    /// <summary>
    /// Lays this pointer's primary button and position over what a device read, while this one
    /// is pressed or has just been released; otherwise the device's pointer stands.
    /// </summary>
    public void SamplePointerOver(InputFrame frame)
    {
        if (!held[0] && !pressed[0] && !released[0])
        {
            return;
        }

        frame.PointerPosition = Position;
        frame.ButtonHeld[0] = held[0];
        frame.ButtonPressed[0] |= pressed[0];
        frame.ButtonReleased[0] |= released[0];
        pressed[0] = released[0] = false;
    }

    public void Sample(InputFrame frame)
    {
        frame.PointerPosition = Position;
        frame.Wheel = wheel;
        wheel = Vector2.Zero;
        for (var i = 0; i < InputFrame.ButtonCount; i++)
        {
            frame.ButtonHeld[i] = held[i];
            frame.ButtonPressed[i] = pressed[i];
            frame.ButtonReleased[i] = released[i];
            pressed[i] = released[i] = false;
        }

        frame.KeysHeld.Clear();
        frame.KeysHeld.UnionWith(keysHeld);
        frame.KeysPressed.UnionWith(keysPressed);
        frame.KeysReleased.UnionWith(keysReleased);
        keysPressed.Clear();
        keysReleased.Clear();
        frame.Typed.Append(typed);
        typed.Clear();
    }
}

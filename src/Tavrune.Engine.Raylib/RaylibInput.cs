/*
 * Polls the window once per call and copies what it finds into the caller's input frame. A key
 * table, built once when the type is first used, pairs native key codes with the names that go
 * into the frame, and sampling walks it on each call. Held keys are rebuilt from nothing, while
 * presses, releases and typed text are added to what the frame already holds.
 */
using System.Numerics;
using Raylib_cs;
using Tavrune.Engine.Core;
using Tavrune.Engine.InputSystem;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// Reads the window's mouse, keyboard and typed text into the engine's frame input. The native
/// layer keeps press and release edges between polls, so a quick click is never lost.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// The position here is the index into the frame's button arrays: 0 left, 1 right, 2 middle.
    /// Reordering changes what those indices mean.
    /// </summary>
    private static readonly MouseButton[] buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private static readonly (KeyboardKey Key, string Name)[] keys = BuildKeys();

    public void Sample(InputFrame frame)
    {
        var mouse = Raylib.GetMousePosition();

        // The engine measures from the bottom left, the window from the top left.
        frame.PointerPosition = new Vector2(mouse.X, Screen.height - mouse.Y);
        frame.Wheel = Raylib.GetMouseWheelMoveV();
        for (var i = 0; i < buttons.Length; i++)
        {
            frame.ButtonHeld[i] = Raylib.IsMouseButtonDown(buttons[i]);
            frame.ButtonPressed[i] = Raylib.IsMouseButtonPressed(buttons[i]);
            frame.ButtonReleased[i] = Raylib.IsMouseButtonReleased(buttons[i]);
        }

        // Held is a state, not an event, so without this a key let go would stay listed.
        frame.KeysHeld.Clear();
        foreach (var (key, name) in keys)
        {
            if (Raylib.IsKeyDown(key))
            {
                frame.KeysHeld.Add(name);
            }

            // Repeats count as presses, so a key kept down adds its name again at each repeat.
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key))
            {
                frame.KeysPressed.Add(name);
            }

            if (Raylib.IsKeyReleased(key))
            {
                frame.KeysReleased.Add(name);
            }
        }

        // Empties the native queue, which returns 0 once drained, so several characters typed
        // within one frame arrive in order. A codepoint above U+FFFF appends two chars, a
        // surrogate pair.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            frame.Typed.Append(char.ConvertFromUtf32(c));
        }
    }

    /// <summary>Keys by the lower-case names the game asks for.</summary>
    private static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>();
        // Relies on the native codes being consecutive: C is 2 past A, giving 'a' + 2 = "c".
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++)
        {
            list.Add((k, ((char)('a' + (k - KeyboardKey.A))).ToString()));
        }

        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++)
        {
            list.Add((k, ((char)('0' + (k - KeyboardKey.Zero))).ToString()));
        }

        for (var k = KeyboardKey.F1; k <= KeyboardKey.F12; k++)
        {
            // F1 has offset 0, hence the 1 added: F12 gives 11 + 1, "f12".
            list.Add((k, "f" + (k - KeyboardKey.F1 + 1)));
        }

        // The main Enter key is "return"; "enter" means only the keypad's.
        list.AddRange(
        [
            (KeyboardKey.Space, "space"),
            (KeyboardKey.Enter, "return"),
            (KeyboardKey.KpEnter, "enter"),
            (KeyboardKey.Escape, "escape"),
            (KeyboardKey.Backspace, "backspace"),
            (KeyboardKey.Delete, "delete"),
            (KeyboardKey.Tab, "tab"),
            (KeyboardKey.Left, "left"),
            (KeyboardKey.Right, "right"),
            (KeyboardKey.Up, "up"),
            (KeyboardKey.Down, "down"),
            (KeyboardKey.LeftShift, "left shift"),
            (KeyboardKey.RightShift, "right shift"),
            (KeyboardKey.LeftControl, "left ctrl"),
            (KeyboardKey.RightControl, "right ctrl"),
            (KeyboardKey.LeftAlt, "left alt"),
            (KeyboardKey.RightAlt, "right alt"),
            (KeyboardKey.Home, "home"),
            (KeyboardKey.End, "end"),
            (KeyboardKey.PageUp, "page up"),
            (KeyboardKey.PageDown, "page down"),
        ]);
        return [.. list];
    }
}

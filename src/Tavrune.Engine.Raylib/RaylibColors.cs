using EngineColor = Tavrune.Engine.Mathematics.Color;
using RaylibColor = Raylib_cs.Color;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>The engine's float colours as the window's bytes.</summary>
internal static class RaylibColors
{
    /// <summary>What the window shows where nothing is drawn.</summary>
    public static readonly RaylibColor Black = new(0, 0, 0, 255);

    public static RaylibColor ToRaylib(EngineColor color) =>
        new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    // Tints may overshoot [0, 1]; the screen cannot, so channels saturate.
    public static byte ToByte(float channel) =>
        channel >= 1f ? (byte)255 : channel > 0f ? (byte)((channel * 255f) + 0.5f) : (byte)0;
}

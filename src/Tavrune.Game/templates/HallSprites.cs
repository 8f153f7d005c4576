using System.Numerics;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Game.Setup;

/// <summary>The hall's navigation icons, drawn once in white so each image tints its own: a note, a car and a gear.</summary>
public static class HallSprites
{
    /// <summary>The colour of an icon that is not chosen.</summary>
    public static readonly Color Muted = Color.FromBytes(128, 136, 168);

    private static readonly Lazy<(Sprite, Sprite)> note = new(() => Pair("hall-note", NoteInside));
    private static readonly Lazy<(Sprite, Sprite)> car = new(() => Pair("hall-car", CarInside));
    private static readonly Lazy<(Sprite, Sprite)> gear = new(() => Pair("hall-gear", GearInside));

    /// <summary>The note in white, for a tinted image, and in the muted colour, for a button's own image that turns white.</summary>
    public static (Sprite Chosen, Sprite Plain) Note => note.Value;

    public static (Sprite Chosen, Sprite Plain) Car => car.Value;

    public static (Sprite Chosen, Sprite Plain) Gear => gear.Value;

    private static (Sprite, Sprite) Pair(string name, Func<Vector2, bool> inside) =>
        (HudSprites.Draw(name, inside), HudSprites.Draw(name + "-plain", inside, colour: Muted));

    private static bool NoteInside(Vector2 p)
    {
        var head = new Vector2((p.X + 0.22f) / 1.2f, p.Y + 0.5f);
        if (head.LengthSquared() <= 0.3f * 0.3f)
        {
            return true;
        }

        if (p.X is >= 0.02f and <= 0.16f && p.Y is >= -0.5f and <= 0.75f)
        {
            return true;
        }

        // The flag leans down to the right from the top of the stem.
        var drop = (p.X - 0.16f) * 0.6f;
        return p.X is >= 0.16f and <= 0.55f && p.Y >= 0.42f - drop && p.Y <= 0.75f - drop;
    }

    private static bool CarInside(Vector2 p)
    {
        var body = p.X is >= -0.88f and <= 0.88f && p.Y is >= -0.32f and <= 0.08f;
        var cabin = p.Y is >= 0.08f and <= 0.45f
            && p.X >= -0.5f + ((p.Y - 0.08f) * 0.45f)
            && p.X <= 0.42f - ((p.Y - 0.08f) * 0.7f);
        var wheel = Vector2.DistanceSquared(p, new Vector2(-0.48f, -0.38f)) <= 0.05f
            || Vector2.DistanceSquared(p, new Vector2(0.48f, -0.38f)) <= 0.05f;
        return body || cabin || wheel;
    }

    private static bool GearInside(Vector2 p)
    {
        var r = p.Length();
        if (r < 0.3f || r > 0.92f)
        {
            return false;
        }

        if (r <= 0.68f)
        {
            return true;
        }

        // Eight teeth round the rim.
        return MathF.Cos(8f * MathF.Atan2(p.Y, p.X)) > 0.25f;
    }
}

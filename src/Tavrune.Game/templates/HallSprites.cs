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

    /// <summary>
    /// Draws the hall's pictures, the top bar's from the display's set and those of the pages the
    /// hall mounts (the song rows', the shop's), on a worker: drawn on the main thread they would
    /// hold the hall's first frame for hundreds of milliseconds. A picture asked for before the
    /// worker reaches it is drawn by whoever asks first.
    /// </summary>
    public static Task Prepare() => Task.Run(static () =>
    {
        _ = HudSprites.Disc;
        _ = HudSprites.Pill;
        _ = HudSprites.Coin;
        _ = HudSprites.Star;
        _ = HudSprites.StarLit;
        _ = HudSprites.Heart;
        _ = HudSprites.Pause;
        _ = Note;
        _ = Car;
        _ = Gear;
        _ = MusicSprites.LoveStyle;
        _ = MusicSprites.StarStyle;
        _ = MusicSprites.Play;
        _ = MusicSprites.Spinner;
        _ = MusicSprites.Lock;
        _ = MusicSprites.Search;
        _ = ShopSprites.Lock;
        _ = ShopSprites.Play;
        _ = ShopSprites.Up;
        _ = ShopSprites.Down;
        _ = ShopSprites.Chevron;
        _ = ShopSprites.Card;
        ShopCars.PreparePictures();
    });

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

    // A side view: body, cabin with its window cut out, and two wheels with a gap round each.
    private static bool CarInside(Vector2 p)
    {
        var back = new Vector2(-0.5f, -0.3f);
        var front = new Vector2(0.5f, -0.3f);
        var nearest = MathF.Min(Vector2.Distance(p, back), Vector2.Distance(p, front));
        if (nearest <= 0.22f)
        {
            return true;
        }

        if (nearest <= 0.3f)
        {
            return false;
        }

        var body = p.X is >= -0.9f and <= 0.9f && p.Y is >= -0.3f and <= 0.12f;
        var cabin = p.Y is >= 0.12f and <= 0.5f
            && p.X >= -0.52f + ((p.Y - 0.12f) * 0.45f)
            && p.X <= 0.45f - ((p.Y - 0.12f) * 0.75f);
        var window = p.Y is >= 0.2f and <= 0.42f
            && p.X >= -0.42f + ((p.Y - 0.12f) * 0.45f)
            && p.X <= 0.33f - ((p.Y - 0.12f) * 0.75f);
        return body || (cabin && !window);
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

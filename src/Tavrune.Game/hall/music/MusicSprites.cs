using System.Numerics;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Game.Setup;

/// <summary>
/// The song list's pictures: the favourite and plain hearts, won and unwon stars, the preview's
/// play sign and spinner, the lock, the video sign, and the highlight of the row previewing.
/// </summary>
public static class MusicSprites
{
    public static readonly Color Gold = Color.FromBytes(255, 214, 90);
    public static readonly Color Rose = Color.FromBytes(255, 82, 120);

    private static readonly Lazy<Sprite> loveOn = new(() => HudSprites.Draw("music-love-on", HudSprites.HeartInside, colour: Rose));
    private static readonly Lazy<Sprite> loveOff = new(() => HudSprites.Draw("music-love-off", p => HudSprites.HeartInside(p) && !HudSprites.HeartInside(p * 1.5f), colour: Color.FromBytes(210, 206, 240)));
    private static readonly Lazy<Sprite> starOff = new(() => HudSprites.Draw("music-star-off", p => HudSprites.StarInside(p, 1f), colour: Color.FromBytes(92, 88, 140)));
    private static readonly Lazy<Sprite> playSign = new(() => HudSprites.Draw("music-play", PlayInside));
    private static readonly Lazy<Sprite> spinner = new(() => HudSprites.Draw("music-spinner", SpinnerInside));
    private static readonly Lazy<Sprite> lockSign = new(() => HudSprites.Draw("music-lock", LockInside));
    private static readonly Lazy<Sprite> search = new(() => HudSprites.Draw("music-search", SearchInside));

    /// <summary>Favourite heart (0) and plain heart (1), as the rows take them.</summary>
    public static Sprite[] LoveStyle => [loveOn.Value, loveOff.Value];

    /// <summary>Unwon star (0) and won star (1).</summary>
    public static Sprite[] StarStyle => [starOff.Value, HudSprites.StarLit];

    /// <summary>The difficulty badges (easy, hard, superhard); the rows colour their labels themselves.</summary>
    public static Sprite[] NanduStyle => [HudSprites.Pill, HudSprites.Pill, HudSprites.Pill];

    public static Sprite Play => playSign.Value;

    public static Sprite Spinner => spinner.Value;

    public static Sprite Lock => lockSign.Value;

    public static Sprite Search => search.Value;

    /// <summary>The highlight of the row whose preview the player started: a gold glow round the row.</summary>
    public static Material Highlight()
    {
        var material = new Material("lgChoose") { Color = Gold };
        material.SetFloat(Material.GlowProperty, 1f);
        return material;
    }

    // A round button with a triangle pointing right cut out of it.
    private static bool PlayInside(Vector2 p)
    {
        if (p.LengthSquared() > 0.95f * 0.95f)
        {
            return false;
        }

        var triangle = p.X > -0.28f && p.X < 0.42f && MathF.Abs(p.Y) < (0.42f - p.X) * 0.62f;
        return !triangle;
    }

    // Three quarters of a ring: turning, it reads as something on its way.
    private static bool SpinnerInside(Vector2 p)
    {
        var r = p.Length();
        return r is > 0.6f and < 0.92f && !(p.X > 0f && p.Y > 0f);
    }

    private static bool LockInside(Vector2 p)
    {
        var body = MathF.Abs(p.X) < 0.62f && p.Y > -0.9f && p.Y < 0.1f;
        var r = new Vector2(p.X, p.Y - 0.1f).Length();
        var shackle = p.Y >= 0.1f && r is > 0.32f and < 0.5f;
        var keyhole = new Vector2(p.X, p.Y + 0.35f).Length() < 0.14f;
        return (body && !keyhole) || shackle;
    }

    private static bool SearchInside(Vector2 p)
    {
        var r = new Vector2(p.X + 0.15f, p.Y - 0.15f).Length();
        var ring = r is > 0.42f and < 0.62f;
        var handle = p.X > 0.2f && p.Y < -0.2f && MathF.Abs(p.X + p.Y) < 0.16f && p.X < 0.85f;
        return ring || handle;
    }
}

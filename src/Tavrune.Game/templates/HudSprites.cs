using System.Numerics;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Game.Setup;

/// <summary>
/// The heads-up display's pictures, drawn once, mostly in white so each image tints its own: a
/// heart, a star, the bar's reached and unreached stars, a coin, the pause sign and the back
/// arrow. Each shape is an inside test sampled four by four per pixel, which is enough for smooth
/// edges at the sizes they are shown.
/// </summary>
public static class HudSprites
{
    private const int Size = 96;

    private static readonly Color StarGold = Color.FromBytes(255, 214, 90);
    private static readonly Color StarRim = Color.FromBytes(120, 64, 16);

    private static readonly Lazy<Sprite> heart = new(() => Draw("hud-heart", HeartInside));
    private static readonly Lazy<Sprite> star = new(() => Draw("hud-star", p => StarInside(p, 1f)));
    private static readonly Lazy<Sprite> starLit = new(() => Paint("hud-star-lit", p => !StarInside(p, 1f) ? default : StarInside(p * 1.18f, 1f) ? StarGold : StarRim));
    private static readonly Lazy<Sprite> starOutline = new(() => Draw("hud-star-outline", p => StarInside(p, 1f) && !StarInside(p * 1.45f, 1f), colour: StarGold));
    private static readonly Lazy<Sprite> disc = new(() => Draw("hud-disc", p => p.LengthSquared() <= 1f));
    private static readonly Lazy<Sprite> coin = new(() => Draw("hud-coin", CoinInside));
    private static readonly Lazy<Sprite> pause = new(() => Draw("hud-pause", PauseInside));
    private static readonly Lazy<Sprite> backArrow = new(() => Draw("hud-back", BackInside));
    private static readonly Lazy<Sprite> pill = new(() => Draw("hud-pill", PillInside, width: Size * 4));
    private static readonly Lazy<Sprite> hitTip = new(() => Draw("hud-tip-hit", PillInside, width: Size * 4, colour: Color.FromBytes(40, 160, 210, 225)));
    private static readonly Lazy<Sprite> missTip = new(() => Draw("hud-tip-miss", PillInside, width: Size * 4, colour: Color.FromBytes(200, 50, 72, 225)));

    public static Sprite Heart => heart.Value;

    public static Sprite Star => star.Value;

    /// <summary>A reached star on the bar: gold with a dark rim, so it stands out on the gold fill.</summary>
    public static Sprite StarLit => starLit.Value;

    /// <summary>A star's outline in gold: the mark of a star not yet reached.</summary>
    public static Sprite StarOutline => starOutline.Value;

    public static Sprite Disc => disc.Value;

    public static Sprite Coin => coin.Value;

    public static Sprite Pause => pause.Value;

    public static Sprite Back => backArrow.Value;

    /// <summary>A rounded bar four times as wide as tall, for tips and the progress bar.</summary>
    public static Sprite Pill => pill.Value;

    /// <summary>The tip's look after a hit: cyan, drawn in its own colour.</summary>
    public static Sprite HitTip => hitTip.Value;

    /// <summary>The tip's look after a miss: red, drawn in its own colour.</summary>
    public static Sprite MissTip => missTip.Value;

    /// <summary>A picture of the shape <paramref name="inside"/> (p runs from -1 to 1 across the picture, y up) in one colour.</summary>
    public static Sprite Draw(string name, Func<Vector2, bool> inside, int width = Size, Color? colour = null)
    {
        var ink = colour ?? Color.White;
        return Paint(name, p => inside(p) ? ink : default, width);
    }

    private static Sprite Paint(string name, Func<Vector2, Color> paint, int width = Size) =>
        SpritePainter.Paint(name, width, Size, paint);

    // The classic heart curve (x² + y² − 1)³ ≤ x² y³, fitted into the square.
    private static bool HeartInside(Vector2 p)
    {
        var x = p.X * 1.25f;
        var y = (p.Y * 1.25f) + 0.15f;
        var a = (x * x) + (y * y) - 1f;
        return (a * a * a) - (x * x * y * y * y) <= 0f;
    }

    private static bool StarInside(Vector2 p, float outer)
    {
        // Five points, one straight up; a point is inside when it is inside one of the five
        // triangles from the centre to each tip and its two neighbouring inner corners.
        var inner = outer * 0.45f;
        for (var i = 0; i < 5; i++)
        {
            var tip = Corner(i * 72f, outer * 0.95f);
            var left = Corner((i * 72f) - 36f, inner);
            var right = Corner((i * 72f) + 36f, inner);
            if (InTriangle(p, Vector2.Zero, left, tip) || InTriangle(p, Vector2.Zero, tip, right))
            {
                return true;
            }
        }

        return false;
    }

    private static Vector2 Corner(float degrees, float radius)
    {
        var a = (90f - degrees) * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a) * radius, (MathF.Sin(a) * radius) - 0.05f);
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(p, a, b);
        var d2 = Cross(p, b, c);
        var d3 = Cross(p, c, a);
        var negative = d1 < 0f || d2 < 0f || d3 < 0f;
        var positive = d1 > 0f || d2 > 0f || d3 > 0f;
        return !(negative && positive);
    }

    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => ((a.X - p.X) * (b.Y - p.Y)) - ((b.X - p.X) * (a.Y - p.Y));

    // A disc with a ring cut into it, so the coin reads as a coin even when tinted flat.
    private static bool CoinInside(Vector2 p)
    {
        var r = p.Length();
        return r <= 0.95f && (r < 0.62f || r > 0.74f);
    }

    // A round button with two bars cut out of it.
    private static bool PauseInside(Vector2 p)
    {
        if (p.LengthSquared() > 0.95f * 0.95f)
        {
            return false;
        }

        var bar = MathF.Abs(p.Y) < 0.42f && MathF.Abs(MathF.Abs(p.X) - 0.2f) < 0.09f;
        return !bar;
    }

    // A round button with an arrow pointing left cut out of it.
    private static bool BackInside(Vector2 p)
    {
        if (p.LengthSquared() > 0.95f * 0.95f)
        {
            return false;
        }

        var shaft = p.X > -0.3f && p.X < 0.45f && MathF.Abs(p.Y) < 0.08f;
        var head = p.X > -0.5f && p.X < -0.1f && MathF.Abs(p.Y) < (p.X + 0.5f) * 0.9f;
        return !(shaft || head);
    }

    private static bool PillInside(Vector2 p)
    {
        // The picture is four units wide and two tall here; the ends are half discs.
        var x = MathF.Max(MathF.Abs(p.X) - 3f, 0f);
        return (x * x) + (p.Y * p.Y) <= 1f;
    }
}

/*
 * Paints the pictures of the award screens in code: each picture is a function from a point to a
 * colour, which SpritePainter.Paint is given along with a size. Each Lazy field paints its sprite
 * when it is first read and hands out that same sprite afterwards. The painters combine a few
 * yes-or-no shape tests (Disc, Box, RoundRect, Capsule), and Turn tilts a whole figure. The first
 * test that passes decides the colour, so the order of tests settles what lies in front. Points
 * are measured from the centre, y up, in half picture heights, so x runs from -2 to 2 at 128 x 64.
 */
using System.Numerics;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Screens.Awards;

/// <summary>
/// The pictures of the gift track, the reward cards and the unlock reveal, painted once in flat
/// colours: the six gifts of the track (weapons, by their index), the gift box at the end of the
/// track, the track's points, mark and bar, the cards' faces and backs and the reveal's arrows.
/// </summary>
public static class AwardSprites
{
    /// <summary>
    /// Must equal the length of gifts: Gift checks its index against this number and not against
    /// the array, so raising it without adding a picture makes the new index throw.
    /// </summary>
    public const int GiftCount = 6;

    /// <summary>
    /// Gold, Deep and Rose also tint buttons, labels, arrows and titles in AwardViews, so a change
    /// here reaches beyond these pictures.
    /// </summary>
    public static readonly Color Gold = Color.FromBytes(255, 196, 60);
    public static readonly Color Deep = Color.FromBytes(40, 34, 86);
    public static readonly Color Mist = Color.FromBytes(214, 218, 236);
    public static readonly Color Rose = Color.FromBytes(240, 84, 120);
    public static readonly Color Sky = Color.FromBytes(80, 190, 255);

    private static readonly Color Steel = Color.FromBytes(190, 204, 220);
    private static readonly Color SteelDark = Color.FromBytes(96, 110, 136);
    private static readonly Color Wood = Color.FromBytes(150, 92, 52);
    private static readonly Color Flame = Color.FromBytes(255, 120, 40);
    private static readonly Color Ice = Color.FromBytes(150, 230, 255);
    private static readonly Color Leaf = Color.FromBytes(90, 210, 120);
    private static readonly Color Violet = Color.FromBytes(170, 100, 255);

    /// <summary>
    /// The order is the lookup: Gift reads entry idx - 1, so index 1 is the hammer and 6 the
    /// shield, and reordering the entries changes which picture a gift shows.
    /// </summary>
    private static readonly Lazy<Sprite>[] gifts =
    [
        new(() => SpritePainter.Paint("gift-hammer", 128, 128, Hammer)),
        new(() => SpritePainter.Paint("gift-sword", 128, 128, Sword)),
        new(() => SpritePainter.Paint("gift-bow", 128, 128, Bow)),
        new(() => SpritePainter.Paint("gift-staff", 128, 128, Staff)),
        new(() => SpritePainter.Paint("gift-boomerang", 128, 128, Boomerang)),
        new(() => SpritePainter.Paint("gift-shield", 128, 128, Shield)),
    ];

    private static readonly Lazy<Sprite> coin = new(() => SpritePainter.Paint("award-coin", 128, 128, PaintCoin));
    private static readonly Lazy<Sprite> giftBox = new(() => SpritePainter.Paint("award-box", 99, 105, PaintBox));
    private static readonly Lazy<Sprite> point = new(() => SpritePainter.Paint("award-point", 64, 64, p => Disc(p, 0.95f) ? (Disc(p, 0.7f) ? Mist : Color.White) : default));
    private static readonly Lazy<Sprite> mark = new(() => SpritePainter.Paint("award-mark", 64, 64, PaintMark));
    /// <summary>
    /// The ends sit at 7.2 and the radius adds 0.8, making 8, which is exactly half the width of a
    /// 128 x 16 picture; another size needs other ends.
    /// </summary>
    private static readonly Lazy<Sprite> bar = new(() => SpritePainter.Paint("award-bar", 128, 16, p => Capsule(p, new Vector2(-7.2f, 0f), new Vector2(7.2f, 0f), 0.8f) ? Color.White : default));
    private static readonly Lazy<Sprite> cardBack = new(() => SpritePainter.Paint("award-card-back", 140, 180, PaintCardBack));
    private static readonly Lazy<Sprite> cardFace = new(() => SpritePainter.Paint("award-card-face", 140, 180, p => RoundRect(p, new Vector2(0.72f, 0.96f), 0.14f) ? Color.White : default));
    private static readonly Lazy<Sprite> arrowLeft = new(() => SpritePainter.Paint("award-arrow", 128, 64, PaintArrow));
    private static readonly Lazy<Sprite> button = new(() => SpritePainter.Paint("award-button", 256, 80, p => RoundRect(p, new Vector2(3.1f, 0.96f), 0.9f) ? Color.White : default));
    private static readonly Lazy<Sprite> cross = new(() => SpritePainter.Paint("award-close", 64, 64, Cross));

    /// <summary>The picture of the gift of cosmetic index <paramref name="idx"/> (1 to 6); the first for any other.</summary>
    public static Sprite Gift(int idx) => gifts[idx >= 1 && idx <= GiftCount ? idx - 1 : 0].Value;

    /// <summary>A gold coin, the picture of a coin card.</summary>
    public static Sprite Coin => coin.Value;

    /// <summary>The gift box at the end of the track (99 x 105).</summary>
    public static Sprite GiftBox => giftBox.Value;

    /// <summary>A step of the track: a ring around a pale middle.</summary>
    public static Sprite Point => point.Value;

    /// <summary>The gold mark of a step reached.</summary>
    public static Sprite Mark => mark.Value;

    /// <summary>A round-ended bar, white so each segment tints its own.</summary>
    public static Sprite Bar => bar.Value;

    public static Sprite CardBack => cardBack.Value;

    public static Sprite CardFace => cardFace.Value;

    /// <summary>An arrow pointing left; the left-hand arrows show it mirrored.</summary>
    public static Sprite Arrow => arrowLeft.Value;

    /// <summary>
    /// White, so the image that shows it sets the colour: AwardViews uses it in gold for buttons
    /// and in rose for the reveal's titles.
    /// </summary>
    public static Sprite Button => button.Value;

    public static Sprite Close => cross.Value;

    private static bool Disc(Vector2 p, float r) => p.LengthSquared() <= r * r;

    private static bool Box(Vector2 p, Vector2 half) => MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y;

    private static bool RoundRect(Vector2 p, Vector2 half, float radius)
    {
        // q is how far the point lies beyond the rectangle shrunk by the radius, and both parts
        // are above zero only near a corner. With half (0.72, 0.96) and radius 0.14, (0.71, 0)
        // gives q = (0.13, 0) and is inside, while (0.71, 0.95) gives (0.13, 0.13), longer than
        // 0.14, and is cut off.
        var q = Vector2.Max(Vector2.Abs(p) - half + new Vector2(radius), Vector2.Zero);
        return Box(p, half) && q.LengthSquared() <= radius * radius;
    }

    private static bool Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        // t is the place along a to b nearest to the point; clamping it to 0..1 makes the ends
        // round. The two ends must differ, since equal ones divide zero by zero and the test then
        // fails for every point.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.DistanceSquared(p, a + (ab * t)) <= r * r;
    }

    /// <summary>
    /// Turns counterclockwise, (1, 0) by 90 degrees giving (0, 1). The painters turn the sampled
    /// point and not the shape, so the figure leans the other way: 35 tilts the hammer clockwise.
    /// </summary>
    private static Vector2 Turn(Vector2 p, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(a);
        return new Vector2((p.X * c) - (p.Y * s), (p.X * s) + (p.Y * c));
    }

    private static Color Hammer(Vector2 p)
    {
        var q = Turn(p, 35f);
        // The head is tested before the handle, whose round top reaches 0.31 and so disappears
        // behind the head, which begins at 0.17.
        if (Box(q - new Vector2(0f, 0.45f), new Vector2(0.55f, 0.28f)))
        {
            return Box(q - new Vector2(0f, 0.45f), new Vector2(0.45f, 0.18f)) ? Steel : SteelDark;
        }

        if (Capsule(q, new Vector2(0f, -0.85f), new Vector2(0f, 0.2f), 0.11f))
        {
            return Wood;
        }

        return MathF.Abs(q.X - 0.75f) < 0.05f && q.Y > 0.1f && q.Y < 0.8f ? Sky : default;
    }

    private static Color Sword(Vector2 p)
    {
        var q = Turn(p, -40f);
        // The blade keeps its half width of 0.16 up to y = 0.7 and then narrows to a point at
        // 0.95; at 0.825 the factor is 0.5 and the half width 0.08.
        var blade = q.Y > -0.25f && q.Y < 0.95f && MathF.Abs(q.X) < 0.16f * MathF.Min(1f, (0.95f - q.Y) / 0.25f);
        if (blade)
        {
            return q.X < 0f ? Color.FromBytes(255, 190, 120) : Flame;
        }

        if (Capsule(q, new Vector2(-0.42f, -0.3f), new Vector2(0.42f, -0.3f), 0.08f))
        {
            return Gold;
        }

        if (Capsule(q, new Vector2(0f, -0.85f), new Vector2(0f, -0.35f), 0.08f))
        {
            return Wood;
        }

        return Disc(q - new Vector2(0f, -0.9f), 0.11f) ? Gold : default;
    }

    private static Color Bow(Vector2 p)
    {
        // The bow is a slice of a ring centred left of the middle, cut off at x = -0.1. It is
        // tested first, so it covers the arrow's shaft where the two cross.
        var r = (p - new Vector2(-0.35f, 0f)).Length();
        var arc = r > 0.78f && r < 0.92f && p.X > -0.1f;
        if (arc)
        {
            return Leaf;
        }

        if (MathF.Abs(p.X - 0.05f) < 0.025f && MathF.Abs(p.Y) < 0.7f)
        {
            return Color.White;
        }

        var shaft = Capsule(p, new Vector2(-0.8f, 0f), new Vector2(0.55f, 0f), 0.035f);
        // The arrowhead is 0.18 high to each side at x = 0.55 and shrinks to nothing at 0.85.
        var head = p.X > 0.55f && p.X < 0.85f && MathF.Abs(p.Y) < (0.85f - p.X) * 0.6f;
        return shaft || head ? Gold : default;
    }

    private static Color Staff(Vector2 p)
    {
        // The orb comes before the shaft, whose upper end lies inside the orb's radius and is
        // hidden by it.
        if (Disc(p - new Vector2(0.35f, 0.55f), 0.3f))
        {
            return Disc(p - new Vector2(0.27f, 0.63f), 0.1f) ? Color.White : Ice;
        }

        if (Capsule(p, new Vector2(-0.55f, -0.9f), new Vector2(0.25f, 0.35f), 0.07f))
        {
            return Color.FromBytes(70, 120, 200);
        }

        var spark = Disc(p - new Vector2(-0.45f, 0.55f), 0.07f) || Disc(p - new Vector2(0.75f, 0.05f), 0.05f);
        return spark ? Ice : default;
    }

    private static Color Boomerang(Vector2 p)
    {
        // Adding 0.2 to y lowers the whole figure by 0.2, so the elbow written at 0.35 is drawn at
        // 0.15.
        var q = p + new Vector2(0f, 0.2f);
        var left = Capsule(q, new Vector2(0f, 0.35f), new Vector2(-0.7f, -0.35f), 0.2f);
        var right = Capsule(q, new Vector2(0f, 0.35f), new Vector2(0.7f, -0.35f), 0.2f);
        if (!left && !right)
        {
            return Disc(p - new Vector2(0f, 0.7f), 0.1f) ? Gold : default;
        }

        return Capsule(q, new Vector2(0f, 0.35f), new Vector2(-0.7f, -0.35f), 0.08f) || Capsule(q, new Vector2(0f, 0.35f), new Vector2(0.7f, -0.35f), 0.08f)
            ? Gold
            : Violet;
    }

    private static Color Shield(Vector2 p)
    {
        var top = p.Y > 0f && Box(p - new Vector2(0f, 0.45f), new Vector2(0.72f, 0.45f));
        // The lower half is half an ellipse, as wide at y = 0 as the box above, so the two join
        // without a step. The test against -0.92 must come before the square root, which would
        // otherwise be given a negative number.
        var bottom = p.Y <= 0f && p.Y > -0.92f && MathF.Abs(p.X) < 0.72f * MathF.Sqrt(1f - ((p.Y / 0.92f) * (p.Y / 0.92f)));
        if (!top && !bottom)
        {
            return default;
        }

        var rim = MathF.Abs(p.X) > 0.6f || p.Y > 0.78f;
        if (rim)
        {
            return Sky;
        }

        return Capsule(p, new Vector2(0f, 0.55f), new Vector2(0f, -0.55f), 0.09f) || Capsule(p, new Vector2(-0.4f, 0.2f), new Vector2(0.4f, 0.2f), 0.09f)
            ? Color.White
            : Rose;
    }

    private static Color PaintBox(Vector2 p)
    {
        // A wrapped box with a bow on top, in the track's gold and rose.
        var body = Box(p - new Vector2(0f, -0.35f), new Vector2(0.8f, 0.55f));
        var lid = Box(p - new Vector2(0f, 0.3f), new Vector2(0.9f, 0.16f));
        // The loops start at y = 0.42 and the lid ends at 0.46, so their lower edge is tucked
        // behind the lid, which is tested first.
        var bow = Disc(p - new Vector2(-0.25f, 0.62f), 0.2f) || Disc(p - new Vector2(0.25f, 0.62f), 0.2f);
        var ribbon = MathF.Abs(p.X) < 0.12f;
        if (body || lid)
        {
            return ribbon ? Rose : (lid ? Color.FromBytes(255, 214, 110) : Gold);
        }

        return bow ? Rose : default;
    }

    private static Color PaintCoin(Vector2 p)
    {
        var r = p.Length();
        if (r > 0.9f)
        {
            return default;
        }

        if (r > 0.78f)
        {
            return Color.FromBytes(214, 140, 30);
        }

        // A raised star in the middle, lit from the top left.
        var q = p * 1.6f;
        // A diamond with four thin arms. Since q is p enlarged by 1.6, the star is drawn smaller
        // by that factor: the arms, 0.95 in q, reach about 0.59 of the picture.
        var star = MathF.Abs(q.X) + MathF.Abs(q.Y) < 0.7f || (MathF.Abs(q.X) < 0.12f && MathF.Abs(q.Y) < 0.95f) || (MathF.Abs(q.Y) < 0.12f && MathF.Abs(q.X) < 0.95f);
        if (star)
        {
            return Color.FromBytes(255, 236, 160);
        }

        return p.X + p.Y > 0.9f ? Color.FromBytes(255, 222, 120) : Gold;
    }

    private static Color PaintMark(Vector2 p)
    {
        if (!Disc(p, 0.92f))
        {
            return default;
        }

        var tick = Capsule(p, new Vector2(-0.45f, 0f), new Vector2(-0.12f, -0.35f), 0.13f) || Capsule(p, new Vector2(-0.12f, -0.35f), new Vector2(0.48f, 0.35f), 0.13f);
        return tick ? Color.White : Gold;
    }

    private static Color PaintCardBack(Vector2 p)
    {
        var half = new Vector2(0.72f, 0.96f);
        if (!RoundRect(p, half, 0.14f))
        {
            return default;
        }

        // The second rectangle is 0.06 smaller on each side; what lies between the two becomes the
        // gold border.
        if (!RoundRect(p, half - new Vector2(0.06f), 0.1f))
        {
            return Gold;
        }

        // A lattice of diamonds, and a big one in the middle.
        var d = MathF.Abs(p.X) + MathF.Abs(p.Y);
        if (d < 0.42f)
        {
            return d < 0.3f ? Gold : Deep;
        }

        // Each family of slanted lines repeats every 0.5 of x + y or x - y. A sum of 0.52 gives
        // 2.08 % 2 = 0.08 and is on a line, 0.25 gives 1 and is not. The remainder keeps the sign
        // of its left side, hence the Abs.
        var lattice = (MathF.Abs(((p.X + p.Y) * 4f) % 2f) < 0.12f) || (MathF.Abs(((p.X - p.Y) * 4f) % 2f) < 0.12f);
        return lattice ? Color.FromBytes(70, 62, 140) : Deep;
    }

    private static Color PaintArrow(Vector2 p)
    {
        // Two units wide: a head on the left, a tail on the right.
        var head = p.X > -1.9f && p.X < -0.7f && MathF.Abs(p.Y) < (p.X + 1.9f) * 0.75f;
        // The tail starts where the head ends, so there is no gap, and thins from 0.3 to about
        // 0.07 at its far end.
        var tail = p.X >= -0.7f && p.X < 1.8f && MathF.Abs(p.Y) < 0.3f * (1f - ((p.X + 0.7f) / 3.2f));
        return head || tail ? Color.White : default;
    }

    private static Color Cross(Vector2 p)
    {
        if (!Disc(p, 0.95f))
        {
            return default;
        }

        var x = Capsule(p, new Vector2(-0.4f, -0.4f), new Vector2(0.4f, 0.4f), 0.12f) || Capsule(p, new Vector2(-0.4f, 0.4f), new Vector2(0.4f, -0.4f), 0.12f);
        return x ? Deep : Color.White;
    }
}

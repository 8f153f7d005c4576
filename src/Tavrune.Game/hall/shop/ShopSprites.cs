/*
 * Defines the shop's signs as shape tests over a point, with y growing upward. The first read of a
 * property runs its lazy field, which hands a name and a test to HudSprites.Draw; later reads
 * share that sprite. The card takes its rounded shape from ToastTemplates instead.
 */
using System.Numerics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Game.Setup;

/// <summary>The shop's small signs, drawn once in white so each image tints its own: a padlock, a play sign and the arrows.</summary>
public static class ShopSprites
{
    private static readonly Lazy<Sprite> padlock = new(() => HudSprites.Draw("shop-lock", LockInside));
    /// <summary>
    /// Half-height shrinks from 0.5775 at x = -0.45 to 0 at x = 0.6, so the triangle points right.
    /// </summary>
    private static readonly Lazy<Sprite> play = new(() => HudSprites.Draw("shop-play", p => p.X >= -0.45f && p.X <= 0.6f && MathF.Abs(p.Y) <= (0.6f - p.X) * 0.55f));
    private static readonly Lazy<Sprite> up = new(() => HudSprites.Draw("shop-up", p => p.Y >= -0.6f && p.Y <= 0.7f && MathF.Abs(p.X) <= (0.7f - p.Y) * 0.6f));
    /// <summary>
    /// The up arrow with y negated; keep their numbers in step.
    /// </summary>
    private static readonly Lazy<Sprite> down = new(() => HudSprites.Draw("shop-down", p => p.Y <= 0.6f && p.Y >= -0.7f && MathF.Abs(p.X) <= (p.Y + 0.7f) * 0.6f));
    private static readonly Lazy<Sprite> chevron = new(() => HudSprites.Draw("shop-chevron", ChevronInside));
    private static readonly Lazy<Sprite> card = new(() => ToastTemplates.RoundedSprite(115, 145, 16f, "shop-card"));

    public static Sprite Lock => padlock.Value;

    public static Sprite Play => play.Value;

    public static Sprite Up => up.Value;

    public static Sprite Down => down.Value;

    /// <summary>Points left; a mirrored image points right.</summary>
    public static Sprite Chevron => chevron.Value;

    public static Sprite Card => card.Value;

    private static bool LockInside(Vector2 p)
    {
        var body = p.X is >= -0.55f and <= 0.55f && p.Y is >= -0.75f and <= 0.1f;
        var r = Vector2.Distance(p, new Vector2(0f, 0.1f));
        // Upper half of a ring centred on the body's top edge, so both feet meet the body.
        var shackle = p.Y >= 0.1f && r is >= 0.26f and <= 0.42f;
        var hole = Vector2.Distance(p, new Vector2(0f, -0.3f)) <= 0.12f;
        return (body && !hole) || shackle;
    }

    private static bool ChevronInside(Vector2 p)
    {
        // Two strokes meeting at the left.
        var d = MathF.Abs(p.Y) - (p.X + 0.35f);
        // At x = 0.35 the strokes cover |y| from 0.48 to 0.92; the cut at -0.45 leaves a blunt
        // tip.
        return p.X is >= -0.45f and <= 0.35f && MathF.Abs(d) <= 0.22f;
    }
}

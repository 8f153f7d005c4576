using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;

/// <summary>
/// The break of a hit block as one 0.75 s timeline: the two pieces fly apart sideways and
/// forward, turn about z, and jump up and fall back. It advances with the scaled frame time, from
/// the frame after the hit, as a tween sequence would; kept as a value in its target so a hit
/// allocates nothing.
/// </summary>
public struct BreakMotion
{
    private const float Along = 0.5f;
    private const float Rise = 0.25f;
    private const float Fall = 0.5f;
    private const float Forward = 50f;

    public bool Running;
    public int StartFrame;
    public float Elapsed;

    private Vector3 p1;
    private Vector3 p2;
    private float r1;
    private float r2;
    private float dx1;
    private float dx2;
    private float dy1;
    private float dy2;

    /// <summary>Draws the break's random turns, drifts and heights and sets the pieces' first turn.</summary>
    public static BreakMotion Begin(Transform? piece1, Transform? piece2)
    {
        var m = new BreakMotion
        {
            Running = true,
            StartFrame = Time.frameCount,
            r1 = Rng.Range(0f, 180f),
            r2 = Rng.Range(-180f, 0f),
            dx1 = Rng.Range(-8f, -6f),
            dx2 = Rng.Range(6f, 8f),
            dy1 = Rng.Range(4f, 6f),
            dy2 = Rng.Range(4f, 6f),
        };
        if (piece1 is not null)
        {
            piece1.LocalEulerAngles = new Vector3(0f, 0f, m.r1 / -3f);
            m.p1 = piece1.LocalPosition;
        }

        if (piece2 is not null)
        {
            piece2.LocalEulerAngles = new Vector3(0f, 0f, m.r2 / -3f);
            m.p2 = piece2.LocalPosition;
        }

        return m;
    }

    /// <summary>Puts both pieces where the break stands <paramref name="t"/> seconds in.</summary>
    public readonly void Apply(Transform? piece1, Transform? piece2, float t)
    {
        Place(piece1, p1, dx1, dy1, r1, t);
        Place(piece2, p2, dx2, dy2, r2, t);
    }

    private static void Place(Transform? piece, Vector3 start, float dx, float dy, float r, float t)
    {
        if (piece is null)
        {
            return;
        }

        var along = Math.Clamp(t / Along, 0f, 1f);
        float y;
        if (t < Rise)
        {
            y = start.Y + (dy * Easing.Evaluate(Ease.OutCirc, t / Rise));
        }
        else
        {
            y = start.Y + (dy * (1f - Easing.Evaluate(Ease.InCirc, Math.Clamp((t - Rise) / Fall, 0f, 1f))));
        }

        piece.LocalPosition = new Vector3(start.X + (dx * along), y, start.Z + (Forward * along));

        // The turn keeps the tween layer's default ease.
        var from = r / -3f;
        piece.LocalEulerAngles = new Vector3(0f, 0f, from + ((r - from) * Easing.Evaluate(Ease.OutQuad, along)));
    }
}

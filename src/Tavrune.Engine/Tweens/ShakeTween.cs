using System.Numerics;
using Tavrune.Engine.Core;

namespace Tavrune.Engine.Tweens;

/// <summary>
/// Shakes a vector about the value it had when the shake started, along a path of straight
/// segments chosen when the shake is made (and chosen afresh, in place, each time it is replayed),
/// and brings it back there at the end. Plays linearly unless given an ease.
/// </summary>
public sealed class ShakeTween : Tween
{
    private const float Deg2Rad = MathF.PI / 180f;

    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;

    // The offset at the end of each segment; the path starts at no offset and the last point is none.
    private readonly Vector3[] path;
    private readonly float randomness;
    private readonly bool fadeOut;
    private Vector3 origin;

    internal ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
        : base(Ease.Linear)
    {
        this.getter = getter;
        this.setter = setter;
        Duration = Math.Max(0f, duration);
        Strength = strength;
        this.randomness = Math.Clamp(randomness, 0f, 180f);
        this.fadeOut = fadeOut;
        path = new Vector3[Math.Max(2, (int)MathF.Round(Math.Max(0, vibrato) * Duration))];
        FillPath(path, strength, this.randomness, fadeOut);
    }

    /// <summary>The largest offset on each axis.</summary>
    public Vector3 Strength { get; }

    /// <summary>The offset from the start value at <paramref name="fraction"/> of the way (0 to 1, before easing).</summary>
    public Vector3 OffsetAt(float fraction)
    {
        var s = Math.Clamp(fraction, 0f, 1f) * path.Length;
        var i = Math.Min((int)s, path.Length - 1);
        var from = i == 0 ? Vector3.Zero : path[i - 1];
        return Vector3.Lerp(from, path[i], s - i);
    }

    private protected override void Startup() => origin = getter();

    // A replay is a new shake, as one made now would be.
    internal override void ForgetStart()
    {
        base.ForgetStart();
        FillPath(path, Strength, randomness, fadeOut);
    }

    private protected override void Apply(int loop, double position) => setter(origin + OffsetAt(EasedFraction(position)));

    private static void FillPath(Vector3[] path, Vector3 strength, float randomness, bool fadeOut)
    {
        var segments = path.Length;
        Array.Clear(path);

        // Only the axes that shake take part in the direction, so a shake along one axis swings
        // fully from side to side instead of losing its size to the still axes.
        var mask = new Vector3(strength.X != 0f ? 1f : 0f, strength.Y != 0f ? 1f : 0f, strength.Z != 0f ? 1f : 0f);
        if (mask == Vector3.Zero)
        {
            return;
        }

        var direction = Masked(RandomDirection(), mask, FirstAxis(mask));
        for (var i = 0; i < segments - 1; i++)
        {
            var size = fadeOut ? 1f - (i / (float)(segments - 1)) : 1f;
            path[i] = direction * strength * size;
            direction = Turn(-direction, Rng.Range(-randomness, randomness), mask);
        }
    }

    /// <summary>Turns <paramref name="direction"/> by <paramref name="degrees"/> about a random axis square to it.</summary>
    private static Vector3 Turn(Vector3 direction, float degrees, Vector3 mask)
    {
        var axis = Vector3.Cross(direction, RandomDirection());
        if (axis.LengthSquared() < 1e-6f)
        {
            axis = Vector3.Cross(direction, MathF.Abs(direction.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }

        var turned = Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad));
        return Masked(turned, mask, direction);
    }

    private static Vector3 Masked(Vector3 v, Vector3 mask, Vector3 fallback)
    {
        var m = v * mask;
        var length = m.Length();
        return length > 1e-4f ? m / length : fallback;
    }

    private static Vector3 FirstAxis(Vector3 mask) =>
        mask.X != 0f ? Vector3.UnitX : mask.Y != 0f ? Vector3.UnitY : Vector3.UnitZ;

    /// <summary>A direction spread evenly over the sphere.</summary>
    private static Vector3 RandomDirection()
    {
        var z = Rng.Range(-1f, 1f);
        var angle = Rng.Range(0f, 2f * MathF.PI);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }
}

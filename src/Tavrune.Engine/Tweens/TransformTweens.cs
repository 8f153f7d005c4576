using System.Numerics;
using Tavrune.Engine.Core;

namespace Tavrune.Engine.Tweens;

/// <summary>
/// Tweens of a transform's position, rotation and scale, each tied to the transform (so they die
/// with its object and <see cref="KillTweens"/> finds them). Single-axis tweens leave the other
/// axes to whatever else moves them. Rotations take Euler angles in degrees: an absolute one turns
/// each angle the short way round, a relative one turns by exactly the given angles (full turns too).
/// </summary>
public static class TransformTweens
{
    private static readonly Accessor world = new(static t => t.Position, static (t, v) => t.Position = v);
    private static readonly Accessor local = new(static t => t.LocalPosition, static (t, v) => t.LocalPosition = v);
    private static readonly Accessor scale = new(static t => t.LocalScale, static (t, v) => t.LocalScale = v);

    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 position, float duration) =>
        Tween.To(t, () => t.Position, v => t.Position = v, position, duration);

    public static Tweener<float> MoveXTo(this Transform t, float x, float duration) => Axis(t, world, 0, x, duration);

    public static Tweener<float> MoveYTo(this Transform t, float y, float duration) => Axis(t, world, 1, y, duration);

    public static Tweener<float> MoveZTo(this Transform t, float z, float duration) => Axis(t, world, 2, z, duration);

    /// <summary>Moves by <paramref name="offset"/> from wherever it is when the tween starts.</summary>
    public static Tweener<Vector3> MoveBy(this Transform t, Vector3 offset, float duration) =>
        t.MoveTo(offset, duration).Relative();

    public static Tweener<Vector3> LocalMoveTo(this Transform t, Vector3 position, float duration) =>
        Tween.To(t, () => t.LocalPosition, v => t.LocalPosition = v, position, duration);

    public static Tweener<float> LocalMoveXTo(this Transform t, float x, float duration) => Axis(t, local, 0, x, duration);

    public static Tweener<float> LocalMoveYTo(this Transform t, float y, float duration) => Axis(t, local, 1, y, duration);

    public static Tweener<float> LocalMoveZTo(this Transform t, float z, float duration) => Axis(t, local, 2, z, duration);

    public static Tweener<Vector3> LocalMoveBy(this Transform t, Vector3 offset, float duration) =>
        t.LocalMoveTo(offset, duration).Relative();

    public static Tweener<Vector3> RotateTo(this Transform t, Vector3 eulerAngles, float duration) =>
        Rotation(t, () => t.EulerAnglesWorld, v => t.EulerAnglesWorld = v, eulerAngles, duration);

    public static Tweener<Vector3> RotateBy(this Transform t, Vector3 eulerAngles, float duration) =>
        t.RotateTo(eulerAngles, duration).Relative();

    public static Tweener<Vector3> LocalRotateTo(this Transform t, Vector3 eulerAngles, float duration) =>
        Rotation(t, () => t.LocalEulerAngles, v => t.LocalEulerAngles = v, eulerAngles, duration);

    public static Tweener<Vector3> LocalRotateBy(this Transform t, Vector3 eulerAngles, float duration) =>
        t.LocalRotateTo(eulerAngles, duration).Relative();

    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 scale, float duration) =>
        Tween.To(t, () => t.LocalScale, v => t.LocalScale = v, scale, duration);

    public static Tweener<Vector3> ScaleTo(this Transform t, float scale, float duration) =>
        t.ScaleTo(new Vector3(scale), duration);

    public static Tweener<float> ScaleXTo(this Transform t, float x, float duration) => Axis(t, scale, 0, x, duration);

    public static Tweener<float> ScaleYTo(this Transform t, float y, float duration) => Axis(t, scale, 1, y, duration);

    public static Tweener<float> ScaleZTo(this Transform t, float z, float duration) => Axis(t, scale, 2, z, duration);

    /// <summary>Shakes the local position (see <see cref="Tween.Shake"/>).</summary>
    public static ShakeTween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut).LinkTo(t);

    /// <summary>Shakes the local rotation; <paramref name="strength"/> is in degrees per axis.</summary>
    public static ShakeTween ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, duration, strength, vibrato, randomness, fadeOut).LinkTo(t);

    public static ShakeTween ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(() => t.LocalScale, v => t.LocalScale = v, duration, strength, vibrato, randomness, fadeOut).LinkTo(t);

    /// <summary>Kills the tweens tied to <paramref name="target"/> (a transform, component or object); returns how many.</summary>
    public static int KillTweens(this EngineObject target, bool complete = false) => Tween.KillTweensOf(target, complete);

    /// <summary>One axis of a vector property; the other two are read afresh on every write.</summary>
    private static Tweener<float> Axis(Transform t, Accessor property, int axis, float end, float duration) =>
        Tween.To(t, () => property.Get(t)[axis], v => property.Set(t, With(property.Get(t), axis, v)), end, duration);

    private static Vector3 With(Vector3 v, int axis, float value)
    {
        v[axis] = value;
        return v;
    }

    private static Tweener<Vector3> Rotation(Transform t, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var tween = Tween.To(t, getter, setter, end, duration);
        tween.SetEndShaper(ShortWayRound);
        return tween;
    }

    /// <summary>The end angles moved by whole turns so that each lies within half a turn of the start.</summary>
    private static Vector3 ShortWayRound(Vector3 start, Vector3 end) =>
        new(Nearest(start.X, end.X), Nearest(start.Y, end.Y), Nearest(start.Z, end.Z));

    private static float Nearest(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return from + d;
    }

    /// <summary>A vector property of a transform, read and written.</summary>
    private sealed record Accessor(Func<Transform, Vector3> Get, Action<Transform, Vector3> Set);
}

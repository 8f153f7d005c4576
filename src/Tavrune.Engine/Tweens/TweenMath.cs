/*
 * Supplies the arithmetic that lets one generic tween work on numbers, vectors and colours. Each
 * Tween.To overload passes the matching shared Instance to the Tweener it builds, so the compiler
 * picks the arithmetic from the value type. The implementations hold no state, so tweens can share
 * them.
 */
using System.Numerics;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.Tweens;

/// <summary>
/// How a kind of value is blended and offset. Blends are not clamped: back and elastic eases
/// overshoot on purpose.
/// </summary>
internal abstract class TweenMath<T>
{
    public abstract T Lerp(T from, T to, float t);

    public abstract T Add(T a, T b);
}

internal sealed class FloatMath : TweenMath<float>
{
    public static readonly FloatMath Instance = new();

    /// <summary>
    /// An eased t of 1.1 from 10 to 20 gives 21, past the end.
    /// </summary>
    public override float Lerp(float from, float to, float t) => from + ((to - from) * t);

    public override float Add(float a, float b) => a + b;
}

/// <summary>Whole numbers land on the nearest step of the way.</summary>
internal sealed class IntMath : TweenMath<int>
{
    public static readonly IntMath Instance = new();

    /// <summary>
    /// Ties go to the even number: halfway from 0 to 5 is 2.5 and gives 2, halfway from 0 to 7 is
    /// 3.5 and gives 4.
    /// </summary>
    public override int Lerp(int from, int to, float t) => (int)MathF.Round(from + ((to - from) * t));

    public override int Add(int a, int b) => a + b;
}

internal sealed class Vector2Math : TweenMath<Vector2>
{
    public static readonly Vector2Math Instance = new();

    public override Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + ((to - from) * t);

    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
}

internal sealed class Vector3Math : TweenMath<Vector3>
{
    public static readonly Vector3Math Instance = new();

    public override Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + ((to - from) * t);

    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
}

internal sealed class ColorMath : TweenMath<Color>
{
    public static readonly ColorMath Instance = new();

    public override Color Lerp(Color from, Color to, float t) => new(
        from.R + ((to.R - from.R) * t),
        from.G + ((to.G - from.G) * t),
        from.B + ((to.B - from.B) * t),
        from.A + ((to.A - from.A) * t));

    /// <summary>
    /// Alpha is summed too, so an offset must have alpha 0 to leave opacity unchanged.
    /// </summary>
    public override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
}

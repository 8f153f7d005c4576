using System.Numerics;
using Tavrune.Engine.Animation;

/// <summary>
/// The motion of the drag machine and the hammer, as our own design of their curves.
/// </summary>
/// <remarks>
/// <para>
/// The drag machine runs a cycle of 2 units of its counter (8 s). Its box holds the car while
/// the counter is above 0.7 or below 0.225, so the press is drawn down then: it lifts from 0.225,
/// hangs 2.6 up from 0.35 to 0.62, and slams back by 0.785, when its thump and dust go off
/// (0.7853717). The slam rattles it sideways for a moment; the machine scales that by 0.1.
/// </para>
/// <para>
/// The hammer's swing is a pendulum over one unit of its phase: cos(2π(phase − 0.1)), out to
/// the right at 0.1, through the middle at 0.35, out to the left at 0.6 and back through the
/// middle at 0.85. The spawner's phases put it at the side away from the note of the same beat
/// when the car arrives: 0.05 and 0.1 (a note in lane 0 or 1) swing it right, 0.55 and 0.6
/// (lane 4 or 3) left, and 0.15 or 0.65 (lane 2) out to either side. The machine turns the
/// value into up to 22.5° about the pivot, which puts the head 2.1 from the road's middle.
/// </para>
/// </remarks>
public static class ObstacleCurves
{
    public const float PressLift = 2.6f;

    public static Curve DragLift() => Curve.Polyline(
        new Vector2(0f, 0f),
        new Vector2(0.225f, 0f),
        new Vector2(0.35f, PressLift),
        new Vector2(0.62f, PressLift),
        new Vector2(0.785f, 0f),
        new Vector2(2f, 0f));

    public static Curve DragShake() => Curve.Polyline(
        new Vector2(0f, 0f),
        new Vector2(0.785f, 0f),
        new Vector2(0.81f, 1f),
        new Vector2(0.835f, -0.8f),
        new Vector2(0.86f, 0.6f),
        new Vector2(0.885f, -0.4f),
        new Vector2(0.91f, 0.2f),
        new Vector2(0.935f, 0f),
        new Vector2(2f, 0f));

    /// <summary>The pendulum, as keys with the cosine's own slopes, eight to a cycle.</summary>
    public static Curve Swing()
    {
        const int Steps = 8;
        var keys = new CurveKey[Steps + 1];
        for (var i = 0; i <= Steps; i++)
        {
            var t = i / (float)Steps;
            var a = 2f * MathF.PI * (t - 0.1f);
            var slope = -2f * MathF.PI * MathF.Sin(a);
            keys[i] = new CurveKey(t, MathF.Cos(a), slope, slope);
        }

        return new Curve(keys);
    }
}

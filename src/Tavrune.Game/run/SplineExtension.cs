using System.Numerics;
using Tavrune.Engine.Splines;

/// <summary>
/// The one place where a distance along the level spline becomes a point on it: the car, the
/// note layout, the spawner and the scenery all ask here, so they agree to the unit.
/// </summary>
/// <remarks>
/// The spline's own arc-length table answers, always from its current samples (a spline
/// resamples itself after a change), clamped to its first point at 0 or below and its last
/// point past its length. The sample is a value: each caller keeps its own copy, nothing is
/// shared between calls and nothing is allocated.
/// </remarks>
public static class SplineExtension
{
    /// <summary>The sample <paramref name="distance"/> world units from the spline's start.</summary>
    public static SplineSample EvaluateByDistance(this Spline spline, float distance) => spline.EvaluateDistanceAlongWhole(distance);

    /// <summary>Only the position of <see cref="EvaluateByDistance"/>.</summary>
    public static Vector3 EvaluatePositionByDistance(this Spline spline, float distance) => spline.EvaluateDistanceAlongWhole(distance).Position;
}

using System.Numerics;

/// <summary>
/// The point paths along which score and coin icons fly to the heads-up display: quadratic Bezier
/// curves cut into <see cref="segmentNum"/> steps, and the coin icons' cache of them.
/// </summary>
public class GetPointPath : MonoSingleton<GetPointPath>
{
    public int segmentNum = 10;

    /// <summary>The coin icons' paths by the coin's world x as text, so coins at one x share a path.</summary>
    public BoundedPathCache paths = new();

    /// <summary>Does nothing: boot calls it so that the manager exists before the first run.</summary>
    public void Init()
    {
    }

    /// <summary>
    /// The path from <paramref name="startPoint"/> bent towards <paramref name="controlPoint"/> to
    /// <paramref name="endPoint"/>: point k is the curve at k / <see cref="segmentNum"/>, for k from 1,
    /// so the start itself is left out and the last point is the end.
    /// </summary>
    public Vector3[] GetBeizerList(Vector3 startPoint, Vector3 controlPoint, Vector3 endPoint)
    {
        var count = Math.Max(0, segmentNum);
        var points = new Vector3[count];
        for (var k = 1; k <= count; k++)
        {
            points[k - 1] = CalculateCubicBezierPoint(k / (float)count, startPoint, controlPoint, endPoint);
        }

        return points;
    }

    /// <summary>The quadratic Bezier curve B(t) = (1 - t)^2 p0 + 2 (1 - t) t p1 + t^2 p2.</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var u = 1f - t;
        return (u * u * p0) + (2f * u * t * p1) + (t * t * p2);
    }
}

using System.Collections;
using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;

/// <summary>A flight in an arc: straight towards <see cref="EndPosition"/> along the ground, lifted by <see cref="Curve"/> on the way.</summary>
public class CurveFlying : Component
{
    /// <summary>The height over the flight, both on [0, 1].</summary>
    public Curve? Curve;

    public float MaxHeight = 5f;
    public float TotalTime = 3f;
    public Vector3 EndPosition;
    public Vector3 _startPosition;

    private Routine? flight;

    /// <summary>Starts a flight from where it started; a flight under way is dropped.</summary>
    public void StartFly()
    {
        StopRoutine(flight);
        flight = StartRoutine(Fly());
    }

    protected override void Start()
    {
        _startPosition = Transform.Position;
    }

    private IEnumerator Fly()
    {
        // The way to the end as a whole vector: the direction times the distance, which stays
        // defined when the end is the start.
        var way = EndPosition - _startPosition;
        for (var t = 0f; t < TotalTime; t += Time.deltaTime)
        {
            var f = t / TotalTime;
            var lift = Curve?.Evaluate(f) ?? 0f;
            Transform.Position = _startPosition + (way * f) + (Vector3.UnitY * lift * MaxHeight);
            yield return null;
        }
    }
}

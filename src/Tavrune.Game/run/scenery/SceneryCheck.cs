using Tavrune.Engine.Core;

/// <summary>
/// The scenery's periodic checks: due once a full interval of the run's clock has passed, the
/// first one interval after the start, keeping the rhythm when a frame overshoots. Counted in
/// the frame step rather than by a timed call, which would look its method up by name each time.
/// </summary>
public struct SceneryCheck
{
    private float waited;

    /// <summary>Adds this frame's time; true when a check is due.</summary>
    public bool Due(float interval)
    {
        waited += Time.deltaTime;
        if (waited < interval)
        {
            return false;
        }

        waited -= interval;
        return true;
    }
}

using System.Numerics;
using Tavrune.Engine.Core;

/// <summary>
/// A display icon flying through a path of points, one step each <see cref="stepTime"/>, that
/// charges the skill where it lands and goes back to the pool. One component on a pooled icon,
/// moved by its own frame step, so a flight makes no tweens and no garbage.
/// </summary>
public sealed class IconFlight : Component
{
    public float stepTime = 0.05f;

    private readonly Vector3[] single = new Vector3[1];
    private Vector3[] path = [];
    private Vector2 from;
    private int step = -1;
    private float elapsed;

    /// <summary>Whether the icon is still on its way.</summary>
    public bool IsFlying => step >= 0;

    /// <summary>Flies from where the icon stands through <paramref name="points"/>, <paramref name="seconds"/> a point.</summary>
    public void Fly(Vector3[] points, float seconds)
    {
        path = points;
        stepTime = seconds;
        step = 0;
        elapsed = 0f;
        from = Rect?.AnchoredPosition ?? Vector2.Zero;
        if (points.Length == 0)
        {
            Land();
        }
    }

    /// <summary>Flies straight to <paramref name="target"/> in <paramref name="seconds"/>.</summary>
    public void FlyTo(Vector2 target, float seconds)
    {
        single[0] = new Vector3(target, 0f);
        Fly(single, seconds);
    }

    protected override void OnDisable()
    {
        // Pooled mid-flight (the scene's pool cleared, say): it lands no more.
        step = -1;
    }

    protected override void Update()
    {
        if (step < 0 || Rect is not { } rect)
        {
            return;
        }

        elapsed += Time.deltaTime;
        while (step >= 0 && elapsed >= stepTime)
        {
            elapsed -= stepTime;
            from = new Vector2(path[step].X, path[step].Y);
            rect.AnchoredPosition = from;
            step++;
            if (step >= path.Length)
            {
                Land();
                return;
            }
        }

        var to = new Vector2(path[step].X, path[step].Y);
        rect.AnchoredPosition = Vector2.Lerp(from, to, stepTime > 0f ? elapsed / stepTime : 1f);
    }

    private RectTransform? Rect => SceneObject.RectTransform;

    private void Land()
    {
        step = -1;
        EventCenter.Dispatch(EventEnum.SkillCharged);
        NoteLook.Pool(SceneObject);
    }
}

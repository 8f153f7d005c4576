using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// A running light round a frame: it travels a ring of six points, 0.7 s a leg, and shows only on
/// the leg from the first point to the second.
/// </summary>
public class LGCONTROL : Component
{
    public const float LegTime = 0.7f;

    /// <summary>The ring's anchored points, set when it starts.</summary>
    public Vector2[] paths = new Vector2[6];

    /// <summary>The point the light is heading for.</summary>
    public int targetIndex = 1;

    public RectTransform? rect;

    private readonly Action arrive;
    private Image? image;

    public LGCONTROL()
    {
        arrive = Arrive;
    }

    protected override void Start()
    {
        paths =
        [
            new Vector2(34.3f, 11.4f),
            new Vector2(-30.7f, 9.1f),
            new Vector2(-34.5f, 7.3f),
            new Vector2(-34.5f, -10f),
            new Vector2(31.4f, -10f),
            new Vector2(34.3f, -6.5f),
        ];
        rect ??= Transform as RectTransform;
        image = GetComponent<Image>();
        if (rect is null)
        {
            return;
        }

        rect.AnchoredPosition = paths[0];
        Leg();
    }

    private void Leg()
    {
        rect?.AnchorTo(paths[targetIndex], LegTime).OnComplete(arrive);
    }

    private void Arrive()
    {
        if (image is { IsAlive: true })
        {
            image.Color = Color.White.WithAlpha(targetIndex == 0 ? 1f : 0f);
        }

        targetIndex = (targetIndex + 1) % paths.Length;
        Leg();
    }
}

using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;

/// <summary>The car model's spin as it crosses the finish line.</summary>
public sealed class CarFinishAnim : Component
{
    public const float SpinSeconds = 1f;

    /// <summary>A turn of a random 285 to 374 degrees about the model's own up axis, over a second.</summary>
    public void OnFinishAnim()
    {
        var degrees = Rng.Range(285, 375);
        Transform.LocalRotateBy(new Vector3(0f, degrees, 0f), SpinSeconds).LinkTo(this);
    }
}

using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;

/// <summary>The logo's bar, pulsing for as long as the start-up loading shows.</summary>
public class LogoSiliderAnim : Component
{
    protected override void Awake() =>
        Transform.ScaleXTo(0.5f, 0.06f).Looped(Tween.Endless, LoopKind.Yoyo);
}

/// <summary>Marks the start-up loading's UI root; it has no behaviour.</summary>
public class LoadHallUiAnim : Component
{
}

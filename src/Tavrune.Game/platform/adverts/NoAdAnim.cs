using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>The no-advert notice: each time it is shown it fades out over 2 s and hides itself.</summary>
public sealed class NoAdAnim : Component
{
    public const float FadeSeconds = 2f;

    public PageGroup? cGroup;

    protected override void OnEnable()
    {
        cGroup ??= GetComponent<PageGroup>();
        if (cGroup is null)
        {
            return;
        }

        Tween.KillTweensOf(cGroup);
        cGroup.Alpha = 1f;
        cGroup.FadeTo(0f, FadeSeconds).OnComplete(() => SceneObject.SetActive(false));
    }
}

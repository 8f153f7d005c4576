using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>A row of the alternative result screen that slides in when shown and out as the screen closes.</summary>
public sealed class ResultScoreAnim : Component
{
    public const float InSeconds = 0.6f;
    public const float OutSeconds = 0.3f;

    public RectTransform? rt;
    public float xX;
    public float wai = -158f;

    private Action<object?>? onClose;

    private RectTransform Rect => rt ??= (RectTransform)Transform;

    protected override void Awake()
    {
        onClose = _ => Rect.AnchorXTo(wai, OutSeconds).LinkTo(this);
        EventCenter.AddListener(EventEnum.CloseResult, onClose);
    }

    protected override void OnEnable()
    {
        Rect.AnchorXTo(xX, InSeconds).LinkTo(this);
    }

    protected override void OnDestroy()
    {
        if (onClose is not null)
        {
            EventCenter.RemoveListener(EventEnum.CloseResult, onClose);
        }
    }
}

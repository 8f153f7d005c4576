using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The song rows of the alternative result screen: they wait off the list's left edge, slide in
/// one after another when the list is asked for and slide back out as the screen closes.
/// </summary>
public sealed class ResultContentAnim : Component
{
    public const float Pitch = 70f;
    public const float FirstRowY = -35f;
    public const float ShownX = -1f;

    public RectTransform? content;
    public float animTime = 0.2f;
    public float delayTime = 0.05f;
    public List<Tween> tweenList = [];
    public List<LittleItem> littleItemList = [];
    public RectTransform? contentRect;
    public ScrollRect? scroll;
    public float litlen;
    public SceneObject? emptyParent;

    private Action<object?>? onClose;

    protected override void Awake()
    {
        onClose = _ => SlideOut();
        EventCenter.AddListener(EventEnum.CloseResult, onClose);
    }

    protected override void Start()
    {
        if (contentRect?.Parent is RectTransform parent)
        {
            litlen = parent.Rect.Width;
        }
    }

    protected override void OnDestroy()
    {
        if (onClose is not null)
        {
            EventCenter.RemoveListener(EventEnum.CloseResult, onClose);
        }
    }

    /// <summary>Lays the rows out again and slides them in; false leaves them as they are.</summary>
    public void OnBtnClick(bool value)
    {
        if (!value)
        {
            return;
        }

        foreach (var running in tweenList)
        {
            running.Complete();
            running.Kill();
        }

        tweenList.Clear();
        var x0 = OffLeft();
        var k = 0;
        foreach (var rect in ShownRows())
        {
            if (content is not null)
            {
                rect.SetParent(content, false);
                rect.SetSiblingIndex(k);
            }

            rect.AnchoredPosition = new Vector2(x0 - (2f * rect.Rect.Width), -Pitch * k + FirstRowY);
            rect.LocalScale = Vector3.One;
            tweenList.Add(rect.AnchorXTo(ShownX, animTime).After(delayTime * k).LinkTo(this));
            k++;
        }

        if (contentRect is not null)
        {
            contentRect.SizeDelta = new Vector2(litlen, (Pitch * k) + 35f);
        }

        if (scroll is not null)
        {
            scroll.NormalizedPosition = Vector2.One;
        }
    }

    private void SlideOut()
    {
        // The screen is leaving: a row started now would load a second scene over the first.
        if (SceneObject.GetComponent<PageGroup>() is { } group)
        {
            group.Interactable = false;
        }

        var x0 = OffLeft();
        var k = 0;
        foreach (var rect in ShownRows())
        {
            tweenList.Add(rect.AnchorXTo(x0 - (2f * rect.Rect.Width), animTime).After(delayTime * k).LinkTo(this));
            k++;
        }
    }

    // Only the rows shown count for the places and the delays.
    private IEnumerable<RectTransform> ShownRows() => littleItemList.Where(r => r.SceneObject.ActiveSelf).Select(r => r.Rect);

    private static float OffLeft() => MusicCenter.Instance?.littlex ?? 159f;
}

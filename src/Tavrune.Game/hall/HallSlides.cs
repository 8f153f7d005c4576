using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// A hall panel that opens and closes sideways with the music page by moving its left and right
/// edges: open at (<see cref="Yx"/>, -<see cref="Yy"/>), closed at (<see cref="Qx"/>, -<see cref="Qy"/>).
/// </summary>
public abstract class HallEdgeSlide : Component, IAREvent
{
    public const float Seconds = 0.2f;

    public RectTransform? rt;
    public float Yx;
    public float Yy;
    public float Qx;
    public float Qy;
    public bool isnew = true;

    private Action<object?>? onOpen;
    private Action<object?>? onClose;

    /// <summary>Whether the edges jump to the closed place before every opening, not only the first.</summary>
    protected abstract bool JumpEveryTime { get; }

    /// <summary>Whether a disabled panel ignores the page.</summary>
    protected abstract bool OnlyWhileEnabled { get; }

    public void AddEvent()
    {
        EventCenter.AddListener(EventEnum.OpenMusic, onOpen ??= _ => Open());
        EventCenter.AddListener(EventEnum.CloseMusic, onClose ??= _ => Close());
    }

    public void RemoveEvent()
    {
        EventCenter.RemoveListener(EventEnum.OpenMusic, onOpen ??= _ => Open());
        EventCenter.RemoveListener(EventEnum.CloseMusic, onClose ??= _ => Close());
    }

    protected override void Awake() => AddEvent();

    protected override void OnEnable() => Open();

    protected override void OnDestroy() => RemoveEvent();

    public void Open()
    {
        if ((OnlyWhileEnabled && !Enabled) || Rect() is not { } rect)
        {
            return;
        }

        if (isnew || JumpEveryTime)
        {
            isnew = false;
            rect.OffsetMin = rect.OffsetMin with { X = rect.OffsetMin.X + (Qx - Yx) };
            rect.OffsetMax = rect.OffsetMax with { X = rect.OffsetMax.X - (Qy - Yy) };
        }

        Edges(rect, Yx, -Yy);
    }

    public void Close()
    {
        if ((OnlyWhileEnabled && !Enabled) || Rect() is not { } rect)
        {
            return;
        }

        Edges(rect, Qx, -Qy);
    }

    private RectTransform? Rect() => rt ??= Transform as RectTransform;

    private static void Edges(RectTransform rect, float left, float right)
    {
        Tween.KillTweensOf(rect);
        Tween.To(rect, () => rect.OffsetMin.X, x => rect.OffsetMin = rect.OffsetMin with { X = x }, left, Seconds);
        Tween.To(rect, () => rect.OffsetMax.X, x => rect.OffsetMax = rect.OffsetMax with { X = x }, right, Seconds);
    }
}

/// <summary>The search button's slide: it jumps to its closed place only before its first opening.</summary>
public sealed class HallCBtnAnim : HallEdgeSlide
{
    public HallCBtnAnim()
    {
        Yx = 5.041977f;
        Qx = -113.679f;
        Yy = 283.6001f;
        Qy = 402.321f;
    }

    protected override bool JumpEveryTime => false;

    protected override bool OnlyWhileEnabled => false;
}

/// <summary>The tab bar's slide: it opens from its closed place every time, and only while enabled.</summary>
public sealed class HallChooseAnim : HallEdgeSlide
{
    public HallChooseAnim()
    {
        Yx = 0f;
        Qx = -320f;
        Yy = 0f;
        Qy = 320f;
    }

    protected override bool JumpEveryTime => true;

    protected override bool OnlyWhileEnabled => true;
}

/// <summary>The top bar's slide in from <see cref="xXoffset"/> to <see cref="xX"/> with the music page.</summary>
public sealed class UserParAnim : Component, IAREvent
{
    public const float Seconds = 0.2f;

    public RectTransform? rt;
    public float xX;
    public float xXoffset = 100f;

    private Action<object?>? onOpen;
    private Action<object?>? onClose;

    public void AddEvent()
    {
        EventCenter.AddListener(EventEnum.OpenMusic, onOpen ??= _ => Open());
        EventCenter.AddListener(EventEnum.HomeUsePar, onOpen);
        EventCenter.AddListener(EventEnum.CloseMusic, onClose ??= _ => Close());
    }

    public void RemoveEvent()
    {
        EventCenter.RemoveListener(EventEnum.OpenMusic, onOpen ??= _ => Open());
        EventCenter.RemoveListener(EventEnum.HomeUsePar, onOpen);
        EventCenter.RemoveListener(EventEnum.CloseMusic, onClose ??= _ => Close());
    }

    protected override void Awake() => AddEvent();

    protected override void OnEnable() => Open();

    protected override void OnDestroy() => RemoveEvent();

    public void Open()
    {
        if (Rect() is not { } rect)
        {
            return;
        }

        Tween.KillTweensOf(rect);
        rect.AnchoredPosition = rect.AnchoredPosition with { X = xXoffset };
        rect.AnchorXTo(xX, Seconds);
    }

    public void Close()
    {
        if (Rect() is not { } rect)
        {
            return;
        }

        Tween.KillTweensOf(rect);
        rect.AnchorXTo(xXoffset - xX, Seconds);
    }

    private RectTransform? Rect() => rt ??= Transform as RectTransform;
}

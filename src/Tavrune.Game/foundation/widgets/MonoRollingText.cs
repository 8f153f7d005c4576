/*
 * Scrolls a text through a window when it is too wide to fit, and otherwise sets it at a chosen
 * place. Update retries CalculatePos until it succeeds once, then moves the text while isRolling
 * is set. The wrap limits come from that one calculation, so after a change of text or window
 * width CalculatePos must run again.
 */
using Tavrune.Engine.Core;

public enum RollingTextBeginPosEnum
{
    LeftEdge = 0,
    RightEdge = 1,
    Mid = 2,
    FirstPlace = 3,
}

/// <summary>A marquee: a text wider than its window scrolls left and wraps around.</summary>
public class MonoRollingText : Component
{
    public RectTransform? ViewRect;
    public RectTransform? TextRect;
    public float rollSpeed = 2f;
    public RollingTextBeginPosEnum beginPosEnum;
    public bool hasBeenCalculatePos;
    public float xLeft;
    public float xRight;

    public bool isRolling { get; private set; }

    public void BeginRolling() => isRolling = true;

    public void StopRolling(bool isFirstPos)
    {
        isRolling = false;
        if (isFirstPos)
        {
            CalculatePos();
        }
    }

    /// <summary>Puts the text at its start; waits (not marked done) while the text is not laid out.</summary>
    public void CalculatePos()
    {
        if (ViewRect is null || TextRect is null)
        {
            return;
        }

        var textW = TextRect.Rect.Width;
        // Returning before the flag is set makes Update try again next frame.
        if (textW < 1f)
        {
            return;
        }

        var viewW = ViewRect.Rect.Width;
        if (viewW >= textW)
        {
            // FirstPlace has no case: the text stays where it is but still counts as placed.
            switch (beginPosEnum)
            {
                case RollingTextBeginPosEnum.LeftEdge:
                    TextRect.SetLocalPositionX(-viewW / 2f);
                    break;
                case RollingTextBeginPosEnum.RightEdge:
                    TextRect.SetLocalPositionX((viewW / 2f) - (textW / 2f));
                    break;
                case RollingTextBeginPosEnum.Mid:
                    TextRect.SetLocalPositionX(-textW / 2f);
                    break;
            }
        }
        else
        {
            TextRect.SetLocalPositionX(-viewW / 2f);
            // With a window of 200 and a text of 300, the text starts at -100, runs left to -510
            // and re-enters at 100.
            xLeft = -textW - viewW - 10f;
            xRight = viewW / 2f;
        }

        hasBeenCalculatePos = true;
    }

    protected override void Update()
    {
        if (!hasBeenCalculatePos)
        {
            CalculatePos();
        }

        // A text that fits stays still even while isRolling is true.
        if (!isRolling || ViewRect is null || TextRect is null || TextRect.Rect.Width <= ViewRect.Rect.Width)
        {
            return;
        }

        var x = TextRect.LocalPosition.X - (rollSpeed * Time.deltaTime);
        TextRect.SetLocalPositionX(x < xLeft ? xRight : x);
    }
}

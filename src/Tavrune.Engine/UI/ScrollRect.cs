using System.Numerics;
using Tavrune.Engine.Core;

namespace Tavrune.Engine.UI;

/// <summary>How a scroll view treats content pulled past its edges.</summary>
public enum MovementType
{
    /// <summary>The content may go anywhere.</summary>
    Unrestricted,

    /// <summary>The content pulls past its edges with growing resistance and springs back when let go.</summary>
    Elastic,

    /// <summary>The content never shows beyond its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: dragging moves the content under the pointer, the wheel scrolls it, and after a
/// drag it glides on and slows down. The content's anchored position is the scroll position; for a
/// vertical list with the content's pivot at its top, y grows as the user scrolls down. The
/// viewport gets a <see cref="RectMask"/>, which clips both what is drawn and what the pointer hits.
/// Movement runs on unscaled time, so a paused game still scrolls.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [SceneData]
    private RectTransform? content;

    [SceneData]
    private RectTransform? viewport;

    private Vector2 velocity;
    private bool dragging;
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Rect viewBounds;
    private Rect contentBounds;
    private Rect previousViewBounds;
    private Rect previousContentBounds;
    private Vector2 previousPosition;
    private bool hasPrevious;

    public bool Horizontal = true;

    public bool Vertical = true;

    public MovementType MovementType = MovementType.Elastic;

    /// <summary>Seconds an elastic view takes, roughly, to spring back.</summary>
    public float Elasticity = 0.1f;

    /// <summary>Whether the content glides on after a drag.</summary>
    public bool Inertia = true;

    /// <summary>The share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Reference units scrolled per wheel notch (the desktop wheel reports whole notches).</summary>
    public float ScrollSensitivity = 40f;

    public UIEvent<Vector2> OnValueChanged = new();

    /// <summary>The rectangle that scrolls.</summary>
    public RectTransform? Content
    {
        get => content;
        set => content = value;
    }

    /// <summary>The window onto the content; none uses the scroll view's own rectangle.</summary>
    public RectTransform? Viewport
    {
        get => viewport;
        set
        {
            viewport = value;
            if (IsActiveAndEnabled)
            {
                EnsureMask();
            }
        }
    }

    /// <summary>Reference units per second the content glides at.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    private RectTransform? ViewRect => viewport ?? Transform as RectTransform;

    /// <summary>Both normalized positions: (0, 0) is the content's bottom left in view, (1, 1) its top right.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 with the content's left edge in view, 1 with its right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 with the content's bottom edge in view, 1 with its top edge.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops any gliding.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content is null || !IsActiveAndEnabled || DragSpace() is not { } space)
        {
            return;
        }

        UpdateBounds();

        // From the press, not from where the threshold was crossed, so the content stays under the finger.
        if (!space.ScreenToLocal(eventData.PressPosition, out pointerStart))
        {
            return;
        }

        contentStart = content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content is null || !IsActiveAndEnabled || DragSpace() is not { } space
            || !space.ScreenToLocal(eventData.Position, out var cursor))
        {
            return;
        }

        UpdateBounds();
        var position = contentStart + (cursor - pointerStart);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, viewBounds.Width);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, viewBounds.Height);
            }
        }

        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content is null || !IsActiveAndEnabled)
        {
            return;
        }

        UpdateBounds();

        // The wheel turned away from the user shows what is above: the content moves down.
        var delta = new Vector2(eventData.ScrollDelta.X, -eventData.ScrollDelta.Y);
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0f;
        }
        else if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0f;
        }

        var position = content.AnchoredPosition + (delta * ScrollSensitivity);
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - content.AnchoredPosition);
        }

        SetContentPosition(position);
    }

    protected override void OnEnable()
    {
        EnsureMask();
        hasPrevious = false;
    }

    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (content is null)
        {
            return;
        }

        UpdateBounds();
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (dt > 0f)
        {
            if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
            {
                Glide(offset, dt);
            }

            if (dragging && Inertia)
            {
                var measured = (content.AnchoredPosition - previousPosition) / dt;
                velocity = Vector2.Lerp(velocity, measured, MathF.Min(1f, dt * 10f));
            }
        }

        if (!hasPrevious || viewBounds != previousViewBounds || contentBounds != previousContentBounds
            || content.AnchoredPosition != previousPosition)
        {
            var notify = hasPrevious;
            previousViewBounds = viewBounds;
            previousContentBounds = contentBounds;
            previousPosition = content.AnchoredPosition;
            hasPrevious = true;
            if (notify)
            {
                OnValueChanged.Invoke(NormalizedPosition);
            }
        }
    }

    /// <summary>After a drag: spring back from past the edges, or glide and slow down.</summary>
    private void Glide(Vector2 offset, float dt)
    {
        var position = content!.AnchoredPosition;
        for (var axis = 0; axis < 2; axis++)
        {
            var o = Along(offset, axis);
            var v = Along(velocity, axis);
            var p = Along(position, axis);
            if (MovementType == MovementType.Elastic && o != 0f)
            {
                p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                if (MathF.Abs(v) < 1f)
                {
                    v = 0f;
                }
            }
            else if (Inertia)
            {
                v *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(v) < 1f)
                {
                    v = 0f;
                }

                p += v * dt;
            }
            else
            {
                v = 0f;
            }

            SetAlong(ref position, axis, p);
            SetAlong(ref velocity, axis, v);
        }

        if (MovementType == MovementType.Clamped)
        {
            var clamp = CalculateOffset(position - content.AnchoredPosition);
            position += clamp;

            // Stopped by an edge: no speed is kept to push against it.
            if (clamp.X != 0f)
            {
                velocity.X = 0f;
            }

            if (clamp.Y != 0f)
            {
                velocity.Y = 0f;
            }
        }

        SetContentPosition(position);
    }

    /// <summary>The space a drag is measured in: the content's parent, whose units the anchored position uses.</summary>
    private RectTransform? DragSpace() => content?.Parent as RectTransform ?? ViewRect;

    private void EnsureMask()
    {
        if (viewport is not null && viewport.IsAlive && viewport.SceneObject.GetComponent<RectMask>() is null)
        {
            viewport.SceneObject.AddComponent<RectMask>();
        }
    }

    private void SetContentPosition(Vector2 position)
    {
        var current = content!.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>The view's rectangle and the content's bounds, both in the view's space.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        if (view is null || content is null)
        {
            return;
        }

        viewBounds = view.Rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = view.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        // Content smaller than the view counts as the view's size, placed by its pivot, so a short
        // list rests where its pivot says instead of swinging between the edges.
        var size = max - min;
        var center = (min + max) / 2f;
        var excess = viewBounds.Size - size;
        var pivot = content.Pivot;
        if (excess.X > 0f)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = viewBounds.Width;
        }

        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = viewBounds.Height;
        }

        contentBounds = new Rect(center.X - (size.X / 2f), center.Y - (size.Y / 2f), size.X, size.Y);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to cover the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
        {
            return offset;
        }

        var min = contentBounds.Min + delta;
        var max = contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > viewBounds.X)
            {
                offset.X = viewBounds.X - min.X;
            }
            else if (max.X < viewBounds.XMax)
            {
                offset.X = viewBounds.XMax - max.X;
            }
        }

        if (Vertical)
        {
            if (min.Y > viewBounds.Y)
            {
                offset.Y = viewBounds.Y - min.Y;
            }
            else if (max.Y < viewBounds.YMax)
            {
                offset.Y = viewBounds.YMax - max.Y;
            }
        }

        return offset;
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentMin = Along(contentBounds.Min, axis);
        var viewMin = Along(viewBounds.Min, axis);
        var hidden = Along(contentBounds.Size, axis) - Along(viewBounds.Size, axis);
        if (hidden <= 0.001f)
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (content is null)
        {
            return;
        }

        UpdateBounds();
        var hidden = Along(contentBounds.Size, axis) - Along(viewBounds.Size, axis);
        var wantedMin = Along(viewBounds.Min, axis) - (value * hidden);
        var position = content.AnchoredPosition;
        var target = Along(position, axis) + wantedMin - Along(contentBounds.Min, axis);
        if (MathF.Abs(Along(position, axis) - target) > 0.01f)
        {
            SetAlong(ref position, axis, target);
            content.AnchoredPosition = position;
            SetAlong(ref velocity, axis, 0f);
            UpdateBounds();
        }
    }

    /// <summary>How far content pulled <paramref name="overStretching"/> past an edge shows: less and less the further it goes.</summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring toward <paramref name="target"/> (the usual smooth-damp).</summary>
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (speed + (omega * change)) * dt;
        speed = (speed - (omega * temp)) * decay;
        var result = target + ((change + temp) * decay);

        // Never past the target.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            speed = (result - target) / dt;
        }

        return result;
    }

    private static float Along(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void SetAlong(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}

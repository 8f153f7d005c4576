using System.Numerics;
using Tavrune.Engine.Core;

namespace Tavrune.Engine.UI;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between a minimum and a maximum, shown by a fill whose far anchor and a handle whose
/// anchors follow the value's share of the range; a press or a drag sets the value from where the
/// pointer is along the track.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    [SceneData]
    private float minValue;

    [SceneData]
    private float maxValue = 1f;

    [SceneData]
    private bool wholeNumbers;

    [SceneData]
    private float value;

    [SceneData]
    private SliderDirection direction;

    [SceneData]
    private RectTransform? fillRect;

    [SceneData]
    private RectTransform? handleRect;

    // Where on the handle the pointer took it, so grabbing the handle off-centre does not make it jump.
    private Vector2 grabOffset;

    public UIEvent<float> OnValueChanged = new();

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, notify: true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>The value, kept within the range (and whole when asked); setting it notifies on a change.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value's share of the range, 0 at the minimum and 1 at the maximum.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + ((maxValue - minValue) * Math.Clamp(value, 0f, 1f));
    }

    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>Stretched from the track's start to the value (its far anchor is the value's share).</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Anchored at the value's share of its container along the slider's axis.</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    private int Axis => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Sets the value without telling the listeners.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable())
        {
            return;
        }

        grabOffset = Vector2.Zero;
        if (handleRect is not null && handleRect.ContainsScreenPoint(eventData.Position)
            && handleRect.ScreenToLocal(eventData.Position, out var onHandle))
        {
            grabOffset = onHandle - handleRect.Rect.Center;
        }
        else
        {
            UpdateDrag(eventData.Position);
        }
    }

    /// <summary>The value follows the pointer from the first pixel, not after the drag threshold.</summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            UpdateDrag(eventData.Position);
        }
    }

    protected override void OnEnable()
    {
        Set(value, notify: false);
        UpdateVisuals();
    }

    /// <summary>The rectangle the pointer is measured against: the handle's container, else the fill's, else the slider's own.</summary>
    private RectTransform? Track =>
        handleRect?.Parent as RectTransform ?? fillRect?.Parent as RectTransform ?? Transform as RectTransform;

    private void UpdateDrag(Vector2 screen)
    {
        var track = Track;
        if (track is null || !track.ScreenToLocal(screen, out var local))
        {
            return;
        }

        var rect = track.Rect;
        var axis = Axis;
        var length = axis == 0 ? rect.Width : rect.Height;
        if (length <= 0f)
        {
            return;
        }

        local -= grabOffset;
        var along = axis == 0 ? local.X - rect.X : local.Y - rect.Y;
        var t = Math.Clamp(along / length, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void Set(float input, bool notify)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        var next = Math.Clamp(input, lo, hi);
        if (wholeNumbers)
        {
            next = MathF.Round(next);
        }

        if (next == value)
        {
            return;
        }

        value = next;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(next);
        }
    }

    private void UpdateVisuals()
    {
        var axis = Axis;
        var t = NormalizedValue;
        if (fillRect is not null && fillRect.IsAlive)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
            {
                SetAxis(ref min, axis, 1f - t);
            }
            else
            {
                SetAxis(ref max, axis, t);
            }

            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }

        if (handleRect is not null && handleRect.IsAlive)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = Reversed ? 1f - t : t;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float x)
    {
        if (axis == 0)
        {
            v.X = x;
        }
        else
        {
            v.Y = x;
        }
    }
}

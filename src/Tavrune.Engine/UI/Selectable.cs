using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.UI;

/// <summary>The tints of a selectable's graphic in each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// Something the pointer can work: interactable unless switched off here or by a page group
/// above it; its target graphic is tinted by its state.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SceneData]
    private bool interactable = true;
    private bool hovered;
    private bool held;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by the state; by default the graphic on the same object.</summary>
    public Graphic? TargetGraphic;

    public ColorBlock Colors = ColorBlock.Default;

    /// <summary>Whether it takes input now: its own switch and every page group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactable)
        {
            return false;
        }

        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            var group = o.GetComponent<PageGroup>();
            if (group is { Enabled: true })
            {
                if (!group.Interactable)
                {
                    return false;
                }

                if (group.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        held = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        held = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        hovered = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        hovered = false;
        ApplyTint();
    }

    protected override void OnDisable()
    {
        held = hovered = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        var target = TargetGraphic ??= GetComponent<Graphic>();
        if (target is null || !target.IsAlive)
        {
            return;
        }

        target.Tint = !IsInteractable() ? Colors.Disabled
            : held ? Colors.Pressed
            : hovered ? Colors.Highlighted
            : Colors.Normal;
    }
}

/// <summary>A button: a click runs the game's action and every added listener once.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}

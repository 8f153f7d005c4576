using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.UI;

/// <summary>
/// A choice of one text among several: the caption shows the chosen one, a click opens the list
/// below it (above it when there is no room below), a click on an option picks it and a click
/// anywhere else closes the list. The list is built when it opens, as the last children of the
/// root canvas so it draws over everything, behind it a screen-wide blocker that takes the click
/// outside.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    [SceneData]
    private int value;

    [SceneData]
    private Text? captionText;

    private SceneObject? list;
    private SceneObject? blocker;

    /// <summary>The texts to choose from; call <see cref="RefreshShownValue"/> after changing them.</summary>
    public List<string> Options = [];

    public UIEvent<int> OnValueChanged = new();

    /// <summary>Height of one option in the list, in reference units; 0 takes the dropdown's own height.</summary>
    public float ItemHeight;

    public Color ListColor = new(0.12f, 0.12f, 0.14f, 0.96f);

    public Color ItemColor = new(0.2f, 0.2f, 0.24f);

    /// <summary>The option that is chosen now stands out with this colour in the open list.</summary>
    public Color SelectedItemColor = new(0.3f, 0.45f, 0.8f);

    /// <summary>The index of the chosen option, kept within the options; setting it notifies on a change.</summary>
    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText
    {
        get => captionText;
        set
        {
            captionText = value;
            RefreshShownValue();
        }
    }

    public bool IsExpanded => list is not null && list.IsAlive && list.ActiveSelf;

    /// <summary>The open list's panel (its children are the options in order), or none.</summary>
    public SceneObject? List => IsExpanded ? list : null;

    public void SetValueWithoutNotify(int index) => Set(index, notify: false);

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Puts the chosen option's text in the caption (after the options changed).</summary>
    public void RefreshShownValue()
    {
        if (captionText is not null && captionText.IsAlive)
        {
            captionText.Content = value >= 0 && value < Options.Count ? Options[value] : "";
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            Show();
        }
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        if (IsExpanded || Transform is not RectTransform own)
        {
            return;
        }

        var canvas = RootCanvas();
        if (canvas?.Transform is not RectTransform canvasRect)
        {
            return;
        }

        blocker = SceneObject.CreateUI("Blocker", canvasRect);
        var blockRect = blocker.RectTransform!;
        blockRect.AnchorMin = Vector2.Zero;
        blockRect.AnchorMax = Vector2.One;
        blockRect.SizeDelta = Vector2.Zero;
        blocker.AddComponent<RaycastArea>();
        blocker.AddComponent<Button>().OnClick.SetAction(Hide);

        // The dropdown's corners in the canvas's own space, which is where the list is placed.
        Span<Vector3> corners = stackalloc Vector3[4];
        own.GetWorldCorners(corners);
        var lowerLeft = ToCanvas(canvasRect, corners[0]);
        var upperRight = ToCanvas(canvasRect, corners[2]);
        var width = upperRight.X - lowerLeft.X;
        var itemHeight = ItemHeight > 0f ? ItemHeight : upperRight.Y - lowerLeft.Y;
        var height = itemHeight * Options.Count;
        var below = lowerLeft.Y - height >= canvasRect.Rect.Y;

        list = SceneObject.CreateUI("Dropdown List", canvasRect);
        var listRect = list.RectTransform!;
        listRect.Pivot = below ? new Vector2(0f, 1f) : Vector2.Zero;
        listRect.SizeDelta = new Vector2(width, height);
        listRect.AnchoredPosition = below ? lowerLeft : new Vector2(lowerLeft.X, upperRight.Y);
        list.AddComponent<Image>().Color = ListColor;

        // The list lives on the canvas, the caption maybe under a scaled parent: its text keeps
        // the size the caption shows on screen.
        var ownWidth = own.Rect.Width;
        var textScale = ownWidth > 0f ? width / ownWidth : 1f;
        for (var i = 0; i < Options.Count; i++)
        {
            AddItem(listRect, i, itemHeight, textScale);
        }
    }

    /// <summary>Closes the list; nothing when it is closed.</summary>
    public void Hide()
    {
        Close(ref list);
        Close(ref blocker);
    }

    protected override void OnEnable() => RefreshShownValue();

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    private void AddItem(RectTransform listRect, int index, float itemHeight, float textScale)
    {
        var item = SceneObject.CreateUI("Item " + index, listRect);
        var rect = item.RectTransform!;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(0f, itemHeight);
        rect.AnchoredPosition = new Vector2(0f, -itemHeight * index);
        item.AddComponent<Image>().Color = index == value ? SelectedItemColor : ItemColor;
        item.AddComponent<Button>().OnClick.SetAction(() =>
        {
            Hide();
            Value = index;
        });

        var label = SceneObject.CreateUI("Text", rect);
        var labelRect = label.RectTransform!;
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.SizeDelta = new Vector2(-20f, 0f);
        var text = label.AddComponent<Text>();
        text.Alignment = TextAnchor.MiddleLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        if (captionText is not null && captionText.IsAlive)
        {
            text.Font = captionText.Font;
            text.FontSize = captionText.FontSize * textScale;
            text.Color = captionText.Color;
        }

        text.Content = Options[index];
    }

    private static Vector2 ToCanvas(RectTransform canvas, Vector3 world)
    {
        var p = canvas.InverseTransformPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private Canvas? RootCanvas()
    {
        Canvas? root = null;
        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { } c)
            {
                root = c;
            }
        }

        return root;
    }

    private static void Close(ref SceneObject? obj)
    {
        if (obj is not null && obj.IsAlive)
        {
            // Off at once, so it takes no pointer and is not drawn for the rest of the frame.
            obj.SetActive(false);
            EngineObject.Destroy(obj);
        }

        obj = null;
    }

    private void Set(int index, bool notify)
    {
        var next = Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);
        if (next == value)
        {
            return;
        }

        value = next;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(next);
        }
    }
}

using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>A UI component a builder made, with the rectangle of its object.</summary>
public readonly record struct UIPart<T>(T Component, RectTransform Rect)
    where T : Component
{
    public SceneObject SceneObject => Rect.SceneObject;

    /// <summary>Places the rectangle by its anchored position and size.</summary>
    public UIPart<T> At(Vector2 position, Vector2 size)
    {
        Rect.At(position, size);
        return this;
    }

    /// <summary>Anchors the rectangle to all four sides of its parent.</summary>
    public UIPart<T> Stretch()
    {
        Rect.Stretch();
        return this;
    }
}

/// <summary>Short hands for assembling UI in scene and template builders; each returns what it made.</summary>
public static class UIBuilder
{
    /// <summary>A root canvas that takes the pointer.</summary>
    public static UIPart<Canvas> Canvas(string name, int sortOrder, Transform? parent = null)
    {
        var (obj, rect) = Make(name, parent);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        obj.AddComponent<GraphicRaycaster>();
        return new(canvas, rect);
    }

    /// <summary>An empty rectangle to hold and place others.</summary>
    public static RectTransform Panel(string name, Transform parent) => Make(name, parent).Rect;

    public static UIPart<Image> Image(string name, Transform parent, Color color)
    {
        var (obj, rect) = Make(name, parent);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        return new(image, rect);
    }

    public static UIPart<Text> Text(string name, Transform parent, string content, float size, Color color, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var (obj, rect) = Make(name, parent);
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return new(text, rect);
    }

    /// <summary>Places a rectangle by its anchored position and size; returns it for chaining.</summary>
    public static RectTransform At(this RectTransform rect, Vector2 position, Vector2 size)
    {
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>Anchors the rectangle to all four sides of its parent.</summary>
    public static RectTransform Stretch(this RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    private static (SceneObject Object, RectTransform Rect) Make(string name, Transform? parent)
    {
        var obj = SceneObject.CreateUI(name, parent);

        // A UI object always has a rectangle for its transform.
        return (obj, (RectTransform)obj.Transform);
    }
}

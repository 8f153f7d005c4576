using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>Short hands for assembling UI in scene and template builders.</summary>
public static class UIBuilder
{
    /// <summary>A root canvas that takes the pointer.</summary>
    public static RectTransform Canvas(string name, int sortOrder, Transform? parent = null)
    {
        var obj = SceneObject.CreateUI(name, parent);
        obj.AddComponent<Canvas>().SortOrder = sortOrder;
        obj.AddComponent<GraphicRaycaster>();
        return obj.RectTransform!;
    }

    public static RectTransform Panel(string name, Transform parent)
    {
        return SceneObject.CreateUI(name, parent).RectTransform!;
    }

    public static RectTransform Image(string name, Transform parent, Color color)
    {
        var obj = SceneObject.CreateUI(name, parent);
        obj.AddComponent<Image>().Color = color;
        return obj.RectTransform!;
    }

    public static RectTransform Text(string name, Transform parent, string content, float size, Color color)
    {
        var obj = SceneObject.CreateUI(name, parent);
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        return obj.RectTransform!;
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
}

using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.UI;

namespace PellFramework.Extend;

/// <summary>Finding children by name, get-or-add of components and showing or hiding panels.</summary>
public static class VexaExtentionMethod
{
    /// <summary>
    /// <paramref name="t"/> itself or its first active descendant named <paramref name="childName"/>,
    /// depth first in hierarchy order; none, with a warning, when there is none.
    /// </summary>
    public static Transform? FindChildTransform(this Transform t, string childName)
    {
        var found = FindActive(t.SceneObject, childName);
        if (found is null)
        {
            Log.Warning(t.SceneObject.Name + "里找不到名为" + childName + "的子对象");
        }

        return found?.Transform;
    }

    /// <summary>The same search over UI objects: the named descendant's rectangle.</summary>
    public static RectTransform? FindChildRect(this Transform t, string childName) =>
        t.FindChildTransform(childName) as RectTransform;

    public static T GetOrAddComponent<T>(this Transform t)
        where T : Component, new() => t.SceneObject.GetOrAddComponent<T>();

    /// <summary>The named descendant's T, added when missing; none (after the warning) when there is no such child.</summary>
    public static T? GetOrAddComponentInChildren<T>(this Transform t, string childName)
        where T : Component, new() => t.FindChildTransform(childName)?.GetOrAddComponent<T>();

    /// <summary>
    /// Shows or hides a panel through its page group: input and alpha follow <paramref name="on_off"/>;
    /// the object stays active when either flag is set.
    /// </summary>
    public static void PanelAppearance(this Transform t, bool on_off, bool active)
    {
        var group = t.GetOrAddComponent<PageGroup>();
        group.BlocksRaycasts = on_off;
        group.Interactable = on_off;
        group.Alpha = on_off ? 1f : 0f;
        t.SceneObject.SetActive(on_off || active);
    }

    public static void AddLocalScaleX(this Transform t, float value)
    {
        var scale = t.LocalScale;
        scale.X += value;
        t.LocalScale = scale;
    }

    private static SceneObject? FindActive(SceneObject obj, string childName)
    {
        if (obj.Name == childName)
        {
            return obj;
        }

        foreach (var child in obj.Children)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }

            var found = FindActive(child, childName);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}

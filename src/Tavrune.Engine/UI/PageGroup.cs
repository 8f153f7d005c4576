using Tavrune.Engine.Core;

namespace Tavrune.Engine.UI;

/// <summary>
/// Groups a page for fading and input: alpha multiplies down the tree, interactable switches
/// input of what is under it, blocks-raycasts decides whether it takes pointer hits at all.
/// </summary>
public sealed class PageGroup : Component
{
    [SceneData]
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    [field: SceneData]
    public bool Interactable { get; set; } = true;

    [field: SceneData]
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When set, page groups above this one do not affect what is under it.</summary>
    [field: SceneData]
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The alpha this object is drawn with: the product of every page group from here up.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        var result = 1f;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var group = o.GetComponent<PageGroup>();
            if (group is null || !group.Enabled)
            {
                continue;
            }

            result *= group.alpha;
            if (group.IgnoreParentGroups)
            {
                break;
            }
        }

        return result;
    }
}

using Tavrune.Engine.Core;

/// <summary>The root of a bomb: shows the one of its three looks that the style names and arms it.</summary>
public class boomParent : Component
{
    /// <summary>Shows the look named by <paramref name="style"/> and arms it; the other two are hidden.</summary>
    public void Init(BlockStyle style)
    {
        var name = style.ToString();
        var count = Math.Min(3, SceneObject.ChildCount);
        for (var i = 0; i < count; i++)
        {
            var look = SceneObject.GetChild(i);
            var shown = look.Name == name;
            look.SetActive(shown);
            if (shown)
            {
                look.GetComponent<BoomCollider>()?.Init(style);
            }
        }
    }
}

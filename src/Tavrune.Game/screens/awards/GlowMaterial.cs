using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;

/// <summary>Puts a glow material on a UI graphic.</summary>
internal static class GlowMaterial
{
    public static void Set(Graphic? graphic, Material material)
    {
        if (graphic is not null)
        {
            graphic.Material = material;
        }
    }
}

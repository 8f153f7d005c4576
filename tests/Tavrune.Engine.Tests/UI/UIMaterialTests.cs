/*
 * Checks how an Image's material changes the tint and glow outline that UIMaterialLook reports for
 * it. Each test creates an image on the scene's canvas, sets or clears its Material and reads the
 * look back, without drawing anything.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.Tests.UI;

/// <summary>What a UI graphic's material does to its look, as the window's renderer reads it.</summary>
public sealed class UIMaterialTests : UiScene
{
    [Fact]
    public void A_graphic_has_no_material_until_given_one_and_draws_plain()
    {
        var image = SceneObject.CreateUI("Plain", Canvas.Transform).AddComponent<Image>();

        Assert.Null(image.Material);
        Assert.Equal(Color.White, UIMaterialLook.TintOf(image));
        Assert.Equal(0f, UIMaterialLook.GlowWidth(image));
    }

    /// <summary>
    /// The width is 12 times the glow and is not capped, while the alpha stops at 1: 0.3 gives 3.6
    /// and 0.3, but 1.5 gives 18 and 1.
    /// </summary>
    public static TheoryData<float, float, float> Glows => new()
    {
        // "_Glow", the outline's width in canvas units, and its colour's alpha.
        { 0f, 0f, 0f },
        { 0.3f, 3.6f, 0.3f },
        { 1f, 12f, 1f },
        { 1.5f, 18f, 1f },
    };

    [Theory]
    [MemberData(nameof(Glows))]
    public void The_material_tints_the_graphic_and_its_glow_sets_the_outline(float glow, float width, float alpha)
    {
        var highlight = new Material("highlight") { Color = new Color(1f, 0.8f, 0.2f) };
        highlight.SetFloat(Material.GlowProperty, glow);
        var image = SceneObject.CreateUI("Row", Canvas.Transform).AddComponent<Image>();
        image.Material = highlight;
        image.Tint = new Color(0.5f, 0.5f, 0.5f);

        // Material colour and tint multiply per channel: 1 x 0.5, 0.8 x 0.5 and 0.2 x 0.5.
        Assert.Equal(new Color(0.5f, 0.4f, 0.1f), UIMaterialLook.TintOf(image));
        Assert.Equal(width, UIMaterialLook.GlowWidth(image), 3);
        Assert.Equal(alpha, UIMaterialLook.GlowColor(image).A, 3);
    }

    [Fact]
    public void A_copied_graphic_shares_its_material_and_clearing_it_draws_plain_again()
    {
        var shared = new Material("shared");
        var image = SceneObject.CreateUI("Row", Canvas.Transform).AddComponent<Image>();
        image.Material = shared;

        var copy = EngineObject.Instantiate(image.SceneObject, Canvas.Transform).GetComponent<Image>()!;
        Assert.Same(shared, copy.Material);

        // Only the copy's reference is cleared; the material object and the source image's link to
        // it must survive.
        copy.Material = null;
        Assert.Equal(Color.White, UIMaterialLook.TintOf(copy));
        Assert.Same(shared, image.Material);
    }
}

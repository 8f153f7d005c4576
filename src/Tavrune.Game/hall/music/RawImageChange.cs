using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;

/// <summary>The cover image of a song row: takes the cover texture once it is in.</summary>
public class RawImageChange : Component
{
    /// <summary>The tint of a cover not in yet: a flat card in place of the picture.</summary>
    public static readonly Color Placeholder = Color.FromBytes(58, 54, 104);

    public RawImage? rawImage;

    public void SetTexttureToRawImage(Texture texture)
    {
        rawImage ??= GetComponent<RawImage>();
        if (rawImage is null)
        {
            return;
        }

        rawImage.Texture = texture;
        rawImage.Color = Color.White;
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>Shows the placeholder until the bound song's cover arrives: a recycled row never shows the last song's.</summary>
    public void ClearTexture()
    {
        rawImage ??= GetComponent<RawImage>();
        if (rawImage is null)
        {
            return;
        }

        rawImage.Texture = null;
        rawImage.Color = Placeholder;
    }
}

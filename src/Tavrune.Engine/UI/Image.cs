/*
 * Builds the quads for two kinds of canvas picture: a sprite or flat colour that can be partly
 * filled, and a texture with a chosen texture rectangle. The setters store a value and mark the
 * vertices dirty; the base class's GetMesh later clears the mesh and calls OnPopulateMesh, so
 * several changes before a draw cost one rebuild. A partial fill crops the texture along with the
 * shape instead of squeezing it. Filling affects drawing only: pointer hits are still tested
 * against the whole rectangle.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Engine.UI;

public enum ImageType
{
    Simple,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A sprite or a flat colour over the rectangle, whole or filled part of the way.</summary>
public class Image : Graphic
{
    [SceneData]
    private Sprite? sprite;
    [SceneData]
    private ImageType type;
    [SceneData]
    private FillMethod fillMethod;
    [SceneData]
    private float fillAmount = 1f;
    [SceneData]
    private int fillOrigin;
    [SceneData]
    private bool fillClockwise = true;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            sprite = value;
            SetVerticesDirty();
        }
    }

    public ImageType Type
    {
        get => type;
        set
        {
            type = value;
            SetVerticesDirty();
        }
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set
        {
            fillMethod = value;
            SetVerticesDirty();
        }
    }

    /// <summary>How much is shown, 0 to 1, when filled.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            var clamped = Math.Clamp(value, 0f, 1f);
            // Compared after clamping, so a bar already at 1 that is set to 1.3 keeps its mesh.
            if (clamped != fillAmount)
            {
                fillAmount = clamped;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Where the fill starts: 0 left or bottom (1 right or top); for radial fills 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set
        {
            fillOrigin = value;
            SetVerticesDirty();
        }
    }

    public bool FillClockwise
    {
        get => fillClockwise;
        set
        {
            fillClockwise = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => sprite?.Texture;

    protected override void OnPopulateMesh(MeshBuilder builder)
    {
        var rect = Rect;
        var uv = sprite?.UV ?? new Rect(0f, 0f, 1f, 1f);
        // A complete fill takes the plain path too, so a full radial image is one quad rather than
        // 48 slices.
        if (type == ImageType.Simple || fillAmount >= 1f)
        {
            builder.AddRect(rect, Color, uv);
            return;
        }

        if (fillAmount <= 0f)
        {
            return;
        }

        if (fillMethod == FillMethod.Radial360)
        {
            AddRadial(builder, rect, uv);
            return;
        }

        var horizontal = fillMethod == FillMethod.Horizontal;
        // Only 1 selects the far end; the radial origins 2 and 3 fill from the left or bottom
        // here.
        var fromEnd = fillOrigin == 1;
        var part = Part(rect, horizontal, fromEnd, fillAmount);
        var partUV = Part(uv, horizontal, fromEnd, fillAmount);
        builder.AddRect(part, Color, partUV);
    }

    /// <summary>
    /// Used on both the rectangle and its texture rectangle, so the picture stays in place as it
    /// fills. With X 0, width 200 and amount 0.25 the piece spans 0 to 50, or 150 to 200 from the
    /// far end.
    /// </summary>
    private static Rect Part(Rect r, bool horizontal, bool fromEnd, float amount)
    {
        if (horizontal)
        {
            var w = r.Width * amount;
            return new Rect(fromEnd ? r.XMax - w : r.X, r.Y, w, r.Height);
        }

        var h = r.Height * amount;
        return new Rect(r.X, fromEnd ? r.YMax - h : r.Y, r.Width, h);
    }

    // A fan of thin slices from the centre; each slice is a quad whose first two corners meet.
    private void AddRadial(MeshBuilder builder, Rect rect, Rect uv)
    {
        const int Slices = 48;
        // Angles run counterclockwise from the right with Y up, so clockwise needs a negative
        // sweep.
        var start = fillOrigin switch
        {
            1 => 0f,
            2 => MathF.PI / 2f,
            3 => MathF.PI,
            _ => -MathF.PI / 2f,
        };
        var sweep = fillAmount * MathF.Tau * (fillClockwise ? -1f : 1f);
        // Keeps a slice to about 7.5 degrees at most: 0.25 gives 12 slices of 7.5 degrees, 0.3
        // gives 15 of 7.2.
        var count = Math.Max(1, (int)MathF.Ceiling(Slices * fillAmount));
        var center = rect.Center;
        var previous = EdgePoint(rect, start);
        for (var i = 1; i <= count; i++)
        {
            // Measured from the start each time, so rounding does not add up from slice to slice.
            var next = EdgePoint(rect, start + (sweep * i / count));
            var c = new UIVertex(center, Color, MapUV(rect, uv, center));
            builder.AddQuad(c, c, new UIVertex(next, Color, MapUV(rect, uv, next)), new UIVertex(previous, Color, MapUV(rect, uv, previous)));
            previous = next;
        }
    }

    /// <summary>
    /// Follows a ray from the centre to the nearer of the side lines it meets; a zero component
    /// never meets its pair, hence the huge value. For a 200 by 100 rectangle at 45 degrees the
    /// distances are about 141 and 71, so the point lies 50 right and 50 up, on the top edge.
    /// </summary>
    private static Vector2 EdgePoint(Rect rect, float angle)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var half = rect.Size / 2f;
        var scale = MathF.Min(
            dir.X == 0f ? float.MaxValue : half.X / MathF.Abs(dir.X),
            dir.Y == 0f ? float.MaxValue : half.Y / MathF.Abs(dir.Y));
        return rect.Center + (dir * scale);
    }

    private static Vector2 MapUV(Rect rect, Rect uv, Vector2 p) =>
        new(uv.X + ((p.X - rect.X) / rect.Width * uv.Width), uv.Y + ((p.Y - rect.Y) / rect.Height * uv.Height));
}

/// <summary>A texture over the rectangle with a chosen texture rectangle.</summary>
public class RawImage : Graphic
{
    [SceneData]
    private Texture? texture;
    [SceneData]
    private Rect uvRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        get => texture;
        set
        {
            texture = value;
            SetVerticesDirty();
        }
    }

    public Rect UVRect
    {
        get => uvRect;
        set
        {
            uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => texture;

    protected override void OnPopulateMesh(MeshBuilder builder) => builder.AddRect(Rect, Color, uvRect);
}

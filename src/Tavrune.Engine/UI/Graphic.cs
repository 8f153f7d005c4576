using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Engine.UI;

/// <summary>One vertex of a UI mesh: position in the graphic's own space (pivot at the origin), colour and texture coordinate.</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Color Color;
    public Vector2 UV;

    public UIVertex(Vector2 position, Color color, Vector2 uv)
    {
        Position = position;
        Color = color;
        UV = uv;
    }
}

/// <summary>
/// The vertex list of a graphic: quads of four vertices (lower left, upper left, upper right,
/// lower right) in drawing order. A quad may carry a glyph codepoint, which tells the backend to
/// take its texture from the font.
/// </summary>
public sealed class MeshBuilder
{
    private UIVertex[] vertices = new UIVertex[16];
    private int[] glyphs = new int[4];

    public int QuadCount { get; private set; }

    public int VertexCount => QuadCount * 4;

    /// <summary>Vertex <paramref name="index"/> by reference, for modifiers that move or tint vertices.</summary>
    public ref UIVertex this[int index] => ref vertices[index];

    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, VertexCount);

    /// <summary>The glyph codepoint of each quad; 0 for plain quads.</summary>
    public ReadOnlySpan<int> Glyphs => glyphs.AsSpan(0, QuadCount);

    /// <summary>The font size a glyph quad was laid out at (text only).</summary>
    public float GlyphSize { get; set; }

    public void Clear() => QuadCount = 0;

    /// <summary>Makes room for <paramref name="quads"/> quads now, so a mesh known to get that big never grows while it is drawn.</summary>
    public void Reserve(int quads)
    {
        if (quads * 4 > vertices.Length)
        {
            Array.Resize(ref vertices, quads * 4);
        }

        if (quads > glyphs.Length)
        {
            Array.Resize(ref glyphs, quads);
        }
    }

    public void AddQuad(in UIVertex lowerLeft, in UIVertex upperLeft, in UIVertex upperRight, in UIVertex lowerRight, int glyph = 0)
    {
        if (VertexCount + 4 > vertices.Length)
        {
            Array.Resize(ref vertices, vertices.Length * 2);
        }

        if (QuadCount + 1 > glyphs.Length)
        {
            Array.Resize(ref glyphs, glyphs.Length * 2);
        }

        var i = VertexCount;
        vertices[i] = lowerLeft;
        vertices[i + 1] = upperLeft;
        vertices[i + 2] = upperRight;
        vertices[i + 3] = lowerRight;
        glyphs[QuadCount] = glyph;
        QuadCount++;
    }

    /// <summary>An axis-aligned quad over <paramref name="rect"/> with the texture rectangle <paramref name="uv"/>.</summary>
    public void AddRect(Rect rect, Color color, Rect uv, int glyph = 0)
    {
        AddQuad(
            new UIVertex(rect.Min, color, uv.Min),
            new UIVertex(new Vector2(rect.X, rect.YMax), color, new Vector2(uv.X, uv.YMax)),
            new UIVertex(rect.Max, color, uv.Max),
            new UIVertex(new Vector2(rect.XMax, rect.Y), color, new Vector2(uv.XMax, uv.Y)),
            glyph);
    }
}

/// <summary>
/// A component that changes a graphic's vertices after the graphic has built them. The graphic
/// builds only when asked to (see <see cref="Graphic.SetVerticesDirty"/>), so a modifier whose
/// result changes must ask; <see cref="MeshEffect"/> does it for enabling and disabling.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(MeshBuilder mesh);
}

/// <summary>
/// A mesh modifier beside the graphic on its object. Turning it on or off, or removing it, has
/// the graphic build again before its next draw; a subclass calls <see cref="Changed"/> when a
/// setting of its own changes.
/// </summary>
public abstract class MeshEffect : Component, IMeshModifier
{
    public abstract void ModifyMesh(MeshBuilder mesh);

    /// <summary>Has the graphic on this object build its vertices again before its next draw.</summary>
    protected void Changed() => GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();
}

/// <summary>
/// Something drawn on a canvas: builds its vertex list when it changes (not every frame), can be a
/// pointer target, and is tinted by its colour and the page groups above it.
/// </summary>
public abstract class Graphic : Component
{
    private static readonly Rect unitUV = new(0f, 0f, 1f, 1f);
    private readonly MeshBuilder mesh = new();
    [SceneData]
    private Color color = Color.White;
    private bool verticesDirty = true;
    private Rect builtRect;
    [SceneData]
    private Dictionary<string, float>? materialFloats;

    public Color Color
    {
        get => color;
        set
        {
            if (color != value)
            {
                color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Colour multiplied in at drawing by the selectable's transition (pressed, disabled...).</summary>
    [field: SceneData]
    public Color Tint { get; set; } = Color.White;

    /// <summary>
    /// The material the graphic is drawn with; none draws it plain. Its colour tints the graphic
    /// and its "_Glow" float rings it with an outline glow of that colour (see <see cref="UIMaterialLook"/>).
    /// </summary>
    [field: SceneData]
    public Material? Material { get; set; }

    /// <summary>Whether pointer hits stop on this graphic.</summary>
    [field: SceneData]
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Order among the graphics of its canvas, set each frame; -1 when not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>The rectangle of the graphic's object.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public Rect Rect => RectTransform?.Rect ?? default;

    /// <summary>The texture the vertices' coordinates refer to; none draws plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>Whether this graphic's quads take their texture from the font.</summary>
    public virtual bool IsText => false;

    /// <summary>Named material values such as "_Glow".</summary>
    public float GetMaterialFloat(string name) =>
        materialFloats is not null && materialFloats.TryGetValue(name, out var value) ? value : 0f;

    public void SetMaterialFloat(string name, float value)
    {
        materialFloats ??= [];
        materialFloats[name] = value;
    }

    /// <summary>Asks for the vertices to be built again before the next draw.</summary>
    public void SetVerticesDirty() => verticesDirty = true;

    /// <summary>The vertex list, rebuilt only when something changed since the last call.</summary>
    public MeshBuilder GetMesh()
    {
        BeforeMesh();
        var rect = Rect;
        if (verticesDirty || rect != builtRect)
        {
            verticesDirty = false;
            builtRect = rect;
            mesh.Clear();
            OnPopulateMesh(mesh);
            foreach (var component in SceneObject.components)
            {
                if (component is IMeshModifier modifier && component.Enabled && component.IsAlive)
                {
                    modifier.ModifyMesh(mesh);
                }
            }
        }

        return mesh;
    }

    /// <summary>A last look before the vertices are checked: a subclass may mark them dirty here.</summary>
    private protected virtual void BeforeMesh()
    {
    }

    /// <summary>The graphic's own hit test after the rectangle test; true by default.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => true;

    /// <summary>Fills the vertex list; by default one quad of the colour over the rectangle.</summary>
    protected virtual void OnPopulateMesh(MeshBuilder builder) => builder.AddRect(Rect, color, unitUV);

    protected override void OnEnable() => SetVerticesDirty();
}

/// <summary>
/// What a graphic's material does to its look, in one place so the window's renderer and
/// headless checks agree: a tint, and an outline glow whose width grows with "_Glow".
/// </summary>
public static class UIMaterialLook
{
    /// <summary>Canvas units of outline per unit of "_Glow".</summary>
    public const float GlowWidthPerUnit = 12f;

    /// <summary>The colour the graphic's vertices are multiplied by: its selectable tint, then its material's colour.</summary>
    public static Color TintOf(Graphic graphic) =>
        graphic.Material is { } material ? graphic.Tint * material.Color : graphic.Tint;

    /// <summary>The outline's width in canvas units; 0 draws none.</summary>
    public static float GlowWidth(Graphic graphic) =>
        graphic.Material is { } material && material.Glow > 0f ? material.Glow * GlowWidthPerUnit : 0f;

    /// <summary>The outline's colour: the material's colour at a strength that follows the glow, capped at full.</summary>
    public static Color GlowColor(Graphic graphic)
    {
        if (graphic.Material is not { } material)
        {
            return default;
        }

        var strength = Math.Clamp(material.Glow, 0f, 1f);
        return material.Color with { A = material.Color.A * strength };
    }
}

/// <summary>An invisible rectangle that only catches the pointer.</summary>
public class RaycastArea : Graphic
{
    protected override void OnPopulateMesh(MeshBuilder builder)
    {
    }
}

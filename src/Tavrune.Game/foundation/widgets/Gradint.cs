using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;

public enum Direction
{
    Vertical = 0,
    Horizontal = 1,
}

/// <summary>
/// A colour gradient over a UI graphic's mesh: either every quad fades from its outer edges to
/// <see cref="color"/> on its middle line, or the whole mesh fades from its first vertex's colour
/// to <see cref="color"/> along one axis. Changing a setting shows at the next draw.
/// </summary>
public class Gradint : MeshEffect
{
    [SceneData]
    private Direction direction = Direction.Vertical;
    [SceneData]
    private Color midColor = Color.White;
    [SceneData]
    private bool mid = true;
    private UIVertex[] split = [];
    private int[] glyphs = [];

    public Direction mDirection
    {
        get => direction;
        set => Set(ref direction, value);
    }

    public Color color
    {
        get => midColor;
        set => Set(ref midColor, value);
    }

    public bool isMid
    {
        get => mid;
        set => Set(ref mid, value);
    }

    public override void ModifyMesh(MeshBuilder mesh)
    {
        if (!IsActiveAndEnabled || mesh.VertexCount == 0)
        {
            return;
        }

        if (isMid)
        {
            SplitAtMiddle(mesh);
        }
        else
        {
            Fade(mesh);
        }
    }

    // Each quad c0 c1 c2 c3 (lower left, upper left, upper right, lower right) becomes two quads
    // meeting on the line from A (mid c1-c2) to B (mid c0-c3), which take the gradient's colour.
    // Both halves keep the quad's glyph: the texture coordinates say which half of it each shows.
    private void SplitAtMiddle(MeshBuilder mesh)
    {
        var quads = mesh.QuadCount;
        if (split.Length < quads * 4)
        {
            split = new UIVertex[quads * 4];
            glyphs = new int[quads];
        }

        mesh.Vertices.CopyTo(split);
        mesh.Glyphs.CopyTo(glyphs);
        mesh.Clear();
        for (var q = 0; q < quads; q++)
        {
            ref readonly var c0 = ref split[q * 4];
            ref readonly var c1 = ref split[(q * 4) + 1];
            ref readonly var c2 = ref split[(q * 4) + 2];
            ref readonly var c3 = ref split[(q * 4) + 3];
            var a = Middle(c1, c2);
            var b = Middle(c0, c3);
            mesh.AddQuad(c0, c1, a, b, glyphs[q]);
            mesh.AddQuad(b, a, c2, c3, glyphs[q]);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Changed();
        }
    }

    private UIVertex Middle(in UIVertex p, in UIVertex q) =>
        new((p.Position + q.Position) / 2f, midColor, (p.UV + q.UV) / 2f);

    private void Fade(MeshBuilder mesh)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            min = Vector2.Min(min, mesh[i].Position);
            max = Vector2.Max(max, mesh[i].Position);
        }

        var from = mesh[0].Color;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh[i].Position;
            var t = mDirection == Direction.Vertical
                ? Fraction(p.Y, min.Y, max.Y)
                : Fraction(p.X, min.X, max.X);
            mesh[i].Color = Color.Lerp(from, color, t);
        }
    }

    private static float Fraction(float v, float min, float max) => max > min ? Math.Clamp((v - min) / (max - min), 0f, 1f) : 0f;
}

/// <summary>An image whose lower-right corner is raised by <see cref="offsetvalue"/>.</summary>
public class ImageVtexMove : Image, IMeshModifier
{
    [SceneData]
    private float offset = 43.6f;

    public float offsetvalue
    {
        get => offset;
        set
        {
            if (offset != value)
            {
                offset = value;
                SetVerticesDirty();
            }
        }
    }

    public void ModifyMesh(MeshBuilder mesh)
    {
        if (mesh.VertexCount > 3)
        {
            mesh[3].Position.Y += offset;
        }
    }
}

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
/// to <see cref="color"/> along one axis.
/// </summary>
public class Gradint : Component, IMeshModifier
{
    public Direction mDirection = Direction.Vertical;
    public Color color = Color.White;
    public bool isMid = true;

    public void ModifyMesh(MeshBuilder mesh)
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
    private void SplitAtMiddle(MeshBuilder mesh)
    {
        var quads = mesh.QuadCount;
        Span<UIVertex> corners = stackalloc UIVertex[4];
        var original = new UIVertex[quads * 4];
        var glyphs = mesh.Glyphs.ToArray();
        mesh.Vertices.CopyTo(original);
        mesh.Clear();
        for (var q = 0; q < quads; q++)
        {
            original.AsSpan(q * 4, 4).CopyTo(corners);
            var a = Middle(corners[1], corners[2]);
            var b = Middle(corners[0], corners[3]);
            mesh.AddQuad(corners[0], corners[1], a, b, glyphs[q]);
            mesh.AddQuad(b, a, corners[2], corners[3], glyphs[q]);
        }
    }

    private UIVertex Middle(in UIVertex p, in UIVertex q) =>
        new((p.Position + q.Position) / 2f, color, (p.UV + q.UV) / 2f);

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
    public float offsetvalue = 43.6f;

    public void ModifyMesh(MeshBuilder mesh)
    {
        if (mesh.VertexCount > 3)
        {
            mesh[3].Position.Y += offsetvalue;
        }
    }
}

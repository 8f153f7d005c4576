using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Engine.UI;

/// <summary>
/// A line of text placed in the 3D world on its object's plane (x right, y up), read from the
/// side the object's forward axis points away from. <see cref="CharacterSize"/> is its font size
/// in world units. The window draws it over the 3D picture of the main camera (or the first
/// camera), where that camera sees its object's point, sized by its distance.
/// </summary>
public sealed class TextMesh : Component
{
    private readonly MeshBuilder mesh = new();
    private string content = string.Empty;
    private float characterSize = 1f;
    private Color color = Color.White;
    private TextAnchor anchor = TextAnchor.MiddleCenter;
    private bool dirty = true;
    private int measuredWith = -1;
    private float width;

    /// <summary>What it shows, on one line.</summary>
    public string Content
    {
        get => content;
        set => Set(ref content, value ?? string.Empty);
    }

    /// <summary>The font size in world units.</summary>
    public float CharacterSize
    {
        get => characterSize;
        set => Set(ref characterSize, value);
    }

    public Color Color
    {
        get => color;
        set => Set(ref color, value);
    }

    /// <summary>Which point of the text sits on the object's origin.</summary>
    public TextAnchor Anchor
    {
        get => anchor;
        set => Set(ref anchor, value);
    }

    /// <summary>The width of the line in world units.</summary>
    public float Width
    {
        get
        {
            GetMesh();
            return width;
        }
    }

    /// <summary>
    /// The glyphs as quads in the object's plane, in the order and form canvas texts use (each
    /// quad the glyph's line box, its codepoint beside it); rebuilt only after a change.
    /// </summary>
    public MeshBuilder GetMesh()
    {
        if (!dirty && measuredWith == TextMetrics.Version)
        {
            return mesh;
        }

        dirty = false;
        measuredWith = TextMetrics.Version;
        mesh.Clear();
        var measurer = TextMetrics.Measurer;
        width = 0f;
        for (var i = 0; i < content.Length; i += char.IsSurrogatePair(content, i) ? 2 : 1)
        {
            width += measurer.Advance(char.ConvertToUtf32(content, i), characterSize);
        }

        var height = measurer.LineHeight(characterSize);
        var (column, row) = ((int)anchor % 3, (int)anchor / 3);
        var x = column switch
        {
            0 => 0f,
            1 => -width / 2f,
            _ => -width,
        };
        var bottom = row switch
        {
            0 => -height,
            1 => -height / 2f,
            _ => 0f,
        };

        for (var i = 0; i < content.Length; i += char.IsSurrogatePair(content, i) ? 2 : 1)
        {
            var codepoint = char.ConvertToUtf32(content, i);
            var advance = measurer.Advance(codepoint, characterSize);
            if (!char.IsWhiteSpace(content, i))
            {
                mesh.AddRect(new Rect(x, bottom, advance, height), color, new Rect(0f, 0f, 1f, 1f), codepoint);
            }

            x += advance;
        }

        return mesh;
    }

    /// <summary>
    /// The map from the text's plane to screen pixels through <paramref name="camera"/>, taken at
    /// the object's point (a text is small beside its distance, so one scale serves all of it);
    /// false when the point is behind the camera.
    /// </summary>
    public bool TryGetScreenMatrix(Camera camera, out Matrix4x4 toScreen)
    {
        var world = Transform.LocalToWorld;
        var origin = camera.WorldToScreen(Vector3.Transform(Vector3.Zero, world));
        if (origin.Z <= camera.NearClip)
        {
            toScreen = default;
            return false;
        }

        var across = camera.WorldToScreen(Vector3.Transform(Vector3.UnitX, world)) - origin;
        var up = camera.WorldToScreen(Vector3.Transform(Vector3.UnitY, world)) - origin;
        toScreen = new Matrix4x4(
            across.X, across.Y, 0f, 0f,
            up.X, up.Y, 0f, 0f,
            0f, 0f, 1f, 0f,
            origin.X, origin.Y, 0f, 1f);
        return true;
    }

    protected override void OnEnable() => Scene3D.Current.Texts.Add(this);

    protected override void OnDisable() => Scene3D.Current.Texts.Remove(this);

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            dirty = true;
        }
    }
}

using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.UI;

/// <summary>
/// A text placed in the 3D world on its object's plane (x right, y up), facing along the
/// object's forward axis; its size is the height of a line in world units.
/// </summary>
public sealed class TextMesh : Component
{
    /// <summary>What it shows.</summary>
    public string Content { get; set; } = string.Empty;

    /// <summary>Line height in world units.</summary>
    public float CharacterSize { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Which point of the text sits on the object's origin.</summary>
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    public Font Font { get; set; } = Font.Default;
}

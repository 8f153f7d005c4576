using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.Rendering;

/// <summary>
/// A flat 2D primitive drawn over the scene, placed in the 1080 x 1920 reference screen with the
/// origin at the top left. Backends scale it to the window.
/// </summary>
public abstract class Shape2D : Component
{
    /// <summary>Lower orders are drawn first; equal orders keep the order in which they were enabled.</summary>
    public int Order;

    public Color Color = Color.White;

    protected override void OnEnable() => Shapes2D.Of(World.Current).Add(this);

    protected override void OnDisable() => Shapes2D.Of(World.Current).Remove(this);
}

/// <summary>A filled rectangle.</summary>
public sealed class RectShape : Shape2D
{
    public float X;
    public float Y;
    public float Width = 100f;
    public float Height = 100f;
}

/// <summary>A line of text; <see cref="Centered"/> puts its middle at (X, Y).</summary>
public sealed class TextShape : Shape2D
{
    public string Text = "";
    public float X;
    public float Y;
    public float FontSize = 48f;
    public bool Centered;
}

/// <summary>The enabled 2D shapes of a world in drawing order.</summary>
public sealed class Shapes2D
{
    private readonly List<Shape2D> shapes = [];
    private bool sorted = true;

    /// <summary>The world's reference width and height that shapes are placed in.</summary>
    public const float ReferenceWidth = 1080f;

    public const float ReferenceHeight = 1920f;

    /// <summary>Shapes in the order to draw them; sorted lazily, at most once per change.</summary>
    public IReadOnlyList<Shape2D> InDrawOrder
    {
        get
        {
            if (!sorted)
            {
                // Stable by enabling order within one draw order.
                var ordered = shapes.OrderBy(s => s.Order).ToList();
                shapes.Clear();
                shapes.AddRange(ordered);
                sorted = true;
            }

            return shapes;
        }
    }

    public static Shapes2D Current => Of(World.Current);

    internal static Shapes2D Of(World world) => world.Service(static _ => new Shapes2D());

    internal void Add(Shape2D shape)
    {
        shapes.Add(shape);
        sorted = false;
    }

    internal void Remove(Shape2D shape) => shapes.Remove(shape);
}

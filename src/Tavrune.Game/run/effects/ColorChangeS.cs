using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

/// <summary>A text whose colour runs back and forth along a gradient, one way every half turn of a cosine of the game time.</summary>
public class ColorChangeS : Component
{
    public Gradient? Color;

    /// <summary>The text coloured.</summary>
    public Text? Image;

    protected override void Update()
    {
        if (Color is null || Image is null)
        {
            return;
        }

        Image.Color = Color.Evaluate(MathF.Abs(MathF.Cos(Time.time)));
    }
}

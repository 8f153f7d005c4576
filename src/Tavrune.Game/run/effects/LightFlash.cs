using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

/// <summary>A slow flash of a UI group (the moon's light): its alpha rises to the top, then falls to the bottom, and again.</summary>
public class LightFlash : Component
{
    public PageGroup? moonCanvasGroup;

    /// <summary>Alpha per second, both ways.</summary>
    public float flashSpeed = 0.5f;

    /// <summary>True while the alpha rises.</summary>
    public bool isOn = true;

    public float maxAlpha = 1f;
    public float minAlpha = 0.05f;

    protected override void Update()
    {
        if (moonCanvasGroup is null)
        {
            return;
        }

        var change = flashSpeed * Time.deltaTime;
        if (moonCanvasGroup.Alpha < maxAlpha && isOn)
        {
            moonCanvasGroup.Alpha += change;
            return;
        }

        isOn = false;
        moonCanvasGroup.Alpha -= change;
        if (moonCanvasGroup.Alpha < minAlpha)
        {
            isOn = true;
        }
    }
}

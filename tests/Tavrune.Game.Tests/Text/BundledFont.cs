using Tavrune.Engine.RaylibBackend;

namespace Tavrune.Game.Tests.Text;

/// <summary>The bundled font's measurer, loaded once for the whole run from the copy beside the tests.</summary>
internal static class BundledFont
{
    private static readonly Lazy<RaylibTextMeasurer> measurer = new(() => RaylibTextMeasurer.LoadBundled());

    public static RaylibTextMeasurer Measurer => measurer.Value;
}

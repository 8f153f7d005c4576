using System.Reflection;
using EngineLog = Tavrune.Engine.Diagnostics.Log;

namespace Tavrune.Game.Setup;

/// <summary>The two result screens scene "GameResult" can carry.</summary>
public enum ResultLayout
{
    Standard,
    Alternative,
}

/// <summary>
/// Which result screen the build carries (the TavruneResultScreen build property, "standard" or
/// "alt"), and the launch's choice over it. Tests choose through <see cref="Override"/> as well.
/// </summary>
public static class ResultScreens
{
    public const string BuildProperty = "TavruneResultScreen";

    /// <summary>The build's choice; a build without the property, or with a value it does not know, carries the standard screen.</summary>
    public static ResultLayout Built { get; } = Parse(typeof(ResultScreens).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .FirstOrDefault(a => a.Key == BuildProperty)?.Value) ?? ResultLayout.Standard;

    /// <summary>This launch's choice over the build's, or null to keep the build's.</summary>
    public static ResultLayout? Override { get; set; }

    public static ResultLayout Current => Override ?? Built;

    /// <summary>The line the log gets at start.</summary>
    public static string LogLine => Current == ResultLayout.Alternative ? "result screen: alternative" : "result screen: standard";

    /// <summary>"standard" or "alt" (in any case); anything else is none.</summary>
    public static ResultLayout? Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "standard" => ResultLayout.Standard,
        "alt" => ResultLayout.Alternative,
        _ => null,
    };

    /// <summary>Builds the chosen screen in scene "GameResult".</summary>
    public static void Build()
    {
        if (Current == ResultLayout.Alternative)
        {
            AltResultSceneBuilder.Build();
        }
        else
        {
            GameResultSceneBuilder.Build();
        }
    }

    public static void Report() => EngineLog.Info(LogLine);

    /// <summary>Unscaled seconds the result screen has been up, whichever it is; null while none is.</summary>
    public static float? SecondsUp => GameResultScene.Current?.SecondsUp ?? ResultScene.Current?.SecondsUp;
}

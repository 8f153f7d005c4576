/*
 * Sets the frame-rate target and the current render settings, then adds a single light for the
 * moon; the scene's builder runs it before the camera, car and road are made.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Game.Setup;

/// <summary>The night the run drives through: ambient light, moonlight, and fog into the horizon's colour.</summary>
public static class GameWorld
{
    public static readonly Color Ambient = new(0.42f, 0.4f, 0.58f);
    public static readonly Color Moonlight = Color.FromBytes(190, 200, 255);

    public static void Build()
    {
        Time.targetFrameRate = 60;
        // Edited in place: a setting not assigned below keeps the value it had.
        var settings = RenderSettings.Current;
        settings.AmbientColor = Ambient;
        settings.Fog = true;
        settings.FogColor = SceneryTemplates.Horizon;
        settings.FogStart = 260f;
        settings.FogEnd = 1000f;

        var moon = new SceneObject("Moonlight").AddComponent<Light>();
        moon.Transform.LocalEulerAngles = new Vector3(40f, 30f, 0f);
        moon.Color = Moonlight;
        moon.Intensity = 0.7f;
    }
}

using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Rendering;

namespace Tavrune.Game.Setup;

/// <summary>
/// Measuring pages for 3D particles: a camera over four fountains that keep
/// <see cref="LiveParticles"/> particles alive between them (three added, one blended), and the
/// same camera with none, the baseline. Opened with --gallery particles and particles-none.
/// </summary>
public static class GalleryParticlesSceneBuilder
{
    public const string Name = "GalleryParticles";

    public const string NoneName = "GalleryParticlesNone";

    public const int LiveParticles = 2000;

    private const int Fountains = 4;
    private const float Lifetime = 2f;

    private static readonly Color ground = Color.FromBytes(40, 46, 74);

    public static void Register()
    {
        Scenes.Register(Name, static () => Build(LiveParticles));
        Scenes.Register(NoneName, static () => Build(0));
    }

    private static void Build(int particles)
    {
        // The pages run at the game's own pace; measuring runs pass --uncapped.
        Time.targetFrameRate = 60;
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 10f, -34f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(12f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromBytes(24, 28, 48);

        var floor = new SceneObject("Floor");
        floor.Transform.LocalScale = new Vector3(40f, 0.2f, 40f);
        var renderer = floor.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshFactory.UnitCube;
        renderer.SharedMaterial = new Material("floor") { Color = ground, Lit = false };

        // Fountains of one blend share one material, so the added ones draw as a single batch.
        var glow = new Material("glow") { MainTexture = ParticleRenderer.SoftDot, Lit = false };
        var smoke = new Material("smoke") { MainTexture = ParticleRenderer.SoftDot, Lit = false };
        Color[] colours = [Color.FromBytes(255, 170, 60), Color.FromBytes(90, 200, 255), Color.FromBytes(255, 90, 160), Color.FromBytes(200, 210, 230, 180)];
        for (var i = 0; i < Fountains; i++)
        {
            var fountain = new SceneObject("Fountain " + i);
            fountain.Transform.Position = new Vector3((i - ((Fountains - 1) / 2f)) * 4.5f, 0.1f, 0f);
            var effect = fountain.AddComponent<ParticleEffect>();
            effect.Lifetime = Lifetime;
            effect.EmissionRate = particles / (float)Fountains / Lifetime;
            effect.MaxParticles = Math.Max(1, particles / Fountains);
            effect.StartSpeed = 11f;
            effect.StartSize = 0.5f;
            effect.SpreadAngle = 22f;
            effect.Gravity = new Vector3(0f, -9f, 0f);
            effect.StartColor = colours[i];
            effect.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.4f);
            effect.PlayWhenEnabled = particles > 0;
            var draw = fountain.AddComponent<ParticleRenderer>();
            draw.Blend = i == Fountains - 1 ? ParticleBlend.Alpha : ParticleBlend.Additive;
            draw.Material = draw.Blend == ParticleBlend.Alpha ? smoke : glow;
        }
    }
}

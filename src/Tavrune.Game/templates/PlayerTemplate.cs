using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Physics;

namespace Tavrune.Game.Setup;

/// <summary>
/// The player's car of the game scene, "Player": the car controller on a kinematic body, its
/// first child the model holder (trigger box tagged "Player", model loader, lean and finish
/// spin), then the shield's two effects. The scene sets the drag surface and the drag hint.
/// </summary>
public static class PlayerTemplate
{
    public const string HolderName = "Car";
    public const string ShieldName = "jianwu";
    public const string WindName = "WindParticle";

    // The built-in models never change, so one set of templates serves every run.
    private static readonly Lazy<List<SceneObject>> builtInCars =
        new(() => [.. Enumerable.Range(0, RoleCollider.LastBuiltInCar + 1).Select(CarModel.BuiltInTemplate)]);

    /// <summary>The built-in car models, by car index.</summary>
    public static IReadOnlyList<SceneObject> BuiltInCars => builtInCars.Value;

    /// <summary>The car's template.</summary>
    public static SceneObject Build()
    {
        var player = SceneObject.CreateTemplate(Role.PlayerName);
        player.Tag = Role.PlayerName;
        player.AddComponent<Body>().IsKinematic = true;

        var holder = new SceneObject(HolderName, player.Transform) { Tag = Role.PlayerName };
        holder.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var role = player.AddComponent<Role>();
        var box = holder.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = role.normolsize;
        box.Center = role.normolcenter;
        holder.AddComponent<RoleCollider>().cars = [.. BuiltInCars];
        holder.AddComponent<CarLean>();
        holder.AddComponent<CarFinishAnim>();

        var shield = Effect(player, ShieldName, Color.FromBytes(255, 214, 90), speed: 2.5f, size: 0.35f, rate: 40f);
        shield.SceneObject.AddComponent<AudioSource>().PlayOnEnable = false;
        var wind = Effect(player, WindName, Color.FromBytes(235, 245, 255, 170), speed: 6f, size: 0.18f, rate: 60f);
        wind.Transform.LocalPosition = new Vector3(0f, 1f, 1.5f);
        wind.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);

        role.tran_child = holder.Transform;
        role.jianwu = shield;
        role.WindParticle = wind;
        return player;
    }

    /// <summary>A live car named "Player" (the camera finds it by that name) under <paramref name="parent"/>.</summary>
    public static Role Create(Transform? parent = null)
    {
        var car = EngineObject.Instantiate(Build(), parent);
        car.Name = Role.PlayerName;
        return car.GetComponent<Role>() ?? throw new InvalidOperationException("the car template lost its controller");
    }

    private static ParticleEffect Effect(SceneObject player, string name, Color colour, float speed, float size, float rate)
    {
        var holder = new SceneObject(name, player.Transform);
        holder.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var effect = holder.AddComponent<ParticleEffect>();
        effect.Looping = true;
        effect.EmissionRate = rate;
        effect.Lifetime = 0.6f;
        effect.StartSpeed = speed;
        effect.StartSize = size;
        effect.SpreadAngle = 180f;
        effect.MaxParticles = 200;
        effect.StartColor = colour;
        effect.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.2f);
        holder.AddComponent<ParticleRenderer>();
        return effect;
    }
}

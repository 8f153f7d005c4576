using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Physics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Splines;

namespace Tavrune.Game.Setup;

/// <summary>Drives the gallery's car down the road at the run's speed, weaving across the lanes.</summary>
public sealed class GalleryDriver : Component
{
    public Spline? Road;

    public float Speed = 50f;

    public float Distance = 20f;

    /// <summary>Where the car is across the road, from the centre line.</summary>
    public float Lateral;

    protected override void Update()
    {
        if (Road is null)
        {
            return;
        }

        Distance += Speed * Time.deltaTime;
        if (Distance > Road.Length - 50f)
        {
            Distance = 20f;
        }

        Lateral = MathF.Sin(Time.time * 0.9f) * Gallery3DSceneBuilder.LaneX(Gallery3DSceneBuilder.LaneCount - 1);
        var sample = Road.EvaluateDistanceAlongWhole(Distance);
        Transform.Position = sample.Position + (sample.Right * Lateral);
        Transform.Rotation = sample.Rotation;
    }
}

/// <summary>Follows the car from behind and above, along the road rather than across it, as the run's camera does.</summary>
public sealed class GalleryChaseCamera : Component
{
    public GalleryDriver? Driver;

    public Vector3 Offset = new(0f, 8.87f, -25.83f);

    public float Pitch = 8f;

    protected override void LateUpdate()
    {
        if (Driver?.Road is not { } road)
        {
            return;
        }

        var sample = road.EvaluateDistanceAlongWhole(Driver.Distance);
        var along = sample.Rotation;
        Transform.Position = sample.Position + Vector3.Transform(Offset, along);
        Transform.Rotation = Quaternion.Concatenate(EulerAngles.ToQuaternion(new Vector3(Pitch, 0f, 0f)), along);
    }
}

/// <summary>A box on the road that lights up and throws sparks once the car has touched it.</summary>
public sealed class GalleryBox : Component
{
    public Material? Hit;

    public MeshRenderer? Renderer;

    public GallerySparks? Sparks;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || Renderer is null || Renderer.SharedMaterial == Hit)
        {
            return;
        }

        Renderer.SharedMaterial = Hit;
        Sparks?.Burst(Transform.Position, Transform.Rotation);
    }
}

/// <summary>
/// One effect for every box: a touch moves it to the box and emits a burst there. Particles live
/// in world space, so the bursts already flying stay where they were thrown.
/// </summary>
public sealed class GallerySparks : Component
{
    public ParticleEffect? Effect;

    public int Count = 64;

    public void Burst(Vector3 position, Quaternion rotation)
    {
        if (Effect is null)
        {
            return;
        }

        Transform.Position = position;
        Transform.Rotation = rotation;
        Effect.Emit(Count);
    }
}

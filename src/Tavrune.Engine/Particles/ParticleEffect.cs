using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.Particles;

/// <summary>
/// A particle emitter simulated by the engine; a renderer draws <see cref="Particles"/>. Each
/// cycle of <see cref="Duration"/> seconds opens with a burst and emits at a steady rate; particles
/// start at the object's position, heading along its up direction spread within a cone, and fall
/// under <see cref="Gravity"/> until their lifetime runs out. Play, Stop and Clear act on the
/// effects of child objects too, and <see cref="IsPlaying"/> holds while any of them plays.
/// Playing emits the first burst at once; the simulation moves on in the frames after, in
/// LateUpdate, so particles follow where tweens left their emitter. Disabling the effect stops and
/// clears it.
/// </summary>
public sealed class ParticleEffect : Component
{
    private const float Deg2Rad = MathF.PI / 180f;

    // Frame times are floats summed one by one; this much short of the end still counts as there.
    private const float Epsilon = 1e-5f;

    private Particle[] particles = [];
    private int count;
    private bool playing;
    private float cycleTime;
    private float emitCarry;
    private int playFrame;

    /// <summary>Seconds of one emission cycle.</summary>
    [field: SceneData]
    public float Duration { get; set; } = 5f;

    /// <summary>Starts a new cycle when one ends; otherwise emission stops after one cycle.</summary>
    [field: SceneData]
    public bool Looping { get; set; } = true;

    /// <summary>Plays whenever the effect is enabled (objects taken from a pool replay).</summary>
    [field: SceneData]
    public bool PlayWhenEnabled { get; set; }

    /// <summary>Particles per second, emitted evenly through a cycle.</summary>
    [field: SceneData]
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted together at the start of every cycle.</summary>
    [field: SceneData]
    public int BurstCount { get; set; }

    [field: SceneData]
    public float Lifetime { get; set; } = 5f;

    [field: SceneData]
    public float StartSpeed { get; set; } = 5f;

    [field: SceneData]
    public float StartSize { get; set; } = 1f;

    [field: SceneData]
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Acceleration of every particle, in world units per second squared.</summary>
    [field: SceneData]
    public Vector3 Gravity { get; set; }

    /// <summary>Half-angle in degrees of the cone of directions about the object's up (180: every direction).</summary>
    [field: SceneData]
    public float SpreadAngle { get; set; } = 25f;

    /// <summary>Particles alive at once at the most; emission beyond it is dropped.</summary>
    [field: SceneData]
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Runs on unscaled time, on through a paused game.</summary>
    [field: SceneData]
    public bool UseUnscaledTime { get; set; }

    /// <summary>Multiplies the start colour over each particle's life, when set.</summary>
    [field: SceneData]
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies the start size over each particle's life (the curve over [0, 1]), when set.</summary>
    [field: SceneData]
    public Curve? SizeOverLifetime { get; set; }

    /// <summary>The live particles, for a renderer; valid until the next frame's simulation.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public int ParticleCount => count;

    /// <summary>The live particles the store holds before it has to grow.</summary>
    public int Capacity => particles.Length;

    /// <summary>True while this effect or one under it is playing (emitting, or its last particles still alive).</summary>
    public bool IsPlaying => AnyInTree(SceneObject, static e => e.IsPlayingSelf);

    /// <summary>True while this effect itself plays, its children aside.</summary>
    public bool IsPlayingSelf => playing;

    /// <summary>True while this effect itself still emits.</summary>
    public bool IsEmitting => playing && (Looping || cycleTime < Duration);

    /// <summary>Starts a fresh cycle (the first burst at once), on child effects too unless told not to.</summary>
    public void Play(bool withChildren = true) => Apply(withChildren, static e => e.PlaySelf());

    /// <summary>Stops emitting; particles alive live out their lifetime unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false) =>
        Apply(withChildren, clear ? static e => e.StopSelf(true) : static e => e.StopSelf(false));

    /// <summary>Removes every particle at once; emission goes on if it was playing.</summary>
    public void Clear(bool withChildren = true) => Apply(withChildren, static e => e.count = 0);

    /// <summary>
    /// Makes room for <paramref name="amount"/> live particles now (at most the effect's ceiling),
    /// so that a copy made ahead of time does not grow its store when it first bursts.
    /// </summary>
    public void Reserve(int amount)
    {
        var size = Math.Min(MaxParticles, amount);
        if (size > particles.Length)
        {
            Array.Resize(ref particles, size);
        }
    }

    /// <summary>
    /// The most particles a play can have alive at once, bursts and steady emission together
    /// (at most <see cref="MaxParticles"/>): the store an effect needs never to grow while it plays.
    /// </summary>
    public int PeakCount
    {
        get
        {
            var life = Math.Max(0f, Lifetime);
            var emitting = Looping ? life : Math.Min(life, Math.Max(0f, Duration));
            var steady = EmissionRate > 0f ? Math.Ceiling(EmissionRate * emitting) + 1 : 0;
            var bursts = Looping ? (Duration > Epsilon ? Math.Ceiling(life / Duration) + 1 : MaxParticles) : 1;
            return (int)Math.Clamp(steady + (Math.Max(0, BurstCount) * bursts), 0, Math.Max(0, MaxParticles));
        }
    }

    /// <summary>
    /// Sizes the store of every effect on <paramref name="copy"/> and under it for a whole play: a
    /// copy made ahead to wait unwoken (in a pool) then grows nothing when it first plays.
    /// </summary>
    public static void ReserveAll(SceneObject copy)
    {
        foreach (var effect in copy.GetComponentsInChildren<ParticleEffect>(includeInactive: true))
        {
            effect.Reserve(effect.PeakCount);
        }
    }

    /// <summary>Emits <paramref name="amount"/> particles now, playing or not.</summary>
    public void Emit(int amount)
    {
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < amount; i++)
        {
            if (count >= MaxParticles)
            {
                return;
            }

            if (count == particles.Length)
            {
                Array.Resize(ref particles, Math.Min(MaxParticles, Math.Max(16, particles.Length * 2)));
            }

            particles[count++] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(RandomDirection(), rotation) * StartSpeed,
                Lifetime = Lifetime,
                StartColor = StartColor,
                StartSize = StartSize,
                Color = StartColor * (ColorOverLifetime?.Evaluate(0f) ?? Color.White),
                Size = StartSize * (SizeOverLifetime?.Evaluate(0f) ?? 1f),
            };
        }
    }

    // The store is sized for a whole play as the effect starts, with its scene and its settings
    // made: an effect that first plays mid-run must not grow it then.
    protected override void Start() => Reserve(PeakCount);

    protected override void OnEnable()
    {
        if (PlayWhenEnabled)
        {
            PlaySelf();
        }
    }

    protected override void OnDisable() => StopSelf(clear: true);

    protected override void LateUpdate()
    {
        if (Time.frameCount <= playFrame)
        {
            return;
        }

        var seconds = UseUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Simulate(seconds);
        if (playing)
        {
            EmitOver(seconds);
        }
    }

    private void PlaySelf()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        // Settings changed since the start grow the store once here, not burst by burst.
        Reserve(PeakCount);
        playing = true;
        cycleTime = 0f;
        emitCarry = 0f;
        playFrame = Time.frameCount;
        Emit(BurstCount);
    }

    private void StopSelf(bool clear)
    {
        playing = false;
        if (clear)
        {
            count = 0;
        }
    }

    private void Simulate(float seconds)
    {
        var gravity = Gravity * seconds;
        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime - Epsilon)
            {
                // Order does not matter to a renderer of additive sprites; the last one fills the gap.
                particles[i] = particles[--count];
                continue;
            }

            p.Velocity += gravity;
            p.Position += p.Velocity * seconds;
            var life = p.LifeFraction;
            p.Color = ColorOverLifetime is null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(life);
            p.Size = SizeOverLifetime is null ? p.StartSize : p.StartSize * SizeOverLifetime.Evaluate(life);
            i++;
        }
    }

    /// <summary>The steady emission of this frame, a new cycle's burst, and the end of a last cycle.</summary>
    private void EmitOver(float seconds)
    {
        var before = cycleTime;
        cycleTime += seconds;
        var emitting = Math.Min(cycleTime, Duration) - Math.Min(before, Duration);
        emitCarry += EmissionRate * Math.Max(0f, emitting);
        var due = (int)(emitCarry + Epsilon);
        emitCarry = Math.Max(0f, emitCarry - due);
        Emit(due);

        if (cycleTime < Duration - Epsilon)
        {
            return;
        }

        if (Looping)
        {
            cycleTime = Math.Max(0f, cycleTime - Duration);
            Emit(BurstCount);
        }
        else if (count == 0)
        {
            playing = false;
        }
    }

    private Vector3 RandomDirection()
    {
        // Uniform over the cap of the sphere within the spread angle about +y.
        var spread = Math.Clamp(SpreadAngle, 0f, 180f) * Deg2Rad;
        var y = Rng.Range(MathF.Cos(spread), 1f);
        var angle = Rng.Range(0f, 2f * MathF.PI);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (y * y)));
        return new Vector3(r * MathF.Cos(angle), y, r * MathF.Sin(angle));
    }

    private void Apply(bool withChildren, Action<ParticleEffect> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }

        ForEachInTree(SceneObject, action);
    }

    // The actions only start, stop or empty emitters and never change the tree, so it is walked
    // in place: a hit plays a burst every note, and a copy of each level would be garbage.
    private static void ForEachInTree(SceneObject obj, Action<ParticleEffect> action)
    {
        var components = obj.components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ParticleEffect effect && effect.IsAlive)
            {
                action(effect);
            }
        }

        var children = obj.children;
        for (var i = 0; i < children.Count; i++)
        {
            ForEachInTree(children[i], action);
        }
    }

    private static bool AnyInTree(SceneObject obj, Func<ParticleEffect, bool> test)
    {
        foreach (var c in obj.components)
        {
            if (c is ParticleEffect effect && c.IsAlive && test(effect))
            {
                return true;
            }
        }

        foreach (var child in obj.children)
        {
            if (AnyInTree(child, test))
            {
                return true;
            }
        }

        return false;
    }
}

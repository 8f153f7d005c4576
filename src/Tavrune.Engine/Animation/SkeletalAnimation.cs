using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.Animation;

/// <summary>A named animation of a skeleton and how long one play of it lasts.</summary>
public readonly record struct SkeletalClip(string Name, float Duration);

/// <summary>An animation set on a track of a <see cref="SkeletalAnimation"/>.</summary>
public sealed class SkeletalTrack
{
    // Frame times are summed in double against a float length; this much short of the end
    // still counts as there.
    private const double Epsilon = 1e-5;

    private double played;

    internal SkeletalTrack(int index, SkeletalClip clip, bool loop)
    {
        Index = index;
        Animation = clip.Name;
        Duration = clip.Duration;
        Loop = loop;
        StartFrame = Core.Time.frameCount;
    }

    /// <summary>Called each time the animation reaches its end: once, or at the end of every loop.</summary>
    public event Action<SkeletalTrack>? Completed;

    public int Index { get; }

    public string Animation { get; }

    public float Duration { get; }

    public bool Loop { get; }

    /// <summary>Seconds played since it was set.</summary>
    public float Time => (float)played;

    public int CompletedLoops { get; private set; }

    /// <summary>True once a non-looping animation has played to its end (it then holds its last pose).</summary>
    public bool IsComplete => !Loop && CompletedLoops > 0;

    internal int StartFrame { get; }

    /// <summary>Moves on by <paramref name="seconds"/>; returns how many ends it reached.</summary>
    internal int Advance(double seconds)
    {
        if (IsComplete)
        {
            return 0;
        }

        played += seconds;
        var reached = 0;
        while (!IsComplete && played >= ((double)Duration * (CompletedLoops + 1)) - Epsilon)
        {
            CompletedLoops++;
            reached++;
            if (Duration <= 0f)
            {
                // A looping animation of no length ends once per frame, not for ever.
                break;
            }
        }

        return reached;
    }

    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// Stands in for a 2D skeletal animation: named animations of known length played on numbered
/// tracks, each looping or not, with a completion notice when an animation reaches its end. It
/// advances in its Update on scaled time times <see cref="TimeScale"/>; an animation set during a
/// frame first advances in the next one. Nothing is drawn yet.
/// </summary>
public sealed class SkeletalAnimation : Component
{
    [SceneData]
    private readonly List<SkeletalClip> animations = [];
    private readonly List<SkeletalTrack?> tracks = [];

    /// <summary>Any track's animation reached its end (after the track's own notice).</summary>
    public event Action<SkeletalTrack>? Completed;

    [field: SceneData]
    public float TimeScale { get; set; } = 1f;

    public IReadOnlyList<SkeletalClip> Animations => animations;

    /// <summary>Adds an animation of the skeleton, replacing one of that name.</summary>
    public void AddAnimation(string name, float duration)
    {
        animations.RemoveAll(a => a.Name == name);
        animations.Add(new SkeletalClip(name, Math.Max(0f, duration)));
    }

    /// <summary>Sets <paramref name="animation"/> on <paramref name="track"/>, replacing what played there; none when the skeleton has no such animation.</summary>
    public SkeletalTrack? Play(int track, string animation, bool loop)
    {
        var index = animations.FindIndex(a => a.Name == animation);
        if (index < 0 || track < 0)
        {
            Log.Error($"skeleton on \"{SceneObject.Name}\" has no animation \"{animation}\" (track {track})");
            return null;
        }

        while (tracks.Count <= track)
        {
            tracks.Add(null);
        }

        var entry = new SkeletalTrack(track, animations[index], loop);
        tracks[track] = entry;
        return entry;
    }

    public SkeletalTrack? GetTrack(int track) => track >= 0 && track < tracks.Count ? tracks[track] : null;

    public void ClearTrack(int track)
    {
        if (track >= 0 && track < tracks.Count)
        {
            tracks[track] = null;
        }
    }

    public void ClearTracks() => tracks.Clear();

    protected override void Update()
    {
        var seconds = Time.deltaTimeAsDouble * TimeScale;
        for (var i = 0; i < tracks.Count; i++)
        {
            var entry = tracks[i];
            if (entry is null || entry.StartFrame >= Time.frameCount)
            {
                continue;
            }

            var reached = entry.Advance(seconds);

            // A notice may set or clear tracks; a track replaced meanwhile gives no further notices.
            for (var n = 0; n < reached && i < tracks.Count && ReferenceEquals(tracks[i], entry); n++)
            {
                entry.RaiseCompleted();
                Completed?.Invoke(entry);
            }
        }
    }
}

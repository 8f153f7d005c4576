using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Tweens;

namespace Tavrune.Engine.Animation;

/// <summary>
/// A named clip of an <see cref="Animator"/>: a function that builds the clip's tween or sequence
/// on the animator's object, and what to call when it has played to its end. Builders reach the
/// object through the animator they are given, so copies of an object animate themselves.
/// </summary>
public sealed class AnimatorClip(string name, Func<Animator, Tween> build, Action<Animator>? ended = null)
{
    public string Name { get; } = name;

    public Func<Animator, Tween> Build { get; } = build;

    public Action<Animator>? Ended { get; } = ended;
}

/// <summary>
/// Plays clips on its object when triggered by name: a trigger starts the clip of that name at
/// once, stopping the clip that was playing (which then gives no end notice). A clip that plays to
/// its end calls its own end action, then <see cref="ClipEnded"/>; a looping clip never ends.
/// Triggers fired while the animator is disabled or its object inactive wait, and the last of them
/// plays when it is enabled again; disabling it stops the clip.
/// </summary>
public sealed class Animator : Component
{
    [SceneData]
    private readonly List<AnimatorClip> clips = [];
    private readonly List<string> waitingTriggers = [];
    private Tween? running;
    private AnimatorClip? runningClip;

    // One completion listener for every clip played, so a clip played over and over costs nothing.
    private Action<Tween>? finished;

    /// <summary>A clip played to its end: the animator and the clip's name.</summary>
    public event Action<Animator, string>? ClipEnded;

    public IReadOnlyList<AnimatorClip> Clips => clips;

    /// <summary>The clip playing, or none.</summary>
    public string? CurrentClip { get; private set; }

    public bool IsPlaying => running is { IsPlaying: true };

    /// <summary>Registers a clip under <paramref name="name"/>, replacing one of that name.</summary>
    public void AddClip(string name, Func<Animator, Tween> build, Action<Animator>? ended = null)
    {
        clips.RemoveAll(c => c.Name == name);
        clips.Add(new AnimatorClip(name, build, ended));
    }

    public bool HasClip(string name) => Find(name) is not null;

    /// <summary>Starts the clip named <paramref name="name"/>, now or, while disabled, once enabled again.</summary>
    public void SetTrigger(string name)
    {
        if (IsActiveAndEnabled)
        {
            Play(name);
            return;
        }

        waitingTriggers.Remove(name);
        waitingTriggers.Add(name);
    }

    /// <summary>Withdraws a trigger that is still waiting.</summary>
    public void ResetTrigger(string name) => waitingTriggers.Remove(name);

    /// <summary>Plays a clip straight away, stopping the one playing.</summary>
    public void Play(string clipName)
    {
        var clip = Find(clipName);
        if (clip is null)
        {
            Log.Warning($"animator on \"{SceneObject.Name}\" has no clip \"{clipName}\"");
            return;
        }

        // A clip kept and restarted by its builder hands back the tween it is already playing,
        // which must live on; any other is stopped as the new clip starts.
        var playing = running;
        running = null;
        CurrentClip = null;
        Tween tween;
        try
        {
            tween = clip.Build(this);
        }
        catch (Exception e)
        {
            Kill(playing);
            Log.Exception(e, $"clip \"{clipName}\" of the animator on \"{SceneObject.Name}\"");
            return;
        }

        if (!ReferenceEquals(playing, tween))
        {
            Kill(playing);
        }

        running = tween;
        runningClip = clip;
        CurrentClip = clip.Name;
        tween.Finished = finished ??= Ended;
    }

    /// <summary>Stops the clip playing where it is, with no end notice.</summary>
    public void Stop()
    {
        var tween = running;
        running = null;
        runningClip = null;
        CurrentClip = null;
        Kill(tween);
    }

    protected override void OnEnable()
    {
        if (waitingTriggers.Count > 0)
        {
            var last = waitingTriggers[^1];
            waitingTriggers.Clear();
            Play(last);
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private AnimatorClip? Find(string name)
    {
        foreach (var clip in clips)
        {
            if (clip.Name == name)
            {
                return clip;
            }
        }

        return null;
    }

    private static void Kill(Tween? tween)
    {
        if (tween is { IsNested: false })
        {
            tween.Kill();
        }
    }

    private void Ended(Tween tween)
    {
        if (!ReferenceEquals(tween, running) || runningClip is not { } clip)
        {
            return;
        }

        if (!tween.KeepsWhenDone)
        {
            running = null;
            runningClip = null;
            CurrentClip = null;
        }

        clip.Ended?.Invoke(this);
        ClipEnded?.Invoke(this, clip.Name);
    }
}

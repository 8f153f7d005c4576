using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Mathematics;

namespace Tavrune.Engine.Tweens;

/// <summary>What a tween does when one loop ends and another begins.</summary>
public enum LoopKind
{
    /// <summary>Jump back to the start and play forward again.</summary>
    Restart,

    /// <summary>Play backward to the start, then forward again; each direction counts as a loop.</summary>
    Yoyo,
}

/// <summary>
/// A change of something over time: a value tween (<see cref="Tweener{T}"/>), a
/// <see cref="Sequence"/>, a shake or a delayed call. Tweens advance in step 5 of the frame on
/// scaled or unscaled time; one started during frame N first advances in frame N+1, so a tween of
/// t seconds ends in the first frame whose summed time since then reaches t. Once done it is
/// killed, unless it was asked to be kept so it can be restarted.
/// </summary>
public abstract class Tween
{
    /// <summary>The loop count of a tween that loops until it is killed.</summary>
    public const int Endless = -1;

    // Frame times are summed in doubles, and a duration is a float; this much short of the end
    // still counts as there.
    private const double Epsilon = 1e-6;

    private readonly Ease defaultEase;
    private Ease ease;
    private Curve? easeCurve;
    private Func<float, float>? easeFunction;
    private Action? onStart;
    private Action? onUpdate;
    private Action? onComplete;
    private double elapsed;
    private bool initialised;
    private bool startNotified;
    private bool paused;
    private int startFrame;

    private protected Tween(Ease defaultEase)
    {
        this.defaultEase = defaultEase;
        startFrame = Time.frameCount;
        TweenRunner.Current.Add(this);
    }

    /// <summary>Seconds before the first loop begins (once, not per loop).</summary>
    public float Delay { get; private set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; private protected set; }

    /// <summary>How many loops it plays; <see cref="Endless"/> for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopKind LoopKind { get; private set; }

    /// <summary>What the tween acts on: killed with it by <see cref="KillTweensOf"/>, and silently dropped once it is destroyed.</summary>
    public object? Target { get; private set; }

    /// <summary>True when it runs on unscaled time, on through a paused game.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>True when it stays after completing, so it can be restarted.</summary>
    public bool KeepsWhenDone { get; private set; }

    /// <summary>False once killed (or done and not kept); nothing can bring it back.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once every loop has played (for a kept tween, until it is restarted).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Alive, not paused and not complete; a tween waiting out its delay is playing.</summary>
    public bool IsPlaying => IsActive && !IsComplete && (Parent?.IsPlaying ?? !paused);

    /// <summary>Seconds played since it started, its delay included.</summary>
    public float Elapsed => (float)elapsed;

    /// <summary>True inside a <see cref="Sequence"/>, which then drives it; it cannot be controlled on its own.</summary>
    public bool IsNested => Parent is not null;

    internal Sequence? Parent { get; set; }

    /// <summary>True once its start values have been taken (it has reached the end of its delay once).</summary>
    internal bool HasBegun => initialised;

    /// <summary>How long it lasts inside a sequence: its delay and its loops, an endless loop counting once.</summary>
    internal double SequencedLength => Delay + ((double)Duration * Math.Max(1, Loops));

    /// <summary>The engine's own completion listener (animators), called after <see cref="TweenSettings.OnComplete{T}"/>.</summary>
    internal Action<Tween>? Finished { get; set; }

    /// <summary>Values are not eased: time maps straight to position.</summary>
    private protected bool IsLinear => easeFunction is null && easeCurve is null
        && (ease == Ease.Linear || (ease == Ease.Unset && defaultEase == Ease.Linear));

    // ---- making tweens ------------------------------------------------------------------------

    /// <summary>Tweens a number from what <paramref name="getter"/> reads when it starts to <paramref name="end"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new(getter, setter, end, duration, FloatMath.Instance);

    /// <summary>Tweens a whole number; each frame it takes the nearest step of the way.</summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        new(getter, setter, end, duration, IntMath.Instance);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new(getter, setter, end, duration, Vector2Math.Instance);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new(getter, setter, end, duration, Vector3Math.Instance);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new(getter, setter, end, duration, ColorMath.Instance);

    /// <summary>A number tween that acts on <paramref name="target"/> (see <see cref="Target"/>).</summary>
    public static Tweener<float> To(object target, Func<float> getter, Action<float> setter, float end, float duration) =>
        To(getter, setter, end, duration).LinkTo(target);

    public static Tweener<Vector2> To(object target, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        To(getter, setter, end, duration).LinkTo(target);

    public static Tweener<Vector3> To(object target, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        To(getter, setter, end, duration).LinkTo(target);

    public static Tweener<Color> To(object target, Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        To(getter, setter, end, duration).LinkTo(target);

    /// <summary>
    /// Shakes a vector about the value it has when the shake starts and returns it there at the end.
    /// <paramref name="vibrato"/> is turns of direction per second, <paramref name="randomness"/> how
    /// many degrees each turn may stray from straight back (0 to 180); the path comes from the shared
    /// random generator when the shake is made, so a seeded generator repeats it.
    /// </summary>
    public static ShakeTween Shake(
        Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        new(getter, setter, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Calls <paramref name="action"/> once <paramref name="delay"/> seconds have passed (the wait rule applies).</summary>
    public static Tween CallAfter(float delay, Action action) => new CallTween(delay, action);

    // ---- tweens of a target --------------------------------------------------------------------

    /// <summary>Kills every tween (not inside a sequence) whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillTweensOf(object target, bool complete = false) => TweenRunner.Current.KillOf(target, complete);

    /// <summary>True when a tween of <paramref name="target"/> is playing.</summary>
    public static bool IsTweening(object target) => TweenRunner.Current.IsTweening(target);

    /// <summary>Kills every tween of the world.</summary>
    public static int KillAll(bool complete = false) => TweenRunner.Current.KillOf(null, complete);

    /// <summary>How many tweens are alive (kept ones included, those inside sequences not).</summary>
    public static int ActiveCount => TweenRunner.Current.ActiveCount;

    // ---- control ------------------------------------------------------------------------------

    /// <summary>Holds it where it is until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (RefuseNested(nameof(Pause)))
        {
            return;
        }

        paused = true;
    }

    /// <summary>Resumes a paused tween; a completed one stays complete (restart it instead).</summary>
    public void Play()
    {
        if (RefuseNested(nameof(Play)))
        {
            return;
        }

        paused = false;
    }

    /// <summary>
    /// Plays again from the start with the start values it took the first time; it advances from
    /// the next frame on. A tween that never began takes its start values when it does.
    /// </summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsActive || RefuseNested(nameof(Restart)))
        {
            return;
        }

        if (SafeReset())
        {
            elapsed = includeDelay ? 0 : Delay;
            paused = false;
            startFrame = Time.frameCount;
        }
    }

    /// <summary>
    /// Plays again from the start, taking its start values afresh from wherever its target stands
    /// now, as a new tween made this frame would; nothing is shown until it advances, from the next
    /// frame on. A kept tween replayed this way serves an effect that is started over and over.
    /// </summary>
    public void Replay()
    {
        if (!IsActive || RefuseNested(nameof(Replay)))
        {
            return;
        }

        ForgetStart();
        paused = false;
        startFrame = Time.frameCount;
    }

    /// <summary>Goes back to the start values and pauses.</summary>
    public void Rewind()
    {
        if (!IsActive || RefuseNested(nameof(Rewind)))
        {
            return;
        }

        SafeReset();
        paused = true;
    }

    /// <summary>
    /// Jumps to the end, calling <see cref="TweenSettings.OnComplete{T}"/>; then it is killed unless
    /// kept. An endless tween ends where its first loop ends.
    /// </summary>
    public void Complete()
    {
        if (!IsActive || IsComplete || RefuseNested(nameof(Complete)))
        {
            return;
        }

        SafeRender(SequencedLength, finish: true);
        if (IsActive && !KeepsWhenDone)
        {
            IsActive = false;
        }
    }

    /// <summary>Stops it for good; with <paramref name="complete"/> it first jumps to the end (see <see cref="Complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive || RefuseNested(nameof(Kill)))
        {
            return;
        }

        if (complete && !IsComplete)
        {
            Complete();
        }

        IsActive = false;
    }

    public override string ToString()
    {
        var kind = this switch
        {
            Sequence => "sequence",
            ShakeTween => "shake",
            CallTween => "delayed call",
            _ => "tween",
        };
        return Target is null ? kind : $"{kind} of {Target}";
    }

    // ---- settings (through the fluent methods of TweenSettings) ------------------------------

    internal void SetDelay(float seconds)
    {
        if (!RefuseRetiming(nameof(TweenSettings.After)))
        {
            Delay = Math.Max(0f, seconds);
        }
    }

    internal void SetLoops(int count, LoopKind kind)
    {
        if (!RefuseRetiming(nameof(TweenSettings.Looped)))
        {
            Loops = count < 0 ? Endless : Math.Max(1, count);
            LoopKind = kind;
        }
    }

    internal void SetEase(Ease value, Curve? curve, Func<float, float>? function)
    {
        ease = value;
        easeCurve = curve;
        easeFunction = function;
    }

    internal void SetUnscaled(bool value) => IsUnscaled = value;

    internal void SetKeep(bool value) => KeepsWhenDone = value;

    internal void SetTarget(object? value) => Target = value;

    internal void SetOnStart(Action? action) => onStart = action;

    internal void SetOnUpdate(Action? action) => onUpdate = action;

    internal void SetOnComplete(Action? action) => onComplete = action;

    internal void SetPaused(bool value) => paused = value;

    // ---- the engine's side ----------------------------------------------------------------------

    /// <summary>Whether what it acts on is still there; a sequence answers for its tweens.</summary>
    internal virtual TargetState CheckTarget() => Target switch
    {
        null => TargetState.None,
        EngineObject obj => obj.IsAlive ? TargetState.Alive : TargetState.Gone,
        _ => TargetState.Alive,
    };

    /// <summary>True when the runner should move it this frame.</summary>
    internal bool AdvancesIn(int frame) => IsPlaying && frame > startFrame;

    /// <summary>One frame of a free-standing tween: moves it on by <paramref name="seconds"/>.</summary>
    internal void Advance(double seconds)
    {
        SafeRender(elapsed + seconds, finish: false);
        if (IsActive && IsComplete && !KeepsWhenDone)
        {
            IsActive = false;
        }
    }

    /// <summary>Killed without a word: its target is gone.</summary>
    internal void Drop() => IsActive = false;

    /// <summary>
    /// Shows the tween at <paramref name="position"/> seconds from its start (delay included),
    /// taking its start values the first time it leaves its delay and calling its callbacks.
    /// With <paramref name="finish"/> an endless tween counts as one loop.
    /// </summary>
    internal void Render(double position, bool finish)
    {
        elapsed = position;
        if (position < Delay - Epsilon)
        {
            if (initialised)
            {
                Apply(0, 0);
            }

            IsComplete = false;
            return;
        }

        if (!initialised)
        {
            initialised = true;
            Startup();
        }

        if (!startNotified)
        {
            startNotified = true;
            onStart?.Invoke();
            if (!IsActive)
            {
                return;
            }
        }

        var loops = Loops < 0 && (finish || IsNested) ? 1 : Loops;
        var t = Math.Max(0, position - Delay);
        int loop;
        double local;
        var done = loops > 0 && t >= (Duration * (double)loops) - Epsilon;
        if (done)
        {
            loop = loops - 1;
            local = Duration;
        }
        else if (Duration <= 0f)
        {
            loop = 0;
            local = 0;
        }
        else
        {
            loop = (int)Math.Min(int.MaxValue - 1, Math.Floor(t / Duration));
            local = t - (loop * (double)Duration);
        }

        var backwards = LoopKind == LoopKind.Yoyo && (loop & 1) == 1;
        Apply(loop, backwards ? Duration - local : local);
        if (!IsActive)
        {
            return;
        }

        onUpdate?.Invoke();
        if (!IsActive)
        {
            return;
        }

        if (!done)
        {
            IsComplete = false;
            return;
        }

        if (!IsComplete)
        {
            IsComplete = true;
            ReachedEnd();
            if (IsActive)
            {
                onComplete?.Invoke();
            }

            if (IsActive)
            {
                Finished?.Invoke(this);
            }
        }
    }

    /// <summary>Back to the state before it began playing: start values shown, callbacks armed again.</summary>
    internal void ResetToStart()
    {
        if (initialised)
        {
            ShowStart();
        }

        elapsed = 0;
        IsComplete = false;
        startNotified = false;
    }

    /// <summary>Back to before it began, showing nothing: the next render takes the start values again.</summary>
    internal virtual void ForgetStart()
    {
        initialised = false;
        elapsed = 0;
        IsComplete = false;
        startNotified = false;
    }

    /// <summary>Takes the start values (once, when the delay first runs out).</summary>
    private protected abstract void Startup();

    /// <summary>
    /// Shows the state at <paramref name="position"/> seconds into the forward direction of loop
    /// <paramref name="loop"/> (a yoyo's backward loops arrive here with the position mirrored).
    /// </summary>
    private protected abstract void Apply(int loop, double position);

    /// <summary>Shows the start values, silently.</summary>
    private protected virtual void ShowStart() => Apply(0, 0);

    /// <summary>The end has been reached, before OnComplete runs.</summary>
    private protected virtual void ReachedEnd()
    {
    }

    /// <summary>The eased fraction of one loop at <paramref name="position"/> seconds into it.</summary>
    private protected float EasedFraction(double position)
    {
        var f = Duration > 0f ? (float)Math.Clamp(position / Duration, 0, 1) : 1f;
        if (easeFunction is not null)
        {
            return easeFunction(f);
        }

        if (easeCurve is not null)
        {
            return easeCurve.Evaluate(f);
        }

        return Easing.Evaluate(ease == Ease.Unset ? defaultEase : ease, f);
    }

    // A throwing callback or setter kills this tween, and the error is logged.
    private void SafeRender(double position, bool finish)
    {
        try
        {
            Render(position, finish);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private bool SafeReset()
    {
        try
        {
            ResetToStart();
            return true;
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
    }

    private void Fail(Exception e)
    {
        IsActive = false;
        Log.Exception(e, ToString());
    }

    private bool RefuseNested(string operation)
    {
        if (!IsNested)
        {
            return false;
        }

        Log.Warning($"{operation} ignored: {this} is inside a sequence, which controls it");
        return true;
    }

    private bool RefuseRetiming(string setting)
    {
        if (!IsNested && !initialised)
        {
            return false;
        }

        Log.Error($"{setting} ignored: the timing of {this} cannot change once it has begun or joined a sequence");
        return true;
    }
}

/// <summary>Whether a tween's target is still there.</summary>
internal enum TargetState
{
    /// <summary>It acts on nothing the engine can watch.</summary>
    None,

    Alive,

    Gone,
}

using Tavrune.Engine.InputSystem;
using Tavrune.Engine.Storage;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.Core;

/// <summary>
/// The frame, in its fixed order. Hosts call <see cref="RunFrame(double)"/> once per frame with the
/// seconds since the previous one.
/// </summary>
public static class EngineLoop
{
    private static bool focusRequested = true;
    private static bool? pauseRequested;

    /// <summary>The host's window gained or lost focus; dispatched in step 1 of the next frame.</summary>
    public static void SetFocus(bool focused) => focusRequested = focused;

    /// <summary>The host was sent to the background or came back; dispatched in step 1.</summary>
    public static void SetPaused(bool paused) => pauseRequested = paused;

    /// <summary>
    /// Where work handed to the main thread runs: step 8 of the current world's frames. A backend's
    /// worker posts its hand-over here; game code gets it for free, since awaits resume on it.
    /// </summary>
    public static MainThreadContext MainThread => World.Current.Context;

    /// <summary>Starts a fresh, empty world on the calling thread, which becomes the main thread.</summary>
    public static void StartWorld()
    {
        var world = World.Reset();
        Time.Reset();
        Scenes.Reset();
        focusRequested = true;
        pauseRequested = null;
        SynchronizationContext.SetSynchronizationContext(world.Context);
        Input.Reset(new ScriptedInput());
        DebugGui.Install(world);
        Application.BeginWorld();
    }

    /// <summary>
    /// Adds a host's or an engine service's work to one step of every frame of the current world
    /// (a window host draws in <see cref="FramePhase.Present"/>). Work of one phase runs in the order
    /// it was added; a throw is logged and the frame goes on. A new world starts with none.
    /// </summary>
    public static void AddSystem(FramePhase phase, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        World.Current.AddSystem(phase, step);
    }

    /// <summary>Loads the first scene at once, outside any frame.</summary>
    public static void Boot(string sceneName) => Scenes.LoadNow(sceneName);

    /// <summary>The application quits: the quit notice, the quit steps, then every object is destroyed.</summary>
    public static void Shutdown()
    {
        Application.BeginQuit();
        World.Current.Shutdown();
        StoredSettings.Current.Save();
    }

    /// <summary>Runs one frame that lasted <paramref name="frameSeconds"/>.</summary>
    public static void RunFrame(double frameSeconds) => RunFrame(frameSeconds, 0.0);

    /// <summary>
    /// Runs one frame that lasted <paramref name="frameSeconds"/> of real time, of which
    /// <paramref name="unwatchedSeconds"/> were spent where the player saw nothing move (a scene
    /// being built, or drawn for the first time): the game clock leaves them out, so nothing
    /// jumps ahead by them, while real time and sound count the whole frame.
    /// </summary>
    public static void RunFrame(double frameSeconds, double unwatchedSeconds)
    {
        // Game code awaits inside its steps; its continuations must come back to this world's queue
        // whatever context the host's own thread carries (a test runner installs its own).
        var world = World.Current;
        var hostContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(world.Context);
        try
        {
            RunSteps(world, frameSeconds, unwatchedSeconds);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(hostContext);
        }
    }

    private static void RunSteps(World world, double frameSeconds, double unwatchedSeconds)
    {
        Time.Advance(frameSeconds, unwatchedSeconds);

        // 1. Input, then focus changes (changes only: the app starts focused).
        Input.BeginFrame();
        world.RunSystems(FramePhase.Input);
        if (focusRequested != Application.isFocused)
        {
            Application.isFocused = focusRequested;
            world.SendFocus(focusRequested, pause: false);
        }

        if (pauseRequested is { } paused)
        {
            pauseRequested = null;
            world.SendFocus(paused, pause: true);
        }

        // 2. Physics: one fixed step per frame, then contacts.
        world.RunPass(Step.FixedUpdate);
        world.RunSystems(FramePhase.Physics);

        // 3. Starts, then updates.
        world.RunStarts();
        world.RunPass(Step.Update);

        // 4. Routines, then timed calls.
        world.Routines.Tick(endOfFrame: false);
        world.Invokes.Tick();

        // 5. Tweens.
        world.RunSystems(FramePhase.Tweens);

        // 6. Late updates.
        world.RunPass(Step.LateUpdate);

        // 7. Drawing and audio.
        world.RunSystems(FramePhase.Present);

        // 8. End of frame.
        world.Routines.Tick(endOfFrame: true);
        world.FlushDestroys();
        Scenes.FlushPending();
        StoredSettings.Current.FlushIfDirty();
        world.Context.RunPending();
    }
}

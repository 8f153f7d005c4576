using Tavrune.Engine.InputSystem;
using Tavrune.Engine.Storage;

namespace Tavrune.Engine.Core;

/// <summary>
/// The frame, in its fixed order. Hosts call <see cref="RunFrame"/> once per frame with the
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
        Application.BeginWorld();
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

    public static void RunFrame(double frameSeconds)
    {
        // Game code awaits inside its steps; its continuations must come back to this world's queue
        // whatever context the host's own thread carries (a test runner installs its own).
        var world = World.Current;
        var hostContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(world.Context);
        try
        {
            RunSteps(world, frameSeconds);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(hostContext);
        }
    }

    private static void RunSteps(World world, double frameSeconds)
    {
        Time.Advance(frameSeconds);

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

using System.Diagnostics;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.InputSystem;
using Tavrune.Engine.Storage;

namespace Tavrune.Engine.Hosting;

/// <summary>
/// Drives the engine without a window: a 1080 x 1920 screen, frames stepped by the caller with a
/// fixed clock, as fast as the machine goes. Tests and tools build a scene on it and step it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>The frame length of <see cref="Step(double)"/> when none is given: 60 frames per second.</summary>
    /// <remarks>A double: 1f / 60f is 0.9 ns long, which ten minutes of frames sum to 31 µs.</remarks>
    public const double DefaultFrame = 1.0 / 60.0;

    private readonly SynchronizationContext? previousContext;
    private readonly string? ownFolder;
    private readonly SettingsStore store;
    private bool disposed;

    /// <summary>
    /// Starts a fresh world. With <paramref name="dataFolder"/> the stored settings live in that
    /// folder (a new host over the same folder is a restart); without it they live in memory and the
    /// data folder is a temporary one removed on dispose.
    /// </summary>
    public HeadlessHost(string? dataFolder = null)
    {
        previousContext = SynchronizationContext.Current;
        Log.AddSink(Logs);
        if (dataFolder is null)
        {
            ownFolder = Directory.CreateTempSubdirectory("tavrune-headless-").FullName;
            DataFolder.Use(ownFolder);
            store = SettingsStore.InMemory();
        }
        else
        {
            DataFolder.Use(dataFolder);
            store = new SettingsStore(dataFolder, SettingsKey.Resolve(dataFolder, null));
        }

        StoredSettings.Current = store;
        AudioSetup.Install(null);
        EngineLoop.StartWorld();
        Input.Source = Pointer;
        Screen.SetSize(1080, 1920);
    }

    /// <summary>The scripted pointer, keys and text the game reads from the next frame on.</summary>
    public ScriptedInput Pointer { get; } = new();

    /// <summary>The stored settings of this host.</summary>
    public SettingsStore Store => store;

    /// <summary>Everything logged while the host runs.</summary>
    public MemoryLogSink Logs { get; } = new();

    /// <summary>Builds the first scene at once.</summary>
    public void Boot(string sceneName) => EngineLoop.Boot(sceneName);

    /// <summary>
    /// Runs one frame of <paramref name="seconds"/> (clamped to 1/3 s by the clock, as a real frame
    /// is). <see cref="FrameStatistics"/> get the frame as lasting those seconds, with the real
    /// time it took as its work.
    /// </summary>
    public void Step(double seconds = DefaultFrame)
    {
        var started = Stopwatch.GetTimestamp();
        EngineLoop.RunFrame(seconds);
        FrameStatistics.Record(seconds, Stopwatch.GetElapsedTime(started).TotalSeconds);
    }

    /// <summary>Runs frames of <paramref name="frame"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void RunFor(double seconds, double frame = DefaultFrame)
    {
        var frames = (int)Math.Ceiling((seconds / frame) - 1e-4);
        for (var i = 0; i < frames; i++)
        {
            Step(frame);
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="maxSeconds"/> pass; true when it held.</summary>
    public bool RunUntil(Func<bool> done, double maxSeconds, double frame = DefaultFrame)
    {
        for (var elapsed = 0.0; elapsed <= maxSeconds; elapsed += frame)
        {
            if (done())
            {
                return true;
            }

            Step(frame);
        }

        return done();
    }

    /// <summary>Scripts a change of window focus, seen by the game in the next frame.</summary>
    public void SetFocus(bool focused) => EngineLoop.SetFocus(focused);

    /// <summary>Quits the application: quit steps, then every object is destroyed.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            EngineLoop.Shutdown();
        }
        finally
        {
            store.Dispose();
            StoredSettings.Current = SettingsStore.InMemory();
            Log.RemoveSink(Logs);
            SynchronizationContext.SetSynchronizationContext(previousContext);
            if (ownFolder is not null)
            {
                try
                {
                    Directory.Delete(ownFolder, recursive: true);
                }
                catch (IOException)
                {
                    // A file still held open by a worker; the temp folder is cleaned by the system later.
                }
            }
        }
    }
}

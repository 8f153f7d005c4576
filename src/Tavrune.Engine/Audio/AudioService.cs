using Tavrune.Engine.Core;

namespace Tavrune.Engine.Audio;

/// <summary>
/// The world's audio: its backend, the sources that hold voices, and the pump in step 7 that
/// advances them and lets finished one-shots go.
/// </summary>
internal sealed class AudioService
{
    private static AudioService? latest;

    private readonly World world;
    private readonly List<AudioSource> sources = [];
    private double lastRealtime;

    static AudioService()
    {
        // A new world gets a new backend; the old one lets its device resources go.
        Application.WorldStarted += () =>
        {
            latest?.Backend.Dispose();
            latest = null;
        };
        AudioClip.Destroying += clip => Active?.Forget(clip);
    }

    private AudioService(World world)
    {
        this.world = world;
        Backend = AudioSetup.CreateBackend();
        lastRealtime = Time.realtimeSinceStartupAsDouble;
        world.AddSystem(FramePhase.Present, Pump);
        latest = this;
    }

    public static AudioService Current => World.Current.Service(static w => new AudioService(w));

    /// <summary>The running world's service if it has one; none is made just to ask.</summary>
    private static AudioService? Active => latest is { } s && s.world == World.Current ? s : null;

    public IAudioBackend Backend { get; }

    public void Track(AudioSource source)
    {
        if (!sources.Contains(source))
        {
            sources.Add(source);
        }
    }

    public void Untrack(AudioSource source) => sources.Remove(source);

    private void Pump()
    {
        // Sound runs on the wall clock: a frame the game clock cuts short at 1/3 s still played
        // its whole length, and a time scale of 0 does not stop the music.
        var now = Time.realtimeSinceStartupAsDouble;
        var seconds = Math.Max(0.0, now - lastRealtime);
        lastRealtime = now;
        Backend.Pump(seconds);
        for (var i = sources.Count - 1; i >= 0; i--)
        {
            sources[i].ReleaseFinishedOneShots();
        }
    }

    private void Forget(AudioClip clip)
    {
        foreach (var source in sources.ToArray())
        {
            source.LetGo(clip);
        }

        Backend.Release(clip);
    }
}

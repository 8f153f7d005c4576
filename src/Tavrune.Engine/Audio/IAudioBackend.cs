namespace Tavrune.Engine.Audio;

/// <summary>
/// What plays the sounds: a sound device, or a virtual one whose voices only keep time. The
/// engine asks it for voices, sets the listener's volume and pumps it once a frame in step 7.
/// Every call comes from the main thread.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for the log ("raylib", "headless").</summary>
    string Name { get; }

    /// <summary>The listener's volume, 0 to 1, over every voice.</summary>
    float ListenerVolume { get; set; }

    /// <summary>
    /// A voice for <paramref name="clip"/>, stopped at time 0. A source's own voice may loop and
    /// seek; a one-shot plays once from where it starts and is let go when it ends.
    /// </summary>
    IAudioVoice CreateVoice(AudioClip clip, VoiceKind kind);

    /// <summary>Step 7 of every frame: feed streams, advance time, notice voices that ended.</summary>
    /// <param name="frameSeconds">Real seconds since the previous frame, unscaled and unclamped.</param>
    void Pump(double frameSeconds);

    /// <summary>The clip was destroyed: free whatever the backend keeps for it.</summary>
    void Release(AudioClip clip);
}

/// <summary>What a voice is used for, which decides how a backend plays it.</summary>
public enum VoiceKind
{
    /// <summary>A source's own voice: play, pause, seek, loop, report its time.</summary>
    Source,

    /// <summary>A fire-and-forget copy that overlaps whatever else plays.</summary>
    OneShot,
}

/// <summary>One playing copy of a clip. Times are seconds of the clip's content.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }

    /// <summary>Playing and not paused; false once a voice that does not loop reaches its end.</summary>
    bool IsPlaying { get; }

    /// <summary>Seconds into the clip; setting it seeks.</summary>
    float Time { get; set; }

    /// <summary>Gain of this voice; above 1 is louder than the clip's own level.</summary>
    float Volume { get; set; }

    /// <summary>Playback speed; 1 is normal, 0 holds the voice where it is.</summary>
    float Pitch { get; set; }

    bool Loop { get; set; }

    /// <summary>Starts from <paramref name="time"/> seconds.</summary>
    void Play(float time);

    void Pause();

    void Resume();

    /// <summary>Stops and goes back to the start.</summary>
    void Stop();
}

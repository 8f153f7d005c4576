namespace Tavrune.Tests.Shared;

/// <summary>
/// Runs only where a sound device is promised: TAVRUNE_AUDIO_DEVICE=1 (any device, such as ALSA's
/// null one, which plays faster than real time) or TAVRUNE_AUDIO_DEVICE=realtime (one that plays
/// in real time, as CI sets up with a PulseAudio server on a null sink).
/// </summary>
public class SoundDeviceFactAttribute : FactAttribute
{
    public SoundDeviceFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("TAVRUNE_AUDIO_DEVICE") is not ("1" or "realtime"))
        {
            Skip = "needs a sound device: set TAVRUNE_AUDIO_DEVICE=1 (or =realtime) with one configured";
        }
    }
}

/// <summary>Runs only on a device that plays in real time: TAVRUNE_AUDIO_DEVICE=realtime.</summary>
public sealed class RealTimeSoundDeviceFactAttribute : SoundDeviceFactAttribute
{
    public RealTimeSoundDeviceFactAttribute()
    {
        if (Skip is null && Environment.GetEnvironmentVariable("TAVRUNE_AUDIO_DEVICE") != "realtime")
        {
            Skip = "needs a sound device that plays in real time: set TAVRUNE_AUDIO_DEVICE=realtime with one configured";
        }
    }
}

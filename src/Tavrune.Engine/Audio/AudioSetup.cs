using Tavrune.Engine.Content;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.Audio;

/// <summary>
/// Where a host says what plays the game's sound. A world makes its backend on first use, from
/// the factory the host installed; without one it is the virtual device, which only keeps time.
/// </summary>
public static class AudioSetup
{
    private static Func<IAudioBackend> factory = Headless;

    /// <summary>The backend of the running world.</summary>
    public static IAudioBackend Backend => AudioService.Current.Backend;

    /// <summary>
    /// Hosts call this before they start a world: worlds from then on play through
    /// <paramref name="backend"/> (the virtual device when null), and packaged .mp3 and .wav files
    /// load as clips.
    /// </summary>
    public static void Install(Func<IAudioBackend>? backend)
    {
        factory = backend ?? Headless;
        RegisterResourceLoaders();
    }

    /// <summary>Lets <c>Resources.Load&lt;AudioClip&gt;(path)</c> open packaged .mp3 and .wav files.</summary>
    public static void RegisterResourceLoaders()
    {
        Resources.RegisterFileLoader(".mp3", AudioClip.TryFromFile);
        Resources.RegisterFileLoader(".wav", AudioClip.TryFromFile);
    }

    internal static IAudioBackend CreateBackend()
    {
        try
        {
            return factory();
        }
        catch (Exception e)
        {
            // A sound device that fails to start must not take the game with it.
            Log.Exception(e, "starting the audio backend; the game runs silent");
            return new HeadlessAudioBackend();
        }
    }

    private static IAudioBackend Headless() => new HeadlessAudioBackend();
}

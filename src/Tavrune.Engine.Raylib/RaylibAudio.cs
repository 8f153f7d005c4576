using Raylib_cs;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// The window's sound device. <see cref="Open"/> starts it and has worlds play through it; with
/// no sound card the game runs silent on the virtual device, whose times still advance.
/// </summary>
public static class RaylibAudio
{
    /// <summary>The one warning logged when there is no sound device.</summary>
    public const string NoDeviceWarning = "no sound device: the game runs silent";

    private static RaylibAudioBackend? current;

    /// <summary>True while the device is open and worlds play through it.</summary>
    public static bool IsOpen { get; private set; }

    /// <summary>Opens the default sound device; false (and one warning) when there is none.</summary>
    public static bool Open()
    {
        if (IsOpen)
        {
            return true;
        }

        // The native side explains a missing device over many lines; one of ours says it all.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaMessages.Quiet(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning(NoDeviceWarning);
            AudioSetup.Install(null);
            return false;
        }

        IsOpen = true;
        AudioSetup.Install(() =>
        {
            current?.Dispose();
            current = new RaylibAudioBackend();
            return current;
        });
        return true;
    }

    /// <summary>Lets every native sound go and closes the device (after the engine shut down).</summary>
    public static void Close()
    {
        current?.Dispose();
        current = null;
        if (IsOpen)
        {
            IsOpen = false;
            Raylib.CloseAudioDevice();
        }

        AudioSetup.Install(null);
    }
}

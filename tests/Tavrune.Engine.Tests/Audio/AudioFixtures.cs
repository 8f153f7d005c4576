using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;

namespace Tavrune.Engine.Tests.Audio;

/// <summary>The clips made by tools/make-audio-fixtures.sh, copied beside the tests.</summary>
internal static class AudioFixtures
{
    /// <summary>Two seconds of A4 (440 Hz), CBR 64 kbps at 44.1 kHz, with the encoder's info frame.</summary>
    public const string Tone = "a4-2s-cbr.mp3";

    /// <summary>The same tone without an info frame: 78 frames of 1152 samples.</summary>
    public const string ToneNoInfoFrame = "a4-2s-no-info-frame.mp3";

    /// <summary>220, 261.63, 329.63, 440 Hz for 0.5 s each, then 880 Hz for 1 s; VBR at 22.05 kHz behind an ID3v2 tag.</summary>
    public const string Arpeggio = "arpeggio-3s-vbr-id3.mp3";

    /// <summary>A quarter second of 1760 Hz, 32 kbps, no info frame (11 frames).</summary>
    public const string Blip = "blip-0.25s.mp3";

    /// <summary>One second of 660 Hz, 16-bit mono PCM at 22.05 kHz.</summary>
    public const string Tick = "tick-1s.wav";

    /// <summary>Three minutes of the arpeggio's first four notes, 32 kbps, no info frame.</summary>
    public const string Song = "song-3min.mp3";

    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", "audio", name);

    public static AudioClip Open(string name) => AudioClip.FromFile(PathOf(name));

    public static AudioSource Source(string name = "source", AudioClip? clip = null, bool playOnEnable = false)
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.PlayOnEnable = playOnEnable;
        source.Clip = clip;
        return source;
    }

    /// <summary>Every sample frame the engine's decoder gives for the clip, from its first frame.</summary>
    public static float[] DecodeAll(AudioClip clip)
    {
        using var reader = PcmReader.Open(clip);
        var all = new List<float>();
        var buffer = new float[1152 * clip.Channels];
        int frames;
        while ((frames = reader.Read(buffer)) > 0)
        {
            all.AddRange(buffer.AsSpan(0, frames * clip.Channels));
        }

        return [.. all];
    }

    /// <summary>The virtual device of the running headless world.</summary>
    public static HeadlessAudioBackend VirtualDevice => (HeadlessAudioBackend)AudioSetup.Backend;
}

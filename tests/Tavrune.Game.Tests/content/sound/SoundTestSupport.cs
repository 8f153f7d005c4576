using System.Buffers.Binary;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Game.Content;

namespace Tavrune.Game.Tests.Content;

/// <summary>
/// A headless world with the sound manager's catalogue: a fake one that serves, under the label
/// "Sound", what the test puts there (the effect files of content/aa/sounds unless told
/// otherwise). The virtual device shows what would be heard.
/// </summary>
internal sealed class SoundRig : IDisposable
{
    public const string SceneName = "sound";
    public const string NextSceneName = "sound-next";

    public SoundRig()
    {
        AssetCatalogueRegistry.Current = Catalogue;
        Scenes.Register(SceneName, () => { });
        Scenes.Register(NextSceneName, () => { });
        Host.Boot(SceneName);
    }

    public HeadlessHost Host { get; } = new();

    public FakeCatalogue Catalogue { get; } = new();

    public static SoundManager Sound => SoundManager.Instance ?? throw new InvalidOperationException("no sound manager");

    public static HeadlessAudioBackend Device => (HeadlessAudioBackend)AudioSetup.Backend;

    /// <summary>The effect file the catalogue serves for <paramref name="sound"/>.</summary>
    public static AudioClip Effect(EnumSound sound) =>
        AudioClip.FromFile(Repository.File("content", "aa", "sounds", sound + ".mp3"));

    /// <summary>A hosted song's audio, named by its song id as the media cache names it.</summary>
    public static AudioClip Song(string id) => AudioClip.FromFile(Repository.File("content", "bgm", id + ".mp3"));

    public static AudioClip[] AllEffects() => [.. Enum.GetValues<EnumSound>().Select(Effect)];

    /// <summary>Puts <paramref name="clips"/> under the label, runs the boot set-up and lets the clips arrive.</summary>
    public void BootWith(params AudioClip[] clips)
    {
        Serve(clips);
        Sound.Init();
        Catalogue.AnswerAll();
    }

    public void BootWithAllEffects() => BootWith(AllEffects());

    public void Serve(params AudioClip[] clips) => Catalogue.Labels[SoundManager.soundKey] = [.. clips];

    /// <summary>Voices of <paramref name="clipName"/> sounding now.</summary>
    public static List<HeadlessVoice> Playing(string clipName, VoiceKind kind = VoiceKind.OneShot) =>
        [.. Device.Voices.Where(v => v.IsPlaying && v.Kind == kind && v.Clip.Name == clipName)];

    /// <summary>The one voice of the music source, playing or paused.</summary>
    public static HeadlessVoice MusicVoice()
    {
        var clip = Sound._audioSource?.Clip ?? throw new InvalidOperationException("the music source has no clip");
        return Assert.Single(Device.Voices, v => v.Kind == VoiceKind.Source && v.Clip == clip && (v.IsPlaying || v.IsPaused));
    }

    public void Dispose()
    {
        Host.Dispose();
        AssetCatalogueRegistry.Reset();
    }
}

/// <summary>Wave clips of a given length, silent or one steady tone, small enough to build in a test.</summary>
internal static class TinyWav
{
    public const int Rate = 8000;

    public static AudioClip Clip(string name, float seconds, float hertz = 0f, float amplitude = 0f) =>
        AudioClip.FromBytes(name, Bytes(seconds, hertz, amplitude));

    /// <summary>16-bit mono PCM at 8 kHz: a sine of <paramref name="hertz"/> at <paramref name="amplitude"/> of full scale, zeros by default.</summary>
    public static byte[] Bytes(float seconds, float hertz = 0f, float amplitude = 0f)
    {
        var dataLength = (int)(seconds * Rate) * 2;
        var bytes = new byte[44 + dataLength];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataLength);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataLength);
        for (var i = 0; amplitude != 0f && i < dataLength / 2; i++)
        {
            var value = amplitude * MathF.Sin(2f * MathF.PI * hertz * i / Rate);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (2 * i))..], (short)(value * short.MaxValue));
        }

        return bytes;
    }
}

namespace Tavrune.Engine.Audio;

/// <summary>The container a clip's bytes come in.</summary>
public enum AudioFormat
{
    /// <summary>MPEG audio (layer III and its older layers), with or without an ID3 tag in front.</summary>
    Mpeg,

    /// <summary>A RIFF wave file holding PCM or float samples.</summary>
    Wav,
}

/// <summary>How the samples of a wave file are stored.</summary>
internal enum WavEncoding
{
    Pcm,
    Float,
}

/// <summary>
/// What the headers of a clip's file say: enough to know its length and to map a playback position
/// to a decoder's position, found without decoding a frame.
/// </summary>
/// <param name="Format">The container.</param>
/// <param name="Frequency">Sample frames per second.</param>
/// <param name="Channels">Channels per frame.</param>
/// <param name="Frames">Sample frames of the content (one frame holds a sample per channel).</param>
/// <param name="PrimingFrames">
/// Frames a decoder that ignores the encoder's gap notes puts out before the content starts: the
/// info frame decoded as silence, the encoder's delay and the decoder's own filter delay.
/// </param>
/// <param name="TrailingFrames">Frames such a decoder puts out after the content ends.</param>
/// <param name="DataOffset">Wave files: where the samples start, from the start of the file.</param>
/// <param name="DataLength">Wave files: bytes of whole frames of samples.</param>
/// <param name="Encoding">Wave files: integer or float samples.</param>
/// <param name="BitsPerSample">Wave files: bits of one sample.</param>
internal readonly record struct AudioClipInfo(
    AudioFormat Format,
    int Frequency,
    int Channels,
    long Frames,
    int PrimingFrames = 0,
    int TrailingFrames = 0,
    long DataOffset = 0,
    long DataLength = 0,
    WavEncoding Encoding = WavEncoding.Pcm,
    int BitsPerSample = 16);

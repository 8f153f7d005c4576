namespace Tavrune.Engine.Audio;

/// <summary>The four-byte header at the start of every MPEG audio frame, taken apart.</summary>
internal readonly record struct MpegFrameHeader(
    int Version,
    int Layer,
    int BitRateIndex,
    int SampleRateIndex,
    bool Padded,
    bool HasCrc,
    int ChannelMode,
    int ModeExtension,
    bool Copyrighted)
{
    public const int Size = 4;

    // Kilobits per second by version group, layer and index.
    private static readonly int[][] bitRates =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448], // MPEG-1 layer I
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],    // MPEG-1 layer II
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],     // MPEG-1 layer III
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],    // MPEG-2 and 2.5 layer I
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],         // MPEG-2 and 2.5 layers II, III
    ];

    private static readonly int[] sampleRates = [44100, 48000, 32000];

    /// <summary>True for MPEG-1; MPEG-2 and 2.5 halve the samples of a layer III frame.</summary>
    public bool IsMpeg1 => Version == 3;

    /// <summary>1, 2 or 3.</summary>
    public int LayerNumber => 4 - Layer;

    public bool IsMono => ChannelMode == 3;

    public int Channels => IsMono ? 1 : 2;

    public int SampleRate => Version switch
    {
        3 => sampleRates[SampleRateIndex],
        2 => sampleRates[SampleRateIndex] / 2,
        _ => sampleRates[SampleRateIndex] / 4,
    };

    public int BitRate => 1000 * bitRates[(IsMpeg1 ? 0 : 3) + (IsMpeg1 ? LayerNumber - 1 : Math.Min(1, LayerNumber - 1))][BitRateIndex];

    public int SamplesPerFrame => LayerNumber switch
    {
        1 => 384,
        2 => 1152,
        _ => IsMpeg1 ? 1152 : 576,
    };

    /// <summary>Bytes of layer III side information after the header (and its CRC).</summary>
    public int SideInfoBytes => IsMpeg1 ? (IsMono ? 17 : 32) : (IsMono ? 9 : 17);

    /// <summary>Bytes of the whole frame, header included; 0 for a free-format frame.</summary>
    public int FrameLength => LayerNumber switch
    {
        _ when BitRateIndex == 0 => 0,
        1 => ((12 * BitRate / SampleRate) + (Padded ? 1 : 0)) * 4,
        3 when !IsMpeg1 => (72 * BitRate / SampleRate) + (Padded ? 1 : 0),
        _ => (144 * BitRate / SampleRate) + (Padded ? 1 : 0),
    };

    public static bool TryParse(ReadOnlySpan<byte> b, out MpegFrameHeader header)
    {
        header = default;
        if (b.Length < Size || b[0] != 0xFF || (b[1] & 0xE0) != 0xE0)
        {
            return false;
        }

        var version = (b[1] >> 3) & 3; // 0: 2.5, 1: reserved, 2: 2, 3: 1
        var layer = (b[1] >> 1) & 3;   // 1: III, 2: II, 3: I, 0: reserved
        var bitRate = b[2] >> 4;
        var rate = (b[2] >> 2) & 3;
        if (version == 1 || layer == 0 || bitRate == 15 || rate == 3)
        {
            return false;
        }

        header = new MpegFrameHeader(
            version,
            layer,
            bitRate,
            rate,
            Padded: (b[2] & 2) != 0,
            HasCrc: (b[1] & 1) == 0,
            ChannelMode: b[3] >> 6,
            ModeExtension: (b[3] >> 4) & 3,
            Copyrighted: (b[3] & 8) != 0);
        return true;
    }
}

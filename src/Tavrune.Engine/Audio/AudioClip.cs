using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.Audio;

/// <summary>
/// A sound to play: MPEG or wave audio from a file or from bytes in memory. Opening one reads its
/// headers only, so even a long song opens in a moment; the samples are decoded as they play.
/// A clip is shared by every source that plays it and lives until <see cref="Destroy"/>.
/// </summary>
public sealed class AudioClip
{
    private readonly byte[]? bytes;
    private readonly AudioClipInfo info;

    private AudioClip(string name, string? path, byte[]? bytes, in AudioClipInfo info)
    {
        Name = name;
        FilePath = path;
        this.bytes = bytes;
        this.info = info;
    }

    /// <summary>Raised on the thread that destroys a clip, so players can let go of it.</summary>
    internal static event Action<AudioClip>? Destroying;

    /// <summary>The clip's name: the file's name without its extension unless set otherwise.</summary>
    public string Name { get; set; }

    public AudioFormat Format => info.Format;

    /// <summary>Length of the content in seconds.</summary>
    public float Length => (float)((double)info.Frames / info.Frequency);

    /// <summary>Sample frames per second.</summary>
    public int Frequency => info.Frequency;

    public int Channels => info.Channels;

    /// <summary>Sample frames of the content (one sample per channel each).</summary>
    public long Samples => info.Frames;

    /// <summary>False once destroyed: sources stop playing it and it cannot be played again.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>
    /// The file the clip streams from, as a full path, or null for a clip held in memory. A backend
    /// that decodes natively opens it itself.
    /// </summary>
    public string? FilePath { get; }

    /// <summary>
    /// The whole file of a clip held in memory, for a backend that decodes natively; empty for a
    /// clip that streams from <see cref="FilePath"/>. It never changes while the clip lives.
    /// </summary>
    public ReadOnlyMemory<byte> Bytes => bytes;

    /// <summary>
    /// Sample frames that a decoder which ignores the encoder's gap notes puts out before the
    /// content starts (MPEG: the info frame as silence, the encoder's delay, the decoder's own
    /// filter delay; 0 for wave files). A backend whose decoder works that way skips them, so
    /// position 0 is the content's start on every backend.
    /// </summary>
    public int PrimingFrames => info.PrimingFrames;

    /// <summary>Sample frames such a decoder puts out after the content ends (the encoder's padding).</summary>
    public int TrailingFrames => info.TrailingFrames;

    internal AudioClipInfo Info => info;

    /// <summary>The array behind <see cref="Bytes"/>, for the engine's own decoders; null for a file clip.</summary>
    internal byte[]? MemoryBytes => bytes;

    /// <summary>True when <paramref name="clip"/> is present and not destroyed.</summary>
    public static bool Exists(AudioClip? clip) => clip is not null && clip.IsAlive;

    /// <summary>Opens a clip that streams from a file; throws when the file is missing or not audio.</summary>
    public static AudioClip FromFile(string path)
    {
        using var stream = OpenFile(path);
        var info = Probe(stream, path);
        return new AudioClip(Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path), null, info);
    }

    /// <summary>
    /// Makes a clip of MPEG or wave bytes (a download, a cache file); the array is kept, not
    /// copied, and must not change. MPEG audio must be whole: every frame is walked to the end, so
    /// a cut or damaged song throws here instead of playing its first seconds as if they were all
    /// of it. Safe on a worker thread, where a loader may make it.
    /// </summary>
    public static AudioClip FromBytes(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var stream = new MemoryStream(data, writable: false);
        var info = Probe(stream, name);
        if (info.Format == AudioFormat.Mpeg)
        {
            try
            {
                MpegProbe.CheckWhole(data);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"{name}: {e.Message}", e);
            }
        }

        return new AudioClip(name, null, data, info);
    }

    /// <summary>The asset loader's way in: a missing or damaged file is logged and gives none.</summary>
    internal static AudioClip? TryFromFile(string path)
    {
        try
        {
            return FromFile(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"audio clip {path} could not be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>Releases the clip: every source playing it stops, and it plays no more. Main thread only.</summary>
    public void Destroy()
    {
        if (!IsAlive)
        {
            return;
        }

        IsAlive = false;
        Destroying?.Invoke(this);
    }

    /// <summary>A fresh read-only stream over the clip's whole file or bytes.</summary>
    internal Stream OpenData()
    {
        ObjectDisposedException.ThrowIf(!IsAlive, this);
        return bytes is not null ? new MemoryStream(bytes, writable: false) : OpenFile(FilePath!);
    }

    public override string ToString() => $"{Name} ({Format}, {Length:0.###} s)";

    private static FileStream OpenFile(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 4096, FileOptions.RandomAccess);

    private static AudioClipInfo Probe(Stream stream, string what)
    {
        Span<byte> head = stackalloc byte[12];
        var read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        stream.Position = 0;
        head = head[..read];
        try
        {
            if (WavProbe.LooksLikeWav(head))
            {
                return WavProbe.Read(stream);
            }

            if (MpegProbe.LooksLikeMpeg(head))
            {
                return MpegProbe.Read(stream);
            }
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{what}: {e.Message}", e);
        }

        throw new InvalidDataException($"{what}: neither MPEG nor wave audio");
    }
}

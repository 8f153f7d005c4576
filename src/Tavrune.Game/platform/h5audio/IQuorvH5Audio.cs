/*
 * Defines the contract and shared vocabulary for sounds identified by their address. QuorvH5Audio
 * forwards each interface call to the implementation picked for the channel. A page bridge turns
 * calls into JSON messages using the H5AudioStrings words, while the engine side wraps playback
 * requests as H5AudioActionData, which an H5AudioInstance applies once its clip is loaded and
 * queues until then.
 */
namespace Quorv;

/// <summary>Sound by address: the same calls whether the host page plays it or the engine does.</summary>
public interface IQuorvH5Audio
{
    void PreDownloadAudioFiles(string[] urls, Action? success, Action<string>? fail);

    void PrepareAudioInstance(H5AudioPrepareData[] datas);

    /// <summary>
    /// The callback gets 0 when the size can't be had, so 0 does not prove an empty cache.
    /// </summary>
    void GetCacheSizeAsync(Action<long> callback);

    /// <summary>
    /// Holds the addresses to keep; null counts as an empty list, so nothing is spared.
    /// </summary>
    void ClearCacheAudioFiles(string[]? ignores);

    float GetVolume(string url);

    float GetCurrentTime(string url);

    float GetClipLength(string url);

    void SetVolume(string url, float volume);

    void SetLoop(string url, bool loop);

    void Play(string url);

    void Pause(string url);

    void Stop(string url);

    void Seek(string url, float position);

    void Destroy(string url);

    void PlayBgm(string url);

    void StopBgm();
}

/// <summary>The words the host page's script understands.</summary>
public static class H5AudioStrings
{
    public const string INIT = "INIT";
    public const string PRE_DOWNLOAD_AUDIO_FILES = "PRE_DOWNLOAD_AUDIO_FILES";
    public const string PREPARE_AUDIO_INSTANCE = "PREPARE_AUDIO_INSTANCE";
    public const string SET_VOLUME = "SET_VOLUME";
    public const string SET_LOOP = "SET_LOOP";
    public const string PLAY = "PLAY";
    public const string STOP = "STOP";
    public const string PAUSE = "PAUSE";
    public const string SEEK = "SEEK";
    public const string DESTROY = "DESTROY";
    public const string PLAY_BGM = "PLAY_BGM";
    public const string STOP_BGM = "STOP_BGM";
    public const string GET_CACHE_SIZE = "GET_CACHE_SIZE";
    public const string CLEAR_CACHE_AUDIO = "CLEAR_CACHE_AUDIO";

    public const string URLS = "urls";
    public const string CALL_BACK_ID = "call_back_id";
    public const string SUCCESS = "success";
    public const string ERROR = "error";
    public const string OPTIONS = "options";
    public const string URL = "url";
    public const string POSITION = "position";
    public const string LOOP = "loop";
    public const string VOLUME = "volume";
    public const string IGNORES = "ignores";
    public const string SIZE = "size";
}

/// <summary>
/// In the engine, isLong counts only when the instance is created; a live instance keeps its first
/// value.
/// </summary>
public record struct H5AudioPrepareData(string url, bool isLong);

public enum H5AudioActionType
{
    Play = 1,
    Stop = 2,
    Pause = 3,
    Seek = 4,
    SetVolume = 5,
    SetLoop = 6,
}

/// <summary>An action asked for before its sound was loaded; <see cref="Param"/> is a float, a bool or nothing.</summary>
public sealed class H5AudioActionData(H5AudioActionType actionType, object? param = null)
{
    public H5AudioActionType ActionType { get; } = actionType;

    /// <summary>
    /// Matched by exact type when applied: an int 5 given to Seek is no float, so the position
    /// becomes 0.
    /// </summary>
    public object? Param { get; } = param;
}

public sealed class QuorvVexaH5Audio
{
}

using System.Security.Cryptography;
using System.Text;
using Tavrune.Engine.Core;
using Tavrune.Engine.Device;
using Tavrune.Engine.Storage;

namespace Quorv;

/// <summary>The decoders a cached sound can be loaded with.</summary>
public enum H5AudioFormat
{
    Mp3,
    Wav,
    Aac,
}

/// <summary>
/// Where a sound downloaded by address lives: one file per address in "_quorv_h5_audio" under the
/// data folder, named by the MD5 of the address so the same address finds the same file on every
/// run, whatever characters it holds.
/// </summary>
public static class H5AudioCache
{
    public const string CACHE_FOLDER_NAME = "_quorv_h5_audio";
    public const string UnsupportedFormat = "只支持格式：mp3,wav,aac";

    private static readonly object gate = new();
    private static MD5? md5;
    private static string? folder;

    static H5AudioCache()
    {
        // A new world may sit on another data folder (tests, the headless host).
        Application.WorldStarted += () =>
        {
            lock (gate)
            {
                folder = null;
            }
        };
    }

    public static string FolderPath
    {
        get
        {
            lock (gate)
            {
                return folder ??= DataFolder.Path + "/" + CACHE_FOLDER_NAME;
            }
        }
    }

    /// <summary>The 16 bytes of the address's MD5 as upper-case hex pairs joined by "-" (47 characters).</summary>
    public static string FileName(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        byte[] hash;
        lock (gate)
        {
            hash = (md5 ??= MD5.Create()).ComputeHash(Encoding.UTF8.GetBytes(url));
        }

        return BitConverter.ToString(hash);
    }

    public static string FilePath(string url) => FolderPath + "/" + FileName(url);

    /// <summary>What a loader is given for the cached file: the phone platforms want a file address.</summary>
    public static string LoadPath(string url) =>
        DeviceInfo.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer ? "file://" + FilePath(url) : FilePath(url);

    public static void EnsureFolder() => Directory.CreateDirectory(FolderPath);

    /// <summary>
    /// The extension of the address's path, lower-cased and without its dot. A query or fragment
    /// is no part of it: "a.mp3?v=2" is an mp3, and "get?f=a.mp3" is not one.
    /// </summary>
    public static string Extension(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        string path;
        if (Uri.TryCreate(url, UriKind.Absolute, out var address) && !address.IsFile)
        {
            path = address.AbsolutePath;
        }
        else
        {
            var cut = url.IndexOfAny(['?', '#']);
            path = cut < 0 ? url : url[..cut];
        }

        return Path.GetExtension(path).TrimStart('.').ToLowerInvariant();
    }

    /// <exception cref="NotSupportedException">The address is not an mp3, wav or aac sound.</exception>
    public static H5AudioFormat GetAudioType(string url) => Extension(url) switch
    {
        "mp3" => H5AudioFormat.Mp3,
        "wav" => H5AudioFormat.Wav,
        "aac" => H5AudioFormat.Aac,
        _ => throw new NotSupportedException(UnsupportedFormat),
    };
}

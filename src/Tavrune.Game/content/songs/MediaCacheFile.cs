using System.Security.Cryptography;
using System.Text;
using Tavrune.Engine.Storage;

/// <summary>
/// A cache file of song media and the checksum written beside it ("EN101.mp3.sha256"). A song, a
/// cover or a beat map read back from the cache is used only when it is still the file that was
/// downloaded: a cut one fails its decoding, but a flipped bit in the middle of a song or a picture
/// decodes without a murmur, so the checksum is what catches it. A file without a checksum (written
/// by an older build, or cut off by a crash before its checksum) is checked by its decoding alone.
/// </summary>
internal static class MediaCacheFile
{
    public static string ChecksumOf(string cachePath) => cachePath + ".sha256";

    /// <summary>Writes the file, then its checksum, each atomically, off the main thread.</summary>
    public static Task WriteAsync(string cachePath, byte[] bytes) =>
        StaticUtlis.WriteAllBytesAtomicAsync(cachePath, bytes).ContinueWith(
            written =>
            {
                written.GetAwaiter().GetResult();
                var sum = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(SHA256.HashData(bytes)));
                return StaticUtlis.WriteAllBytesAtomicAsync(ChecksumOf(cachePath), sum);
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default).Unwrap();

    /// <summary>
    /// Throws when the bytes read from <paramref name="cachePath"/> are not the ones its checksum
    /// was written for. Runs on the worker that decodes them.
    /// </summary>
    public static void Verify(string cachePath, byte[] bytes)
    {
        var checksum = ChecksumOf(cachePath);
        if (!File.Exists(checksum))
        {
            return;
        }

        var expected = File.ReadAllText(checksum).Trim();
        var actual = Convert.ToHexStringLower(SHA256.HashData(bytes));
        if (!string.Equals(expected, actual, StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidDataException($"the file does not match the checksum written with it ({bytes.Length} bytes)");
        }
    }

    public static void Delete(string cachePath)
    {
        Files.Delete(cachePath);
        Files.Delete(ChecksumOf(cachePath));
    }
}

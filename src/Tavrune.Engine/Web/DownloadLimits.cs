using System.Globalization;

namespace Tavrune.Engine.Web;

/// <summary>
/// How much body each kind of download may bring, counted after decompression. Past its limit a
/// request fails with <see cref="WebResult.TooLarge"/> and nothing of the body is kept, so an
/// endless answer or a small compressed bomb costs at most the limit, never the machine.
/// </summary>
public static class DownloadLimits
{
    /// <summary>Texts: beat maps, configuration, tables, the catalogue's own file.</summary>
    public const long Text = 8L << 20;

    /// <summary>Pictures such as covers, before they are decoded.</summary>
    public const long Picture = 8L << 20;

    /// <summary>Songs and effect sounds.</summary>
    public const long Audio = 64L << 20;

    /// <summary>A limit as a reader would say it: "64 MB", "1.5 MB" or "512 bytes".</summary>
    public static string Describe(long bytes) =>
        bytes < 1L << 20
            ? bytes.ToString(CultureInfo.InvariantCulture) + " bytes"
            : (bytes / (double)(1L << 20)).ToString("0.##", CultureInfo.InvariantCulture) + " MB";
}

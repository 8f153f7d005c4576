using Corvane.Excel2Json.Export;
using Tavrune.Engine.Storage;
using Tavrune.Engine.Web;

/// <summary>Where one medium of a song comes from.</summary>
public enum AddressType
{
    /// <summary>The content host, through a file cache in the data folder.</summary>
    Http = 0,

    /// <summary>A packaged asset of the remote asset catalogue.</summary>
    Local = 1,
}

/// <summary>The source of a song's audio.</summary>
public sealed class MusicClipInfo
{
    public const string FOLDER_CACHE_COVER = "Download/bgm";

    public string MusicId;
    public AddressType AddressType;
    public string HttpPath = string.Empty;
    public string CachePath = string.Empty;
    public string AddressablePath = string.Empty;

    /// <summary>Where the preview starts, in seconds.</summary>
    public float ListenTimeOffset;

    public MusicClipInfo(MusicItem item)
    {
        MusicId = item.musicId;
        ListenTimeOffset = MusicInfoExtension.ParseMilliseconds(item.ex_listen) * 0.001f;
        var fileName = MusicInfoExtension.LastSegment(item.musicFile);
        var row = MusicInfoExtension.LocalRow(TableHelper.AllTables.localClip, fileName, r => r.LoadPath, r => r.InAALable);
        if (row is { } loadPath)
        {
            AddressType = AddressType.Local;
            AddressablePath = loadPath;
            return;
        }

        AddressType = AddressType.Http;
        HttpPath = MusicInfoExtension.Rehost(item.musicFile);
        CachePath = MusicInfoExtension.CacheFile(FOLDER_CACHE_COVER, MusicId, MusicInfoExtension.Extension(fileName, ".mp3"));
    }
}

/// <summary>The source of a song's cover.</summary>
public sealed class CoverInfo
{
    public const string FOLDER_CACHE_COVER = "Download/fm";

    public AddressType AddressType;
    public string AddressablePath = string.Empty;
    public string CachePath = string.Empty;
    public string HttpPath = string.Empty;
    public string MusicId;

    public CoverInfo(MusicItem item)
    {
        MusicId = item.musicId;
        var fileName = MusicInfoExtension.LastSegment(item.coverFile);
        var row = MusicInfoExtension.LocalRow(TableHelper.AllTables.localCover, fileName, r => r.LoadPath, r => r.InAALable);
        if (row is { } loadPath)
        {
            AddressType = AddressType.Local;
            AddressablePath = loadPath;
            return;
        }

        AddressType = AddressType.Http;
        HttpPath = MusicInfoExtension.Rehost(item.coverFile);
        CachePath = MusicInfoExtension.CacheFile(FOLDER_CACHE_COVER, MusicId + "fm", MusicInfoExtension.Extension(fileName, ".png"));
    }
}

/// <summary>The source of a song's beat map.</summary>
public sealed class MusicJsonInfo
{
    public const string FOLDER_CACHE_JSON = "Download/json";

    public string MusicId;
    public AddressType AddressType;
    public string HttpPath = string.Empty;
    public string CachePath = string.Empty;
    public string LocalPath = string.Empty;

    public MusicJsonInfo(MusicItem item)
    {
        MusicId = item.musicId;
        var fileName = MusicInfoExtension.BaseName(item.json_tolq) + ".json";
        var row = MusicInfoExtension.LocalRow(TableHelper.AllTables.localMusicJson, fileName, r => r.LoadPath, r => r.InAALable);
        if (row is { } loadPath)
        {
            AddressType = AddressType.Local;
            LocalPath = loadPath;
            return;
        }

        AddressType = AddressType.Http;
        HttpPath = item.GetMusicJsonUrl();

        // A beat map is named by its own base name: the content host serves one file per name in
        // each region, so two songs that share a name share the same beat map.
        CachePath = MusicInfoExtension.CacheFile(FOLDER_CACHE_JSON, MusicInfoExtension.BaseName(item.json_tolq), ".json");
    }
}

public static class MusicInfoExtension
{
    /// <summary>
    /// The address of the delivery host the song list was first written for. Addresses under it
    /// are served today by <see cref="ContentHostAddress.Current"/>.
    /// </summary>
    public static string EarlierHostPrefix { get; set; } = "http://content.tavrune.invalid/";

    /// <summary>The beat map's address on the content host, or "" when the song's region has no address.</summary>
    public static string GetMusicJsonUrl(this MusicItem item)
    {
        var region = item.musicId.Length >= 2 ? item.musicId[..2] : string.Empty;
        var root = GetWebUrl(region);
        var baseName = BaseName(item.json_tolq);
        return root.Length == 0 || baseName.Length == 0 ? string.Empty : Rehost(root + baseName + ".json");
    }

    /// <summary>The beat-map folder address of a region, or "".</summary>
    public static string GetWebUrl(string countryID)
    {
        var table = TableHelper.AllTables.WebUrlPath;
        return table.Has("name", countryID) ? table["name", countryID].Localpath : string.Empty;
    }

    /// <summary>Moves an address of the earlier delivery host onto the current content host.</summary>
    public static string Rehost(string address)
    {
        var prefix = EarlierHostPrefix;
        // An empty prefix would "match" every address and graft the host onto all of them.
        if (string.IsNullOrEmpty(prefix) || ContentHostAddress.Current is not { } host
            || !address.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return address;
        }

        return host.AbsoluteUri + address[prefix.Length..];
    }

    public static string LastSegment(string address)
    {
        var slash = address.LastIndexOf('/');
        return slash < 0 ? address : address[(slash + 1)..];
    }

    /// <summary>The last segment of a beat-map file name, up to its first ".".</summary>
    public static string BaseName(string jsonFile)
    {
        var name = LastSegment(jsonFile);
        var dot = name.IndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    /// <summary>The address's extension when it is a plain one, else <paramref name="fallback"/>.</summary>
    public static string Extension(string fileName, string fallback)
    {
        var query = fileName.IndexOfAny(['?', '#']);
        var name = query < 0 ? fileName : fileName[..query];
        var dot = name.LastIndexOf('.');
        if (dot < 0 || name.Length - dot is < 2 or > 6)
        {
            return fallback;
        }

        var extension = name[dot..];
        return extension.Skip(1).All(char.IsAsciiLetterOrDigit) ? extension.ToLowerInvariant() : fallback;
    }

    /// <summary>
    /// The full path of a cache file, or "" when the name would land anywhere but directly in
    /// the cache folder (a song id such as "../x" or "a/b" is data, not a path).
    /// </summary>
    public static string CacheFile(string folder, string name, string extension)
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name is "." or ".."
            || !DataFolder.TryResolve(folder + "/" + name + extension, out var full)
            || !DataFolder.TryResolve(folder, out var folderPath)
            || !string.Equals(Path.GetDirectoryName(full), Path.TrimEndingDirectorySeparator(folderPath), StringComparison.Ordinal))
        {
            return string.Empty;
        }

        return full;
    }

    internal static float ParseMilliseconds(string text) =>
        float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var ms) ? ms : 0f;

    /// <summary>The load path of a packaged medium, or null when it comes from the content host.</summary>
    internal static string? LocalRow<TRow>(Table<TRow> table, string fileName, Func<TRow, string> loadPath, Func<TRow, string> labels)
        where TRow : class, ITableValue
    {
        var config = ConfigCenter.Instance;
        if (config is null || !config.hasAA || fileName.Length == 0 || !table.Has("name", fileName))
        {
            return null;
        }

        var row = table.GetValue("name", fileName);
        var inLabels = labels(row);
        // A blank region label is "contained" in every text; only a real label may match.
        var wanted = (config.AALable.Length > 0 && inLabels.Contains(config.AALable, StringComparison.Ordinal))
            || inLabels.Contains(ConfigCenter.DefaultRegion, StringComparison.Ordinal);
        return wanted ? loadPath(row) : null;
    }
}

/*
 * Builds the song catalogue from a JSON list, puts it in play order, and frees audio clips that
 * have gone unused. CreateMusicInfos parses the list into itemList and asks RemoteConfig for an
 * order; the answer, or the default order when it is unusable, returns through
 * ChangeOderAndPathStr, which fills SongIDs and starts the release routine. The song choosers read
 * SongIDs, so they need an applied order first. Init has to run before clips can be released,
 * since it creates the loaders.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>
/// The song catalogue: every song of the packaged list, the order the hall and the next-song
/// choice follow, the songs of this run and the next, and the media loaders with their sources.
/// </summary>
public sealed class MusicCenter : MonoSingleton<MusicCenter>
{
    public const float AUTO_CHECK_DELAY = 5.0f;
    public const float RELEASE_TIME = 10.0f;

    /// <summary>
    /// Maps each public string field of MusicItem to its name, which is also the JSON property name
    /// ReadItem looks for. Matching is case-sensitive, so renaming a field there silently stops it
    /// from being filled.
    /// </summary>
    private static readonly Dictionary<string, FieldInfo> itemFields =
        typeof(MusicItem).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(string))
            .ToDictionary(f => f.Name, StringComparer.Ordinal);

    public Dictionary<string, MusicItem> itemList = new(StringComparer.Ordinal);
    /// <summary>
    /// Play order. AddToOrder is the way in: it admits only keys of itemList, once each, so
    /// itemList can be indexed with these ids without a lookup check.
    /// </summary>
    public List<string> SongIDs = [];
    public MusicItem? musicItem;
    public MusicItem? nextItem;
    public MusicItem? OldItem;
    public float Zlast;
    public int stopIndex;
    public string newMusicID = string.Empty;
    public float newMusicLen;
    public string ResultID = string.Empty;
    public Dictionary<string, int> halltuijian = new(StringComparer.Ordinal);
    public string NowPlayBgmID = string.Empty;
    public float littlex = 159f;
    public SongClips? SongLoader;
    public CoverLoader? CoverLoader;
    public MusicJsonLoader? MusicJsonLoader;
    public Dictionary<string, CoverInfo> _covers = new(StringComparer.Ordinal);
    public Dictionary<string, MusicClipInfo> _clipInfos = new(StringComparer.Ordinal);
    public Dictionary<string, MusicJsonInfo> _jsonInfos = new(StringComparer.Ordinal);
    public bool musicInitSuccess;
    public string order_head = string.Empty;
    /// <summary>
    /// Holds Time.realtimeSinceStartup values by song id. An id without an entry is not released,
    /// because IsIdle has nothing to measure from.
    /// </summary>
    public Dictionary<string, float> _clipUseTimeDictionary = new(StringComparer.Ordinal);
    /// <summary>
    /// Snapshot of _clipInfos that the release pass walks; null or empty makes the pass take a new
    /// one.
    /// </summary>
    public List<MusicClipInfo>? relese_clipInfos;

    /// <summary>
    /// The clip on the music source, which the sound manager provides: audio that is playing is
    /// never released, however long ago it was last swapped.
    /// </summary>
    public Func<AudioClip?>? MusicSourceClip;

    /// <summary>
    /// Sources besides the music source that preview songs (the coin-shortage popups): a clip one
    /// of them plays, or holds paused, is in use and is not released.
    /// </summary>
    public readonly HashSet<AudioSource> PreviewSources = [];

    private Routine? releaseRoutine;

    public List<Rhythm>? rhythmList { get; set; }

    public AudioClip? nowclip { get; set; }

    public void Init()
    {
        SongLoader = new SongClips();
        CoverLoader = new CoverLoader();
        MusicJsonLoader = new MusicJsonLoader();
    }

    public void CreateMusicInfos()
    {
        InitMusicItems();
        CreateCoverInfos();
        CreateClipInfos();
        CreateJsonInfos();
    }

    /// <summary>
    /// A developer's song list (<c>--song-list</c>), read in place of the packaged one; null for
    /// the packaged list.
    /// </summary>
    public static string? SongListText { get; set; }

    public void InitMusicItems()
    {
        var path = TableHelper.AllTables.MusicTable.GetValue("name", "all").Localpath;
        ParseMusicItemJson(SongListText ?? ReadDataR(path));
        // The list must be parsed before this request, because the order that comes back is
        // filtered against itemList.
        RemoteConfig.Instance?.GetRemoteConfig();
    }

    public static string ReadDataR(string path) =>
        Resources.Load<TextAsset>(path)?.Text ?? throw new FileNotFoundException("the song list is not among the resources", path);

    /// <summary>Why <paramref name="json"/> cannot serve as the song list, or null when it can.</summary>
    public static string? SongListProblem(string json)
    {
        // JsonDocument.Parse throws on malformed text, and the catch below turns that into a
        // reason, so callers get a string for bad JSON rather than an exception.
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                return "it is not a JSON array of songs";
            }

            var n = 0;
            foreach (var record in document.RootElement.EnumerateArray())
            {
                n++;
                // The test order matters: TryGetProperty throws on an element that is not an
                // object, and GetString throws on a number, so the kind is checked before each.
                if (record.ValueKind != JsonValueKind.Object
                    || !record.TryGetProperty(nameof(MusicItem.musicId), out var id)
                    || id.ValueKind != JsonValueKind.String
                    || string.IsNullOrWhiteSpace(id.GetString()))
                {
                    return $"song {n} is not an object with a musicId";
                }
            }

            return n == 0 ? "it lists no song" : null;
        }
        catch (JsonException e)
        {
            return "it is not JSON: " + e.Message;
        }
    }

    public void ParseMusicItemJson(string json)
    {
        itemList = new Dictionary<string, MusicItem>(StringComparer.Ordinal);
        using var document = JsonDocument.Parse(json);
        foreach (var record in document.RootElement.EnumerateArray())
        {
            var item = ReadItem(record);
            // Any non-blank ex_show drops the song from the catalogue, even a text such as "0" or
            // "false".
            if (!string.IsNullOrWhiteSpace(item.ex_show))
            {
                continue;
            }

            // The first record with a given id wins; a later duplicate is logged and skipped, so
            // it neither replaces the first nor stops the parse.
            if (!itemList.TryAdd(item.musicId, item))
            {
                Log.Warning(item.musicId);
                continue;
            }

            // Cuts one doubled extension: "a.json.json" loses its last five characters and becomes
            // "a.json".
            if (item.json_tolq.EndsWith(".json.json", StringComparison.Ordinal))
            {
                item.json_tolq = item.json_tolq[..^5];
            }

            // A song without an unlock type gets both the type and the cost here, so a cost given
            // without a type is overwritten.
            if (string.IsNullOrWhiteSpace(item.unlockType))
            {
                item.unlockType = "coin,video";
                item.unlockCost = "300";
            }
        }
    }

    /// <summary>
    /// Rebuilds SongIDs from an order text, then appends whatever songs the text left out. An empty
    /// order therefore gives the whole catalogue in list order.
    /// </summary>
    public void ChangeOderAndPathStr(string order)
    {
        order_head = order.Length >= 2 ? order[..2] : string.Empty;
        if (ShowFPS.Instance is { } overlay)
        {
            overlay.OrderHead = order_head;
        }
        SongIDs.Clear();
        if (!string.IsNullOrWhiteSpace(order))
        {
            foreach (var piece in order.Split([',', '，', '.']))
            {
                // A piece is either one five-character id or two run together: "EN101EN102,EN103"
                // yields EN101, EN102, EN103. Pieces of other lengths are ignored, and spaces
                // count towards the length, as nothing is trimmed.
                if (piece.Length == 5)
                {
                    AddToOrder(piece);
                }
                else if (piece.Length == 10)
                {
                    AddToOrder(piece[..5]);
                    AddToOrder(piece[5..]);
                }
            }
        }

        foreach (var id in itemList.Keys)
        {
            AddToOrder(id);
        }

        (string Level, string? Unlock)[] firstFour = [("", "Free"), ("hard", "Free"), ("hard", null), ("superhard", null)];
        // Level and unlock type of the leading songs follow their position, not the list: the
        // first two become free, while a null unlock keeps the song's own type. Math.Min covers a
        // catalogue of fewer than four songs.
        for (var i = 0; i < Math.Min(firstFour.Length, SongIDs.Count); i++)
        {
            var item = itemList[SongIDs[i]];
            item.ex_level = firstFour[i].Level;
            item.unlockType = firstFour[i].Unlock ?? item.unlockType;
        }

        foreach (var id in SongIDs)
        {
            var item = itemList[id];
            if (item.json_tolq.EndsWith(".json.json", StringComparison.Ordinal))
            {
                item.json_tolq = item.json_tolq[..^5];
            }
        }

        musicInitSuccess = true;
        OpenSmartRelease();
    }

    /// <summary>
    /// Prefers the song stored under OldWinId if it is still in the catalogue, then the first in
    /// order with a best of 0 or no win, then a random one. SongIDs must not be empty, or the
    /// random pick has nothing to index.
    /// </summary>
    public void GetToGameMusic()
    {
        var oldWin = Keys.OldWinId.Get();
        if (itemList.TryGetValue(oldWin, out var won))
        {
            musicItem = won;
            return;
        }

        var open = SongIDs.FirstOrDefault(id => Keys.SongBest(id).Get() == 0 || !Keys.SongWin(id).Get());
        musicItem = itemList[open ?? RandomSongId()];
    }

    /// <summary>
    /// Picks the first song not yet won other than the current one. Once no such song is left the
    /// pick is random over the whole order, so the current song can come up again.
    /// </summary>
    public MusicItem GetMusic()
    {
        var current = musicItem?.musicId;
        var next = SongIDs.FirstOrDefault(id => !Keys.SongWin(id).Get() && id != current);
        return itemList[next ?? RandomSongId()];
    }

    public void OpenSmartRelease()
    {
        // Each applied order calls this, so the previous routine is stopped first; otherwise
        // several release loops would run side by side.
        if (releaseRoutine is not null)
        {
            StopRoutine(releaseRoutine);
        }

        releaseRoutine = StartRoutine(ReleaseIdleClips());
    }

    private IEnumerator ReleaseIdleClips()
    {
        while (true)
        {
            if (relese_clipInfos is not { Count: > 0 })
            {
                // A copy is walked because the loop yields between releases, and a change to
                // _clipInfos during that wait would break an enumeration of the dictionary itself.
                relese_clipInfos = [.. _clipInfos.Values];
            }

            foreach (var info in relese_clipInfos)
            {
                if (IsIdle(info))
                {
                    SongLoader?.Release(info.MusicId);
                    // Dropping the use time keeps later passes from releasing the same id again
                    // until a new time is recorded.
                    _clipUseTimeDictionary.Remove(info.MusicId);
                    // Spreads the work out to one release per frame.
                    yield return Wait.EndOfFrame;
                }
            }

            yield return Wait.Seconds(AUTO_CHECK_DELAY);
        }
    }

    private bool IsIdle(MusicClipInfo info)
    {
        var id = info.MusicId;
        if (id == musicItem?.musicId || id == nextItem?.musicId)
        {
            return false;
        }

        var loaded = SongLoader?.GetClip(id);
        // The null check is needed: with no clip loaded and none on the source,
        // ReferenceEquals(null, null) would be true.
        if (loaded is not null && ReferenceEquals(loaded, MusicSourceClip?.Invoke()))
        {
            return false;
        }

        if (loaded is not null)
        {
            foreach (var source in PreviewSources)
            {
                if (Exists(source) && ReferenceEquals(source.Clip, loaded) && (source.IsPlaying || source.IsPaused))
                {
                    return false;
                }
            }
        }

        // Strictly more than RELEASE_TIME must have passed. With a use time of 100, a pass at 108
        // keeps the clip (8 s) and the next at about 113 releases it (13 s). An id with no loaded
        // clip is judged the same way, and its release forgets any load in flight.
        return _clipUseTimeDictionary.TryGetValue(id, out var since) && Time.realtimeSinceStartup - since > RELEASE_TIME;
    }

    private void AddToOrder(string id)
    {
        if (itemList.ContainsKey(id) && !SongIDs.Contains(id))
        {
            SongIDs.Add(id);
        }
    }

    private string RandomSongId() => SongIDs[Rng.Range(0, SongIDs.Count)];

    /// <summary>
    /// Entries are overwritten by id and the dictionary is not cleared, so a rebuild keeps entries
    /// for songs that have left the list.
    /// </summary>
    private void CreateCoverInfos()
    {
        foreach (var item in itemList.Values)
        {
            _covers[item.musicId] = new CoverInfo(item);
        }
    }

    private void CreateClipInfos()
    {
        foreach (var item in itemList.Values)
        {
            _clipInfos[item.musicId] = new MusicClipInfo(item);
        }

        // The release pass walks a fresh snapshot after a rebuild.
        relese_clipInfos = null;
    }

    private void CreateJsonInfos()
    {
        foreach (var item in itemList.Values)
        {
            _jsonInfos[item.musicId] = new MusicJsonInfo(item);
        }
    }

    private static MusicItem ReadItem(JsonElement record)
    {
        var item = new MusicItem();
        foreach (var member in record.EnumerateObject())
        {
            if (!itemFields.TryGetValue(member.Name, out var field))
            {
                continue;
            }

            // Numbers and booleans are kept as their raw text, so 300 becomes "300". Null, objects
            // and arrays leave the field at its empty default, which keeps the string fields
            // non-null.
            var text = member.Value.ValueKind switch
            {
                JsonValueKind.String => member.Value.GetString(),
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => member.Value.GetRawText(),
                _ => null,
            };
            if (text is not null)
            {
                field.SetValue(item, text);
            }
        }

        return item;
    }
}

/// <summary>Fetches the song order from the platform's remote configuration, else the tables' default.</summary>
public sealed class RemoteConfig : MonoSingleton<RemoteConfig>
{
    public string listName = string.Empty;
    public float loadTime;
    /// <summary>
    /// A duration in seconds, from the request to the order having been applied, not a point in
    /// time.
    /// </summary>
    public float endTime;

    private int requests;

    public void GetRemoteConfig()
    {
        loadTime = Time.realtimeSinceStartup;

        // Only the latest request may apply its order: a late answer to an earlier start-up pass
        // would otherwise mark the order applied before this pass's own answer came.
        var mine = ++requests;
        Quorv.QuorvSdk.Instance.RequestRemoteConfig(
            text =>
            {
                if (mine == requests)
                {
                    ParseRemoteStr(text);
                }
            },
            3f);
    }

    /// <summary>
    /// Applies the remote order only if it has at least two characters and its two-letter head
    /// suits the stored label; otherwise the default order is used. Either way one order is
    /// applied.
    /// </summary>
    public void ParseRemoteStr(string remote_str)
    {
        var order = ReadOrder(remote_str);
        if (order is null || order.Length < 2)
        {
            GetDefOrder();
            return;
        }

        var head = order[..2];
        var stored = Keys.AALable.Get();
        // A blank stored label accepts any head. Otherwise the head must equal it, except that
        // "EN" is also accepted when the stored label is the default region, matching the label
        // chosen below.
        if (!string.IsNullOrWhiteSpace(stored) && stored != head && !(stored == ConfigCenter.DefaultRegion && head == "EN"))
        {
            GetDefOrder();
            return;
        }

        var label = head == "EN" ? ConfigCenter.DefaultRegion : head;
        if (ConfigCenter.Instance is { } config)
        {
            config.AALable = label;
        }

        listName = "tolq_list_" + label;
        MusicCenter.Instance?.ChangeOderAndPathStr(order);
        endTime = Time.realtimeSinceStartup - loadTime;
        ShowOnOverlay();
    }

    public void GetDefOrder()
    {
        ConfigCenter.Instance?.GetCountryID();
        listName = "tolq_list_default" + ConfigCenter.DefaultRegion;
        var keys = TableHelper.AllTables.AAKey;
        // A region without a row in the table gives an empty order, which ChangeOderAndPathStr
        // turns into plain list order.
        var order = keys.Has("name", ConfigCenter.DefaultRegion) ? keys.GetValue("name", ConfigCenter.DefaultRegion).DefOrder : string.Empty;
        MusicCenter.Instance?.ChangeOderAndPathStr(order);
        endTime = Time.realtimeSinceStartup - loadTime;
        ShowOnOverlay();
    }

    private void ShowOnOverlay()
    {
        if (ShowFPS.Instance is { } overlay)
        {
            overlay.RemoteTime = endTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
            overlay.UseOrder = listName;
        }
    }

    /// <summary>
    /// Returns the rc_musiclist string of a JSON object: {"rc_musiclist":"EN101,EN102"} gives
    /// "EN101,EN102". Blank text, bad JSON, another root kind or a non-string value gives null,
    /// which the caller answers with the default order.
    /// </summary>
    private static string? ReadOrder(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("rc_musiclist", out var list)
                && list.ValueKind == JsonValueKind.String
                ? list.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>The built-in first song of a new player's first run.</summary>
public static class FreeMidiInfo
{
    public static MusicItem tuijInfo = new();

    /// <summary>
    /// Only the length of num decides the form: "101" becomes id EN101 with its beat map at
    /// musicjson/EN101tolq, while "EN101" is taken as the id itself, with FreeMidi/EN101tolq. Audio
    /// and cover come from FreeMidi/ in both cases.
    /// </summary>
    public static void InitInfo(string num)
    {
        var id = num.Length == 3 ? "EN" + num : num;
        var folder = num.Length == 3 ? "musicjson/" : "FreeMidi/";
        tuijInfo = new MusicItem
        {
            musicId = id,
            musicFile = "FreeMidi/" + id,
            coverFile = "FreeMidi/" + id + "fm",
            json_tolq = folder + id + "tolq",
            unlockType = "Free",
            // The song packaged under FreeMidi/, as its cover names it.
            musicName = "First Lap",
            singerName = "Tavrune Studio Band",
            ex_listen = "30970",
            ex_level = string.Empty,
        };
    }
}

using System.Globalization;
using System.Text.Json;
using Corvane.Excel2Json.Export;
using Corvane.TableTool;
using Tavrune.Engine.Hosting;
using Tavrune.Game.Tests.Platform;

namespace Tavrune.Game.Tests.Content;

/// <summary>
/// The songs the game ships and hosts: the packaged song list, and for each song its audio, cover
/// and beat map as the loaders will find them.
/// </summary>
public sealed class SongContentTests : IDisposable
{
    // The song list addresses the earlier content host; the media cache swaps this prefix for the
    // current host, whose files are the repository's content/ folder.
    private const string EarlierHost = "http://content.tavrune.invalid/";

    private const double ShortestSong = 60;
    private const double LongestSong = 150;

    private static readonly Lazy<JsonElement[]> songList = new(() =>
    {
        using var list = JsonDocument.Parse(File.ReadAllText(Repository.File("assets", "Data", "MusicList.json")));
        return list.RootElement.EnumerateArray().Select(r => r.Clone()).ToArray();
    });

    private readonly TablesScope scope = new();

    public void Dispose() => scope.Dispose();

    public static TheoryData<string> BeatMaps => new(
        Directory.GetFiles(Repository.File("content", "json"), "*.json")
            .Concat(Directory.GetFiles(Repository.File("assets", "musicjson"), "*.json"))
            .Select(f => Path.GetRelativePath(Repository.Root, f))
            .Order(StringComparer.Ordinal));

    public static TheoryData<string> ListedSongs => new(songList.Value.Select(r => Text(r, "musicId")));

    [Theory]
    [MemberData(nameof(BeatMaps))]
    public void Every_beat_map_reads_whole_in_time_order_with_every_kind_and_each_long_note_closed(string map)
    {
        var text = File.ReadAllText(Repository.File(map));
        using var raw = JsonDocument.Parse(text);
        var notes = BeatMapReader.Read(text);

        // The reader drops whatever lies inside a long note; a map that loses entries there, or
        // leaves a long note open, plays differently from how it was written.
        Assert.NotEmpty(notes);
        Assert.Equal(raw.RootElement.GetArrayLength(), notes.Count);
        string? open = null;
        foreach (var note in notes)
        {
            if (note.pressKey is BeatMapReader.StartLong or BeatMapReader.StartLightLong)
            {
                Assert.Null(open);
                open = note.pressKey == BeatMapReader.StartLong ? BeatMapReader.EndLong : BeatMapReader.EndLightLong;
            }
            else if (note.pressKey is BeatMapReader.EndLong or BeatMapReader.EndLightLong)
            {
                Assert.Equal(open, note.pressKey);
                open = null;
            }
        }

        Assert.Null(open);

        // Times only rise, except that a hammer shares the time of the note beside it: the
        // spawner times its swing from that note's lane, and without one it swings blind.
        for (var i = 1; i < notes.Count; i++)
        {
            var (before, note) = (notes[i - 1], notes[i]);
            if (note.pressKey == "Swing")
            {
                Assert.True(before.time == note.time && before.pressKey is not ("Swing" or "bang"), $"{map}: the hammer at {note.time} ms has no note of its time before it");
            }
            else
            {
                Assert.True(note.time > before.time, $"{map}: {note.pressKey} at {note.time} ms follows {before.pressKey} at {before.time} ms");
            }
        }

        Assert.Equal(BeatMapReader.Kinds.Order(StringComparer.Ordinal), notes.Select(n => n.pressKey).Distinct().Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(ListedSongs))]
    public void Every_listed_song_has_its_audio_cover_and_beat_map_on_the_content_host(string id)
    {
        var song = songList.Value.Single(r => Text(r, "musicId") == id);

        var seconds = SongSeconds(HostedFile(Text(song, "musicFile")));
        AssertCover(HostedFile(Text(song, "coverFile")));

        // The loader asks the host for the last segment of json_tolq up to its first ".", plus ".json".
        var baseName = Text(song, "json_tolq").Split('/')[^1].Split('.')[0];
        var map = Repository.File("content", "json", baseName + ".json");
        Assert.True(File.Exists(map), $"{id}: no beat map {map}");
        AssertNotesEndInside(BeatMapReader.Read(File.ReadAllText(map)), seconds * 1000, id);
    }

    [Fact]
    public void The_first_song_of_a_new_player_is_packaged_and_plays_past_its_cut_off()
    {
        using var config = JsonDocument.Parse(TableHelper.AllTables.FindTableComTestByName("newplaymusic").Config1);
        var id = "EN" + config.RootElement.GetProperty("new_music_id").GetString();
        var cutOff = float.Parse(config.RootElement.GetProperty("new_music_len").GetString()!, CultureInfo.InvariantCulture);

        // The resource paths the built-in song record names, with the packaged files' extensions.
        var seconds = SongSeconds(Repository.File("assets", "FreeMidi", id + ".mp3"));
        AssertCover(Repository.File("assets", "FreeMidi", id + "fm.png"));
        var notes = BeatMapReader.Read(File.ReadAllText(Repository.File("assets", "musicjson", id + "tolq.json")));

        // The run lays out nothing past the cut-off, and the music must last that long.
        Assert.InRange(seconds, cutOff, LongestSong);
        AssertNotesEndInside(notes, cutOff * 1000, id);
    }

    [Fact]
    public void The_song_list_shows_each_song_of_the_default_order_once()
    {
        var ids = songList.Value.Select(r => Text(r, "musicId")).ToArray();
        Assert.Equal(ids.Length, ids.Distinct().Count());

        var shown = songList.Value.Where(r => string.IsNullOrWhiteSpace(Text(r, "ex_show"))).Select(r => Text(r, "musicId"));
        var order = TableHelper.AllTables.FindTableAAKeyByName("US").DefOrder.Split(',');
        Assert.Empty(order.Except(shown));
    }

    // The hall lists the shown songs: a list that fits on one screen never scrolls, and a player
    // should find songs of every level in it, at more than one tempo.
    [Fact]
    public void The_hosted_songs_fill_a_list_that_scrolls_with_songs_of_every_level_and_many_tempos()
    {
        var shown = songList.Value.Where(r => string.IsNullOrWhiteSpace(Text(r, "ex_show"))).ToArray();
        Assert.InRange(songList.Value.Length, 24, 40);
        Assert.InRange(shown.Length, 20, 40);

        var levels = songList.Value.GroupBy(r => Text(r, "ex_level") is "hard" or "superhard" ? Text(r, "ex_level") : "easy")
            .ToDictionary(g => g.Key, g => g.Count());
        Assert.InRange(levels.GetValueOrDefault("easy"), 6, 10);
        Assert.InRange(levels.GetValueOrDefault("hard"), 8, 12);
        Assert.InRange(levels.GetValueOrDefault("superhard"), 5, 8);
        Assert.True(songList.Value.Select(r => Text(r, "bpm")).Distinct().Count() >= 12, "the songs share too few tempos");
    }

    // The reader mends some records and drops others; the packaged list keeps one record of each
    // case, so a game that reads it at boot meets all of them.
    [Theory]
    [InlineData("an absent unlockType")]
    [InlineData("a blank unlockType")]
    [InlineData("unlockType video")]
    [InlineData("unlockType coin,video")]
    [InlineData("unlockType Free")]
    [InlineData("ex_show 1")]
    [InlineData("a blank ex_show")]
    [InlineData("an absent ex_show")]
    [InlineData("a doubled .json.json")]
    [InlineData("a beat map under a folder")]
    [InlineData("a number where a text is read")]
    [InlineData("a member the reader does not know")]
    [InlineData("absent tags")]
    public void The_packaged_song_list_keeps_a_record_of_each_case_its_reader_handles(string field)
    {
        Func<JsonElement, bool> holds = field switch
        {
            "an absent unlockType" => r => !r.TryGetProperty("unlockType", out _),
            "a blank unlockType" => r => r.TryGetProperty("unlockType", out var v) && v.GetString()!.Trim() == "",
            "unlockType video" or "unlockType coin,video" or "unlockType Free" => r => Text(r, "unlockType") == field["unlockType ".Length..],
            "ex_show 1" => r => Text(r, "ex_show") == "1",
            "a blank ex_show" => r => r.TryGetProperty("ex_show", out var v) && string.IsNullOrWhiteSpace(v.GetString()),
            "an absent ex_show" => r => !r.TryGetProperty("ex_show", out _),
            "a doubled .json.json" => r => Text(r, "json_tolq").EndsWith(".json.json", StringComparison.Ordinal),
            "a beat map under a folder" => r => Text(r, "json_tolq").Contains('/'),
            "a number where a text is read" => r => r.EnumerateObject().Any(m => m.Name != "orderNumber" && m.Name != "bpm" && m.Value.ValueKind == JsonValueKind.Number),
            "a member the reader does not know" => r => r.EnumerateObject().Any(m => typeof(MusicItem).GetField(m.Name) is null),
            "absent tags" => r => !r.TryGetProperty("ex_tag1_genre", out _),
            _ => throw new ArgumentException(field),
        };

        Assert.Contains(songList.Value, r => holds(r));
    }

    // The first four songs of an order have their levels and unlocks rewritten; songs written at
    // those levels keep the label and the beat map's density in step.
    [Theory]
    [InlineData("default order")]
    [InlineData("remote order")]
    public void The_game_reads_the_list_and_an_order_into_the_whole_catalogue_and_each_song_finds_its_beat_map(string source)
    {
        using var host = new HeadlessHost();
        var center = MusicCenter.Instance!;
        center.ParseMusicItemJson(MusicCenter.ReadDataR(TableHelper.AllTables.MusicTable.GetValue("name", "all").Localpath));
        var remote = File.ReadAllText(Repository.File("content", "config", "remote.json"));
        using var remoteJson = JsonDocument.Parse(remote);
        var order = source == "remote order"
            ? remoteJson.RootElement.GetProperty("rc_musiclist").GetString()!
            : TableHelper.AllTables.FindTableAAKeyByName("US").DefOrder;
        var levelsBefore = order.Split(',').Take(4).Select(id => center.itemList[id].ex_level).ToArray();

        RemoteConfig.Instance!.ParseRemoteStr(source == "remote order" ? remote : "");

        var shown = songList.Value.Where(r => string.IsNullOrWhiteSpace(Text(r, "ex_show"))).Select(r => Text(r, "musicId"));
        Assert.Equal(shown.Order(StringComparer.Ordinal), center.SongIDs.Order(StringComparer.Ordinal));
        Assert.Equal(order.Split(','), center.SongIDs.Take(order.Split(',').Length));
        Assert.Equal(["", "hard", "hard", "superhard"], levelsBefore.Select(l => l is "hard" or "superhard" ? l : ""));

        foreach (var id in center.SongIDs)
        {
            var map = new MusicJsonInfo(center.itemList[id]);
            Assert.Equal(AddressType.Http, map.AddressType);
            var notes = JsonLoad.Instance!.ParseENJsonToObj(File.ReadAllText(HostedFile(map.HttpPath)));
            Assert.True(notes.Count > 50, $"{id}: {notes.Count} notes");
        }
    }

    // A member as the song list's reader takes it: a number as its text, an absent member empty.
    private static string Text(JsonElement record, string member) =>
        !record.TryGetProperty(member, out var value) ? ""
        : value.ValueKind == JsonValueKind.String ? value.GetString()!
        : value.GetRawText();

    private static string HostedFile(string address)
    {
        Assert.StartsWith(EarlierHost, address);
        var file = Repository.File(["content", .. address[EarlierHost.Length..].Split('/')]);
        Assert.True(File.Exists(file), $"{address} is not in content/");
        return file;
    }

    private static double SongSeconds(string file)
    {
        var bytes = File.ReadAllBytes(file);

        // The song starts with a frame, not a tag, and is a stream of whole frames.
        Assert.True(bytes.Length > 4 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0, $"{file} does not start with an MPEG frame header");
        var seconds = MpegFrames.Read(bytes).Seconds;
        Assert.InRange(seconds, ShortestSong, LongestSong);
        return seconds;
    }

    private static void AssertCover(string file)
    {
        var bytes = File.ReadAllBytes(file);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A], bytes[..8]);
        var width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16));
        var height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        Assert.True(width == height && width >= 128, $"{file} is {width} x {height}, not a square cover");
    }

    // Notes past the end are never laid out: the run would end before the map does.
    private static void AssertNotesEndInside(List<Rhythm> notes, double endMs, string id)
    {
        Assert.True(notes[^1].time < endMs, $"{id}: the last note at {notes[^1].time} ms lies past {endMs:F0} ms");
    }
}

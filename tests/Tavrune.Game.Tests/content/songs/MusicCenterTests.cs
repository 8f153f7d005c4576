/*
 * Drives MusicCenter from catalogue JSON to a playable order, and then through choosing the next
 * song and releasing idle audio. ParseMusicItemJson fills itemList and has to come first, because
 * ChangeOderAndPathStr, called directly or reached through RemoteConfig.ParseRemoteStr, picks from
 * that catalogue to build SongIDs. Choosing a song also depends on wins and scores kept in the
 * stored settings, which tests set through Keys. The tables and host are created by the field
 * initializers and so exist before the constructor fetches the MusicCenter instance and calls
 * Init.
 */
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Content;

public sealed class MusicCenterTests : IDisposable
{
    private readonly TablesScope tables = new();
    private readonly HeadlessHost host = new();
    private readonly MusicCenter center;

    public MusicCenterTests()
    {
        center = MusicCenter.Instance!;
        center.Init();
    }

    public void Dispose()
    {
        host.Dispose();
        tables.Dispose();
    }

    /// <summary>
    /// All songs cost coins or a video, so a song turned "Free" later stands out. In this raw
    /// string {{id}} is filled in and single braces are literal; ids are not escaped.
    /// </summary>
    private static string Songs(params string[] ids) =>
        "[" + string.Join(",", ids.Select(id => $$"""{"musicId":"{{id}}","unlockType":"coin,video","unlockCost":"500","json_tolq":"{{id}}tolq.json"}""")) + "]";

    /// <summary>
    /// Leaves the centre with a catalogue and an order; the empty text names no songs of its own.
    /// </summary>
    private void Catalogue(params string[] ids)
    {
        center.ParseMusicItemJson(Songs(ids));
        center.ChangeOderAndPathStr(string.Empty);
    }

    /// <summary>
    /// EN100 is hidden by ex_show "1", while the blank ex_show of EN101 does not hide it. A blank
    /// unlock becomes "coin,video" at "300", but the "0" that EN102 states is kept. A numeric
    /// orderNumber is read as text.
    /// </summary>
    [Fact]
    public void The_song_list_drops_hidden_and_repeated_songs_and_mends_blank_unlocks_and_doubled_extensions()
    {
        center.ParseMusicItemJson("""
            [
              {"musicId":"EN100","orderNumber":7,"ex_show":"1","unlockType":"Free"},
              {"musicId":"EN101","orderNumber":1,"ex_show":" ","unlockType":"","json_tolq":"a.json.json","extra":"ignored","bpm":120},
              {"musicId":"EN101","musicName":"second copy"},
              {"musicId":"EN102","unlockType":"video","unlockCost":"0"}
            ]
            """);

        Assert.Equal(["EN101", "EN102"], center.itemList.Keys);
        var first = center.itemList["EN101"];
        // The empty musicName shows that the second EN101 was dropped whole and not merged into
        // the first.
        Assert.Equal(("1", "coin,video", "300", "a.json", ""), (first.orderNumber, first.unlockType, first.unlockCost, first.json_tolq, first.musicName));
        Assert.Equal(("video", "0"), (center.itemList["EN102"].unlockType, center.itemList["EN102"].unlockCost));
        Assert.Contains(host.Logs.Entries, e => e.Text == "EN101");
    }

    /// <summary>
    /// The order uses a comma, a full-width comma, a full stop and, in "EN103EN104", no separator
    /// at all. Its five songs lead; EN105 and EN106 follow in catalogue order, though EN105 stands
    /// first in the catalogue.
    /// </summary>
    [Fact]
    public void A_remote_order_with_mixed_separators_leads_then_the_rest_follows_and_the_region_becomes_US()
    {
        center.ParseMusicItemJson(Songs("EN105", "EN100", "EN101", "EN102", "EN103", "EN104", "EN106"));
        var remote = RemoteConfig.Instance!;
        remote.ParseRemoteStr("""{"rc_musiclist":"EN100,EN101，EN102.EN103EN104"}""");

        Assert.Equal(["EN100", "EN101", "EN102", "EN103", "EN104", "EN105", "EN106"], center.SongIDs);
        Assert.Equal("US", ConfigCenter.Instance!.AALable);
        // The list name tells which order is in use: this one for a remote order,
        // "tolq_list_defaultUS" for the fallback.
        Assert.Equal("tolq_list_US", remote.listName);
        Assert.Equal("EN", center.order_head);
        Assert.True(center.musicInitSuccess);
    }

    /// <summary>
    /// With the stored label JP even a well-formed order of EN songs is refused. The other cases
    /// are empty text, text that isn't JSON, an array at the root, a missing key and a list too
    /// short to hold an id.
    /// </summary>
    [Theory]
    [InlineData("JP", """{"rc_musiclist":"EN102,EN101"}""")]
    [InlineData("", "")]
    [InlineData("", "not json")]
    [InlineData("", "[\"rc_musiclist\"]")]
    [InlineData("", """{"other":"EN102"}""")]
    [InlineData("", """{"rc_musiclist":"E"}""")]
    public void A_refused_or_missing_remote_order_falls_back_to_the_default_order_of_US(string storedLabel, string remoteText)
    {
        // Must be stored before ParseRemoteStr, which decides on the order.
        Keys.AALable.Set(storedLabel);
        center.ParseMusicItemJson(MusicCenter.ReadDataR("Data/MusicList"));
        var remote = RemoteConfig.Instance!;
        remote.ParseRemoteStr(remoteText);

        // The expected order is read from the table's US row, so the test follows a change of that
        // data.
        var defaults = Corvane.Excel2Json.Export.TableHelper.AllTables.AAKey.GetValue("name", "US").DefOrder.Split(",");
        Assert.Equal(defaults, center.SongIDs.Take(defaults.Length));
        // The default songs lead and the rest of the catalogue follows, so the counts must match.
        Assert.Equal(center.itemList.Count, center.SongIDs.Count);
        Assert.Equal("US", ConfigCenter.Instance!.AALable);
        Assert.Equal("tolq_list_defaultUS", remote.listName);
    }

    /// <summary>
    /// " EN102" has six characters with its blank and is dropped, so EN102 falls to the end.
    /// "EN103EN102" has ten and is cut into two ids, while the unknown EN999 and the second EN103
    /// are ignored. "EN10" and "EN1022" have four and six, so the catalogue order stays.
    /// </summary>
    [Theory]
    [InlineData(" EN102,EN103", new[] { "EN103", "EN101", "EN102" })]
    [InlineData("EN103EN102,EN999,EN103", new[] { "EN103", "EN102", "EN101" })]
    [InlineData("EN10,EN1022", new[] { "EN101", "EN102", "EN103" })]
    public void Only_whole_catalogue_ids_of_five_or_ten_characters_join_the_order(string order, string[] expected)
    {
        center.ParseMusicItemJson(Songs("EN101", "EN102", "EN103"));
        center.ChangeOderAndPathStr(order);
        Assert.Equal(expected, center.SongIDs);
    }

    [Fact]
    public void The_first_songs_of_the_order_get_the_fixed_levels_and_unlocks_and_a_short_catalogue_gets_fewer()
    {
        center.ParseMusicItemJson(Songs("EN101", "EN102", "EN103"));
        // Set after parsing, so it is the ordering step that must remove the doubled extension
        // here.
        center.itemList["EN103"].json_tolq = "x.json.json";
        center.ChangeOderAndPathStr("EN103,EN102,EN101");

        var rewritten = center.SongIDs.Select(id => (center.itemList[id].ex_level, center.itemList[id].unlockType)).ToArray();
        // By place in the order: the first two become free, the second and third become hard, and
        // the third keeps the unlock from the catalogue.
        Assert.Equal([("", "Free"), ("hard", "Free"), ("hard", "coin,video")], rewritten);
        Assert.Equal("x.json", center.itemList["EN103"].json_tolq);
    }

    /// <summary>
    /// EN101 is won and EN102 is current, which leaves EN103. Once all are won the choice is random
    /// and may repeat the current song.
    /// </summary>
    [Fact]
    public void The_next_song_is_the_first_not_won_other_than_the_current_else_any_song()
    {
        Catalogue("EN101", "EN102", "EN103");
        Keys.SongWin("EN101").Set(true);
        center.musicItem = center.itemList["EN102"];
        Assert.Equal("EN103", center.GetMusic().musicId);

        Keys.SongWin("EN103").Set(true);
        Keys.SongWin("EN102").Set(true);
        // A fixed seed makes the draws repeatable, and 200 of them are ample for all three songs
        // to appear.
        Rng.Seed(7);
        var drawn = Enumerable.Range(0, 200).Select(_ => center.GetMusic().musicId).ToHashSet();
        Assert.Equal(["EN101", "EN102", "EN103"], drawn.Order());
    }

    [Fact]
    public void A_returning_player_resumes_the_last_won_song_else_the_first_not_yet_scored_and_won()
    {
        Catalogue("EN101", "EN102", "EN103");
        Keys.OldWinId.Set("EN103");
        center.GetToGameMusic();
        Assert.Equal("EN103", center.musicItem!.musicId);

        // An id outside the catalogue can't be resumed, so the search starts. EN101 has a score
        // and a win and is passed over; EN102 is won but its best is 0, so it is chosen.
        Keys.OldWinId.Set("XX999");
        Keys.SongBest("EN101").Set(900);
        Keys.SongWin("EN101").Set(true);
        Keys.SongBest("EN102").Set(0);
        Keys.SongWin("EN102").Set(true);
        center.GetToGameMusic();
        Assert.Equal("EN102", center.musicItem!.musicId);
    }

    /// <summary>
    /// A bare number gets the EN head, so "100" becomes "EN100", while "JP2001" stays as it is and
    /// takes its beat map from another folder. InitInfo leaves its result in the static tuijInfo,
    /// which is read again after the second call.
    /// </summary>
    [Fact]
    public void A_new_players_first_song_is_the_built_in_one()
    {
        FreeMidiInfo.InitInfo("100");
        var three = FreeMidiInfo.tuijInfo;
        Assert.Equal(("EN100", "FreeMidi/EN100", "FreeMidi/EN100fm", "musicjson/EN100tolq", "Free", "30970"),
            (three.musicId, three.musicFile, three.coverFile, three.json_tolq, three.unlockType, three.ex_listen));
        Assert.Equal(("First Lap", "Tavrune Studio Band", ""), (three.musicName, three.singerName, three.ex_level));
        FreeMidiInfo.InitInfo("JP2001");
        Assert.Equal(("JP2001", "FreeMidi/JP2001tolq"), (FreeMidiInfo.tuijInfo.musicId, FreeMidiInfo.tuijInfo.json_tolq));
    }

    /// <summary>
    /// EN101 is current, EN102 next and EN103 playing, so of the four songs with a recorded use
    /// only EN104 may go. EN105 has no recorded use and stays.
    /// </summary>
    [Fact]
    public void Idle_audio_is_released_after_ten_seconds_unless_it_is_current_next_or_playing()
    {
        Catalogue("EN101", "EN102", "EN103", "EN104", "EN105");
        center.CreateMusicInfos();
        var bytes = File.ReadAllBytes(Repository.File("content", "bgm", "EN101.mp3"));
        var clips = center.SongLoader!.Clips;
        foreach (var id in center.SongIDs)
        {
            clips[id] = AudioClip.FromBytes(id, bytes);
        }

        center.musicItem = center.itemList["EN101"];
        center.nextItem = center.itemList["EN102"];
        var playing = clips["EN103"];
        center.MusicSourceClip = () => playing;
        foreach (var id in new[] { "EN101", "EN102", "EN103", "EN104" })
        {
            center._clipUseTimeDictionary[id] = Time.realtimeSinceStartup;
        }

        host.RunFor(9f);
        Assert.True(center.SongLoader.HasClip("EN104"), "not idle long enough yet");
        // Sixteen seconds in all, which leaves time after the limit of ten for the release to
        // happen.
        host.RunFor(7f);

        Assert.False(center.SongLoader.HasClip("EN104"));
        Assert.False(center._clipUseTimeDictionary.ContainsKey("EN104"));
        Assert.All(new[] { "EN101", "EN102", "EN103", "EN105" }, id => Assert.True(center.SongLoader.HasClip(id), id));
    }

    /// <summary>
    /// Supplies no order itself: one must be applied within four seconds of running the host.
    /// </summary>
    [Fact]
    public void A_start_up_pass_builds_the_packaged_catalogue_with_a_source_per_song_and_applies_an_order()
    {
        center.CreateMusicInfos();
        Assert.True(host.RunUntil(() => center.musicInitSuccess, 4f), "no order was applied");

        Assert.NotEmpty(center.itemList);
        // Both sides are sorted, so this checks that the order holds the same songs as the
        // catalogue, not their sequence.
        Assert.Equal(center.itemList.Keys.Order(), center.SongIDs.Order());
        Assert.All(center.itemList.Keys, id =>
        {
            Assert.Equal(id, center._clipInfos[id].MusicId);
            Assert.Equal(id, center._covers[id].MusicId);
            Assert.Equal(id, center._jsonInfos[id].MusicId);
        });
        Assert.Equal("US", ConfigCenter.Instance!.AALable);
    }
}

/*
 * Tests the song loading screen by itself, handing it a generated clip and beat map instead of
 * waiting for downloads. The constructor starts the managers and waits until their state has
 * settled, and Open then sets the player kind, the song and the network before it boots
 * "LoadGame". After that a test usually passes in media through setNowClip and setNowJson, runs
 * frames and looks at the bar, the error panel or the next scene. One test goes online instead, to
 * have real loads under way when a retry replaces them. BeatMap and SilentClip build the smallest
 * media that still have a chosen length.
 */
using System.Text;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Web;
using Tavrune.Game.Setup;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Hall;

/// <summary>
/// Scene "LoadGame" on its own, over managers set up as the start-up leaves them. The device
/// reports no network, so the screen asks for nothing and each test hands the media in itself.
/// </summary>
[Trait("Category", "SceneFlow")]
public sealed class SongLoadingTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so the managers start inside its environment.
    /// Dispose ends it after each test.
    /// </summary>
    private readonly SceneFlow flow = new();

    public SongLoadingTests()
    {
        ManagerBoot.BootManagers();
        var songs = MusicCenter.Instance!;
        var config = ConfigCenter.Instance!;
        var probed = false;
        // The callback only sets a flag, because the answer may come frames later. The wait below
        // needs it together with the song data and the road splines.
        config.GetAALable(() => probed = true);
        songs.CreateMusicInfos();
        flow.Until(() => probed && songs.musicInitSuccess && config.roadSplinesLoaded, "the start-up state did not settle");
        // Chooses the song as the start-up would, and only after the wait, since it reads the song
        // data that was just set up.
        LoadHallScene.ReadNewMusic(songs);
    }

    public void Dispose() => flow.Dispose();

    /// <summary>
    /// Looks the instance up on each use, as the screen exists only after Open has booted the
    /// scene.
    /// </summary>
    private static Loading Screen => Loading.Instance!;

    private static MusicCenter Songs => MusicCenter.Instance!;

    /// <summary>
    /// In the second row the last note, at 125 s, lies past the 120 s clip: Zlast stays at 6080
    /// while the finish moves 350 further, to 6430. A new player gets 1580 and 1700 although clip
    /// and notes equal the first row's.
    /// </summary>
    [Theory]
    [InlineData(false, 120f, 118000f, 6080f, 6080f)]
    [InlineData(false, 120f, 125000f, 6080f, 6430f)]
    [InlineData(true, 120f, 118000f, 1580f, 1700f)]
    public void Where_the_song_ends_and_where_the_finish_line_lies(bool newPlayer, float clipSeconds, float lastNote, float zlast, float finish)
    {
        Open("EN101", newPlayer);
        Screen.setNowClip(SilentClip(clipSeconds));
        Screen.setNowJson(BeatMap(lastNote));
        flow.UntilScene(GameSceneBuilder.Name);

        // The last entry counts even past the clip's end, where nothing was laid out.
        Assert.Equal((zlast, finish), (Songs.Zlast, ConfigCenter.Instance!.level_end_len));
        Assert.Equal("EN101", Songs.nowclip!.Name);
    }

    [Fact]
    public void Media_that_arrive_in_one_frame_start_the_last_0_3_s_at_once_and_before_them_the_bar_waits_at_70_percent()
    {
        Open("EN101", newPlayer: false);
        // Six seconds without media are enough for the bar to reach its 70% stop, and still short
        // of the 10 s time-out.
        flow.Host.RunFor(6);
        Assert.Equal((0.7f, "70%"), (Screen.BarValue, Screen.loadValue!.Content));

        Screen.setNowClip(SilentClip(60));
        Screen.setNowJson(BeatMap(50000));
        flow.Host.Step();
        Assert.Equal(0.3f, Screen.tw!.Duration);
        // After 0.28 s of the 0.3 s the scene must not have changed, which shows that the last
        // stretch is really waited out.
        flow.Host.RunFor(0.28);
        Assert.Equal(LoadGameSceneBuilder.Name, Scenes.ActiveName);
        flow.UntilScene(GameSceneBuilder.Name);
    }

    [Fact]
    public void A_clip_after_the_time_out_is_laid_out_and_fills_the_bar_but_the_game_does_not_load()
    {
        Open("EN101", newPlayer: false);
        // Just past the 10 s limit with neither clip nor beat map, so the report names both as
        // missing.
        flow.Host.RunFor(10.1);
        Assert.True(Screen.is_net_fail);
        Assert.Contains(ZuAdsManager.Calls, c => c.EventName == "game_play_loading" && c.KeyValues[1] is "加载错误:error_musicFail,error_JsonFail");

        // Late media are still processed, but the failure already recorded must keep the scene
        // from changing.
        Screen.setNowClip(SilentClip(60));
        Screen.setNowJson(BeatMap(50000));
        flow.Host.RunFor(2);
        Assert.Equal(1f, Screen.BarValue);
        Assert.NotEmpty(Songs.rhythmList!);
        Assert.Equal(LoadGameSceneBuilder.Name, Scenes.ActiveName);
    }

    [Fact]
    public void The_retry_picks_among_won_songs_and_packaged_clips_of_the_region_and_with_none_keeps_the_song()
    {
        Open("EN103", newPlayer: false);
        Screen.SetNewMusic();
        Assert.Equal("EN103", Songs.musicItem!.musicId);

        // With one won song there is one candidate, so the result is certain however the pick is
        // made.
        Keys.SongWin("EN105").Set(true);
        Screen.SetNewMusic();
        Assert.Equal("EN105", Songs.musicItem!.musicId);

        var config = ConfigCenter.Instance!;
        (config.hasAA, config.AALable) = (true, "JP");
        Assert.True(Screen.CompareAAlableAndFileName("EN100.mp3"));
        Assert.False(Screen.CompareAAlableAndFileName("EN105.mp3"));
        config.hasAA = false;
        Assert.False(Screen.CompareAAlableAndFileName("EN100.mp3"));
    }

    [Fact]
    public void A_retry_while_offline_keeps_the_reopened_panel_and_gets_its_own_10_s()
    {
        Open("EN101", newPlayer: false);
        flow.Host.RunFor(9);
        // The retry comes at 9 s. Five seconds later 14 s have passed since opening but only 5
        // since the retry, so no failure yet; at 10.5 s after the retry it must have failed.
        Screen.SetNewMusic();
        flow.Host.RunFor(5);
        Assert.True(Screen.NetERR!.ActiveSelf);
        Assert.False(Screen.is_net_fail);
        flow.Host.RunFor(5.5);
        Assert.True(Screen.is_net_fail);
    }

    [Fact]
    public void Media_of_an_attempt_the_retry_replaced_are_dropped_so_the_run_is_all_of_the_new_song()
    {
        // Online, so loads for EN101 are already under way when the retry switches to EN105. Their
        // results must not reach the new attempt.
        Open("EN101", newPlayer: false, online: true);
        Keys.SongWin("EN105").Set(true);
        Screen.SetNewMusic();
        flow.UntilScene(GameSceneBuilder.Name);

        Assert.Equal(("EN105", "EN105"), (Songs.musicItem!.musicId, Songs.nowclip!.Name));
        // The two songs' beat maps end apart (EN101 at 88 s, EN105 at 81.6 s): the run's is EN105's.
        var map = JsonLoad.Instance!.ParseENJsonToObj(File.ReadAllText(Tavrune.Game.Tests.Content.Repository.File("content/json/EN105tolq.json")));
        Assert.Equal(map.Max(n => n.time), Songs.rhythmList!.Max(n => n.time));
        // Each finished load must be stored under its own song's name. Only successful tasks are
        // looked at, as reading Result would block on a pending one and throw on a failed one.
        Assert.All(Songs.SongLoader!.localState.Where(l => l.Value.IsCompletedSuccessfully && l.Value.Result is not null), l => Assert.Equal(l.Key, l.Value.Result!.Name));
        Assert.Contains(ZuAdsManager.Calls, c => c.EventName == "game_play_loading" && c.KeyValues[0] is "loading_time");
    }

    [Theory]
    [InlineData("not a beat map")]
    [InlineData("[]")]
    public void A_broken_or_empty_beat_map_names_its_song_and_opens_the_panel(string map)
    {
        Open("EN101", newPlayer: false);
        // Closed by hand because being offline may have opened it already. Only then does an open
        // panel afterwards show that the bad beat map opened it.
        Screen.NetERR!.SetActive(false);
        Screen.setNowClip(SilentClip(60));
        Screen.setNowJson(map);
        flow.Host.RunFor(1);

        Assert.True(Screen.NetERR.ActiveSelf);
        Assert.Contains(flow.Host.Logs.Entries, e => e.Text.Contains("EN101", StringComparison.Ordinal) && e.Text.Contains("谱面", StringComparison.Ordinal));
        Assert.Equal(LoadGameSceneBuilder.Name, Scenes.ActiveName);
    }

    /// <summary>
    /// Everything the scene reads as it starts is set before Boot: the player kind, the song and
    /// the network. The single step then lets the screen come to life.
    /// </summary>
    private void Open(string songId, bool newPlayer, bool online = false)
    {
        Keys.IsNewPlayer.Set(newPlayer);
        Songs.musicItem = newPlayer ? NewPlayerSong() : Songs.itemList[songId];
        Network.ReachabilityOverride = online ? null : NetworkReachability.NotReachable;
        flow.Host.Boot(LoadGameSceneBuilder.Name);
        flow.Host.Step();
        Assert.NotNull(Loading.Instance);
    }

    private static MusicItem NewPlayerSong()
    {
        // Must run before tuijInfo is read, since it prepares the entry for the tutorial's song.
        FreeMidiInfo.InitInfo(Songs.newMusicID);
        var item = FreeMidiInfo.tuijInfo;

        // The handed-in clip stands for the tutorial's, under the id the test checks.
        item.musicId = "EN101";
        return item;
    }

    /// <summary>
    /// Writes notes every 1500 ms from 2000 ms, then the last note on its own without a trailing
    /// comma. The loop stops strictly before lastNote, so it is never doubled: for 50000 the loop
    /// ends at 48500 and the final entry adds 50000. At 2000 or less only the final entry remains.
    /// </summary>
    private static string BeatMap(float lastNote)
    {
        var notes = new StringBuilder("[");
        for (var t = 2000f; t < lastNote; t += 1500f)
        {
            notes.Append("{\"time\":").Append(t).Append(",\"pressKey\":\"light\"},");
        }

        return notes.Append("{\"time\":").Append(lastNote).Append(",\"pressKey\":\"light\"}]").ToString();
    }

    /// <summary>A silent WAV clip of <paramref name="seconds"/>, at a rate low enough to stay small.</summary>
    private static AudioClip SilentClip(float seconds)
    {
        const int rate = 2000;
        // One byte per sample, in mono at 8 bits, so 60 s takes 120000 bytes and the sample count
        // can serve as the data size below.
        var samples = (int)(seconds * rate);
        using var bytes = new MemoryStream();
        // Closing the writer finishes the data before it is copied out, and leaveOpen leaves the
        // stream to its own using.
        using (var w = new BinaryWriter(bytes, Encoding.ASCII, leaveOpen: true))
        {
            // Written as bytes, because BinaryWriter puts a length in front of a string and that
            // would break the header.
            w.Write("RIFF"u8.ToArray());
            // The RIFF size leaves out its own first 8 bytes: 4 for "WAVE", 24 for the format
            // chunk and 8 for the data chunk's header make 36, plus the samples.
            w.Write(36 + samples);
            w.Write("WAVEfmt "u8.ToArray());
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            // The byte rate equals the sample rate only because a sample is one byte on one
            // channel. Changing either means changing this and the block size after it.
            w.Write(rate);
            w.Write((short)1);
            w.Write((short)8);
            w.Write("data"u8.ToArray());
            w.Write(samples);
            w.Write(new byte[samples]);
        }

        return AudioClip.FromBytes("silence", bytes.ToArray());
    }
}

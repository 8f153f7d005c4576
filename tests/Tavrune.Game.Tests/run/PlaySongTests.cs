/*
 * Takes a play request through the whole start of a run and checks the stored settings, song
 * lengths, scores and log entries that come out. Each test sets the static
 * PlaySongSceneBuilder.Request, boots that scene by name and steps the host until scene Game
 * loads, a failure is noted or a single frame has passed. The request has to be in place before
 * Boot. Results are read from static instances and the stored settings, so each test works on a
 * rig of its own, disposed when the test ends.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Storage;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Content;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Run;

/// <summary>
/// The developer's way straight into a run: the managers come up, a hosted song's media arrive
/// from a loopback host over the real content folder, the run is laid out and scene "Game" loads.
/// </summary>
[Trait("Category", "WholeRun")]
public sealed class PlaySongTests : IDisposable
{
    private readonly HostedSongRig rig = new();

    private HeadlessHost host => rig.Host;

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_returning_players_hosted_song_is_laid_out_as_the_loading_screen_lays_it_and_driven_to_every_note()
    {
        PlaySongSceneBuilder.Request = new PlayRequest("EN104", PlayerKind.Returning, Seed: 7, Autoplay: true);
        host.Boot(PlaySongSceneBuilder.Name);
        Until(() => Scenes.ActiveName == GameSceneBuilder.Name, "scene Game did not load");

        Assert.Null(PlaySongSceneBuilder.Failure);
        Assert.False(Keys.IsNewPlayer.Get());
        Assert.True(Keys.SongUnlock("EN104").Get());
        Assert.True(Keys.PlayNum.Get() >= 1);

        var songs = MusicCenter.Instance!;
        var notes = songs.rhythmList!;
        var clip = songs.nowclip!;
        var speed = PlayerCenter.Instance!.playerSpeed;
        Assert.Equal("EN104", songs.musicItem!.musicId);
        Assert.NotEmpty(notes);
        // Zlast is a distance: the speed times the clip's seconds plus 1.2, with 20 on top. At
        // speed 10 a 60 s clip gives 10 * 61.2 + 20 = 632.
        Assert.Equal((speed * (0.2f + clip.Length + 1f)) + 20f, songs.Zlast, 3);
        // Note times are in milliseconds, hence the division by 1000. At speed 10 a last note at
        // 60000 gives 10 * 61.2 + 120 = 732.
        Assert.Equal((speed * (200f + 1000f + notes[^1].time) / 1000f) + 120f, ConfigCenter.Instance!.level_end_len, 3);

        // The driver starts the run by itself and keeps the car on the first notes' lanes.
        host.RunFor(8f);
        var score = ScoreManager.Instance!;
        Assert.True(Role.Instance!.isGame);
        Assert.True(score.hit > 0);
    }

    [Fact]
    public void The_built_in_song_plays_from_the_games_own_resources_for_a_new_player()
    {
        PlaySongSceneBuilder.Request = new PlayRequest("EN100", PlayerKind.New, Seed: 3);
        host.Boot(PlaySongSceneBuilder.Name);
        // A failure ends the wait too, so the next assertion shows its reason instead of the wait
        // running out.
        Until(() => Scenes.ActiveName == GameSceneBuilder.Name || PlaySongSceneBuilder.Failure is not null, "scene Game did not load");

        Assert.Null(PlaySongSceneBuilder.Failure);
        // The song plays although its unlock setting still reads false. Comparing one tuple shows
        // the four values together when any of them differs.
        Assert.Equal((true, 0, 0, false), (Keys.IsNewPlayer.Get(), Keys.PlayNum.Get(), Keys.FinishedNum.Get(), Keys.SongUnlock("EN100").Get()));
        Assert.Equal("EN100", MusicCenter.Instance!.musicItem!.musicId);
        Assert.NotEmpty(MusicCenter.Instance!.rhythmList!);
    }

    [Fact]
    public void A_hosted_beat_map_is_read_once_on_its_way_into_the_run()
    {
        // This map repeats a time once: its reader says so each time it reads the map.
        PlaySongSceneBuilder.Request = new PlayRequest("EN116", PlayerKind.Returning, Seed: 7);
        host.Boot(PlaySongSceneBuilder.Name);
        Until(() => Scenes.ActiveName == GameSceneBuilder.Name, "scene Game did not load");

        Assert.Equal(1, host.Logs.Count(Tavrune.Engine.Diagnostics.LogLevel.Info, BeatMapReader.DuplicateTime));
    }

    [Theory]
    [InlineData(PlayerKind.Returning, 0)]
    [InlineData(PlayerKind.Returning, 2)]
    [InlineData(PlayerKind.New, 1)]
    public void A_play_count_asked_for_replaces_the_one_the_player_kind_stores(PlayerKind player, int plays)
    {
        PlaySongSceneBuilder.Request = new PlayRequest("EN104", player, Seed: 7) { PlayCount = plays };
        host.Boot(PlaySongSceneBuilder.Name);
        Until(() => Scenes.ActiveName == GameSceneBuilder.Name, "scene Game did not load");

        // The count has to reach both the stored setting and the copy in the run's configuration.
        // The case of a returning player with 0 shows that zero counts as a request, not as
        // nothing asked.
        Assert.Equal(plays, Keys.PlayNum.Get());
        Assert.Equal(plays, ConfigCenter.Instance!.Play_num);
    }

    [Theory]
    [InlineData("EN999")]
    [InlineData("")]
    public void A_song_not_in_the_list_stops_with_a_reason_and_no_run(string id)
    {
        PlaySongSceneBuilder.Request = new PlayRequest(id);
        host.Boot(PlaySongSceneBuilder.Name);
        // One frame is enough for the refusal to be noted, and no scene load follows that could be
        // waited for.
        host.Step();

        Assert.Contains("no song", PlaySongSceneBuilder.Failure);
        Assert.True(Application.QuitRequested);
        Assert.NotEqual(GameSceneBuilder.Name, Scenes.ActiveName);
    }

    private void Until(Func<bool> done, string what) => host.StepUntil(done, what);
}

using System.Text.Json;
using Tavrune.Engine.Core;
using Tavrune.Game.Run;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Content;

namespace Tavrune.Game.Tests.Run;

/// <summary>
/// Whole runs of real songs as the developer flags play them: media from a loopback content host
/// over the real content folder, the hands-free driver steering by drags through the host's
/// scripted pointer, and the run's report checked as a player would judge the run: every note
/// hit, each one as the song played its time, and the clock on the song throughout.
/// </summary>
[Trait("Category", "WholeRun")]
public sealed class HostedSongRunTests : IDisposable
{
    /// <summary>How far from its note's time a hit may be heard: the car's box meets a note up to one unit (20 ms) early, within a frame.</summary>
    public const double HitWindowMs = 25.0;

    /// <summary>How far the clock may stand from the song's position plus its lead, in any frame from the song's first second on.</summary>
    public const double ClockToSongMs = 1.0;

    private readonly HostedSongRig rig = new();

    private HeadlessHost host => rig.Host;

    /// <summary>
    /// Every song the content host serves that the song list shows: one it hides waits for a
    /// later release, and the developer flags, like the hall, play only what the list shows.
    /// </summary>
    public static TheoryData<string> HostedSongs()
    {
        using var list = JsonDocument.Parse(File.ReadAllText(Repository.File("assets", "Data", "MusicList.json")));
        var songs = new TheoryData<string>();
        foreach (var song in list.RootElement.EnumerateArray())
        {
            var id = song.GetProperty("musicId").GetString()!;
            var hidden = song.TryGetProperty("ex_show", out var show) && !string.IsNullOrWhiteSpace(show.GetString());
            if (!hidden && File.Exists(Repository.File("content", "bgm", id + ".mp3")))
            {
                songs.Add(id);
            }
        }

        return songs;
    }

    public void Dispose()
    {
        RunTrace.Start(null);
        rig.Dispose();
    }

    [Theory]
    [MemberData(nameof(HostedSongs))]
    public void A_returning_player_wins_a_hosted_song_with_every_note_hit_in_time_with_the_music(string song)
    {
        var trace = new List<string>();
        RunTrace.Start(trace.Add);
        var report = Play(new PlayRequest(song, PlayerKind.Returning, Seed: 7));
        RunTrace.FlushAll();

        Assert.Equal(("returning", song), (report.player, report.song));
        AssertWonInTime(report);

        // The driver steers round every bomb, hammer and drag machine: no heart is ever lost, and
        // the result comes 2 s after the line.
        Assert.DoesNotContain(trace, l => TraceEvent(l) == RunTrace.Life);
        var finish = Assert.Single(trace, l => TraceEvent(l) == RunTrace.Finish);
        var result = Assert.Single(trace, l => l.EndsWith(" scene GameResult win", StringComparison.Ordinal));
        Assert.InRange(TraceTime(result) - TraceTime(finish), 2.0 - (1.5 / 60.0), 2.0 + (1.5 / 60.0));
    }

    [Fact]
    public void A_player_who_never_steers_crashes_into_a_hosted_songs_obstacles_and_giving_up_on_the_video_revive_loses()
    {
        // The first obstacle across the centre lane of this song is a bomb, some 20 s in.
        var trace = new List<string>();
        RunTrace.Start(trace.Add);
        var loaded = WholeRunDriver.Load(host, new PlayRequest(UnsteeredSong, PlayerKind.Returning, Seed: 7) { PlayCount = 2 }, autoplay: false);
        Assert.True(loaded.Failure is null, loaded.Failure);

        var finger = new System.Numerics.Vector2(540f, 1400f);
        host.Pointer.Press(finger);
        host.Step();
        var wiggle = false;
        Assert.True(host.RunUntil(() =>
        {
            wiggle = !wiggle;
            host.Pointer.Move(finger with { X = finger.X + (wiggle ? 3f : -3f) });
            return Role.Instance?.isGame == true;
        }, maxSeconds: 5), "the drag never started the run");

        Assert.True(host.RunUntil(() => Role.Instance is { player_die: < 0.5f }, maxSeconds: 120), "the unsteered car never crashed");
        Assert.Equal(0, PlayerCenter.Instance!.hp);
        Assert.True(host.RunUntil(() => GameSceneRig.PageOf(GameUIManager.Page.Remake) is { Alpha: 1f }, maxSeconds: 1), "no revive page");
        host.RunFor(2.2);

        // Given up where the trace says the button rests, as a script clicking the window would.
        var opened = trace.Last(l => l.Contains(" open Remake ", StringComparison.Ordinal));
        var at = opened.Split(' ').Single(w => w.StartsWith("back=", StringComparison.Ordinal))[5..].Split(',').Select(float.Parse).ToArray();
        host.Pointer.Release();
        host.Step();
        host.Pointer.Press(new System.Numerics.Vector2(at[0], Screen.height - at[1]));
        host.Step();
        host.Pointer.Release();
        Assert.True(host.RunUntil(() => Scenes.ActiveName == GameResultSceneBuilder.Name, maxSeconds: 2), "giving up never reached the result");
        RunTrace.FlushAll();

        Assert.Equal(EnumDotData.lose, PlayerCenter.Instance!.gameResult);
        var events = trace.Select(l => TraceEvent(l) + " " + l.Split(' ')[3]).ToList();
        var lastLife = events.LastIndexOf("life 0");
        Assert.True(lastLife >= 0, string.Join("\n", trace));
        // Both the crash and the revive page close the display; the rest comes once, in order.
        Assert.Equal(["life 0", "close GameUI", "open Remake", "close Remake", "scene GameResult"], events[lastLife..].Distinct());
        Assert.DoesNotContain(trace, l => TraceEvent(l) is RunTrace.Revive or RunTrace.Finish);
        Assert.EndsWith(" lose", trace[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_new_player_wins_the_built_in_first_song_with_every_note_hit_in_time_with_the_music()
    {
        var report = Play(new PlayRequest(PlaySongSceneBuilder.BuiltInSongId, PlayerKind.New, Seed: 7));

        Assert.Equal(("new", PlaySongSceneBuilder.BuiltInSongId), (report.player, report.song));
        AssertWonInTime(report);
    }

    [Fact]
    public void The_result_screens_replay_over_the_held_layout_hits_the_same_notes()
    {
        var first = Play(new PlayRequest("EN104", PlayerKind.Returning, Seed: 7));

        // As the result screen's replay leaves: the song card's preview stopped, the song just played chosen.
        SoundManager.Instance!.AudioStop();
        MusicCenter.Instance!.musicItem = MusicCenter.Instance.itemList["EN104"];
        Scenes.Load(GameSceneBuilder.Name);
        var replay = WholeRunDriver.Drive(host);

        Assert.Null(replay.Failure);
        var second = replay.Report!;
        Assert.NotSame(first, second);
        AssertWonInTime(second);
        Assert.Equal(first.hitMax, second.hitMax);
        Assert.Equal(first.hits.Select(h => h.NoteMs), second.hits.Select(h => h.NoteMs));
    }

    [Fact]
    public void One_seed_played_twice_gives_one_report()
    {
        var request = new PlayRequest("EN101", PlayerKind.Returning, Seed: 11);
        var first = Play(request);

        var second = WholeRunDriver.Play(rig.Restart(), request);

        Assert.Null(second.Failure);
        var again = second.Report!;
        Assert.Equal(11, again.seed);
        Assert.Equal(
            (first.outcome, first.hit, first.hitMax, first.score, first.combo, first.comboMax, first.misses),
            (again.outcome, again.hit, again.hitMax, again.score, again.combo, again.comboMax, again.misses));
        Assert.Equal(first.carX, again.carX);

        // The same hits at the same moments: the second start finds the catalogue's roads in
        // already, and the run must still keep the road its seed made.
        Assert.Equal(first.hits, again.hits);
    }

    /// <summary>A hosted song whose centre lane meets an obstacle early on, for the unsteered runs.</summary>
    public const string UnsteeredSong = "EN101";

    private static string TraceEvent(string line) => line.Split(' ')[2];

    private static double TraceTime(string line) => double.Parse(line.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);

    private RunReport Play(PlayRequest request)
    {
        var run = WholeRunDriver.Play(host, request);

        Assert.True(run.Failure is null, run.Failure);
        return run.Report!;
    }

    private static void AssertWonInTime(RunReport report)
    {
        Assert.Equal("win", report.outcome);
        Assert.True(report.hitMax > 0, "the song had nothing to hit");
        Assert.Equal(report.hitMax, report.hit);
        Assert.Equal(report.hit, report.hits.Count);
        Assert.Equal(0, report.misses);
        foreach (var hit in report.hits)
        {
            Assert.True(
                Math.Abs(hit.AudioMs - hit.NoteMs) <= HitWindowMs,
                $"the note of {hit.NoteMs:0.0} ms was hit with the music at {hit.AudioMs:0.0} ms");

            // The contact is judged at the start of the frame after the car's move: the music has
            // played on by that frame while the clock still stands where the move left it.
            Assert.InRange((hit.AudioMs + 1000.0) - (hit.ClockS * 1000.0), -ClockToSongMs, (HeadlessHost.DefaultFrame * 1000.0) + ClockToSongMs);
        }

        Assert.InRange(report.driftMs.Max, 0f, (float)ClockToSongMs);
    }
}

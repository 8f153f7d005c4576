using System.Text.Json;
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

    public void Dispose() => rig.Dispose();

    [Theory]
    [MemberData(nameof(HostedSongs))]
    public void A_returning_player_wins_a_hosted_song_with_every_note_hit_in_time_with_the_music(string song)
    {
        var report = Play(new PlayRequest(song, PlayerKind.Returning, Seed: 7));

        Assert.Equal(("returning", song), (report.player, report.song));
        AssertWonInTime(report);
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
        var first = Play(request).ToJson(timing: false);

        var second = WholeRunDriver.Play(rig.Restart(), request);

        Assert.Null(second.Failure);
        Assert.Equal(first, second.Report!.ToJson(timing: false));
        Assert.Contains("\"seed\":11", first, StringComparison.Ordinal);
    }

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

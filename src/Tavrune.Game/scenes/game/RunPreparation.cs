using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Splines;
using Tavrune.Game.Content;
using Tavrune.Game.Run;

namespace Tavrune.Game.Setup;

/// <summary>
/// What the song loading screen leaves for a run, in one place so every way into scene "Game"
/// (the loading screen, the developer flags, the gallery, the tests) lays a song out alike.
/// </summary>
public static class RunPreparation
{
    /// <summary>Seconds the car gets ahead of the song and the song's lead over its first note, as the loading screen has them.</summary>
    public const float AdvanceTime = 0.2f;
    public const float DelayTime = 1000f;

    /// <summary>
    /// The level road, the song and its notes laid out with <paramref name="seed"/>, where the
    /// song ends and where the finish line lies. A new player's song is cut short at
    /// <see cref="MusicCenter.newMusicLen"/>, where the song list gives one.
    /// </summary>
    public static void Prepare(Spline road, MusicItem song, AudioClip clip, List<Rhythm> notes, int seed, bool newPlayer = false)
    {
        var config = ConfigCenter.Instance!;
        var songs = MusicCenter.Instance!;
        var speed = PlayerCenter.Instance!.playerSpeed;
        config.roadSplines.Add(road);
        config.levelSpline = road;
        config.IsNewPlayer = newPlayer;
        if (!songs.SongIDs.Contains(song.musicId))
        {
            songs.SongIDs.Insert(0, song.musicId);
        }

        songs.musicItem = song;
        songs.OldItem = song;
        songs.nowclip = clip;

        // With no length for a first start the whole song plays, rather than a run of no length.
        var cutShort = newPlayer && songs.newMusicLen > 0f;
        Rng.Seed(seed);
        var generator = new NoteLayoutGenerator();
        generator.InitData();
        generator.list = notes;
        generator.posEndTime = cutShort ? songs.newMusicLen : clip.Length * 1000f;
        generator.CreatePos();
        songs.rhythmList = notes;
        if (cutShort)
        {
            songs.Zlast = (speed * (AdvanceTime + (DelayTime / 1000f) + 30f)) + 20f;
            config.level_end_len = songs.Zlast + 120f;
            return;
        }

        songs.Zlast = (speed * (AdvanceTime + clip.Length + (DelayTime / 1000f))) + 20f;
        config.level_end_len = (speed * ((1000f * AdvanceTime) + DelayTime + notes[^1].time) / 1000f) + 120f;
    }

    /// <summary>
    /// The sideways aim for a car at <paramref name="carLen"/>: the lane of the next note it has
    /// not yet passed by <paramref name="clear"/>, so it leaves a note's lane only once past it.
    /// </summary>
    public static float NextTargetX(List<Rhythm>? notes, float carLen, float clear = 3f)
    {
        if (notes is null)
        {
            return 0f;
        }

        foreach (var note in notes)
        {
            // A long note's body lies in its lane from its start to its end, so both ends aim.
            if (note.pressKey is RhythmKind.Light or RhythmKind.Heavy or RhythmKind.LrMove
                    or RhythmKind.StartLong or RhythmKind.EndLong or RhythmKind.StartLightLong or RhythmKind.EndLightLong
                && note.len > carLen - clear)
            {
                return note.index - 2f;
            }
        }

        return 0f;
    }
}

/// <summary>A player that needs no hands: starts the run once the start page is up, then keeps the car on the next note's lane.</summary>
public sealed class AutoDriver : Component
{
    private float wait = 0.6f;
    private bool reported;

    /// <summary>What the line logged when the result scene is up starts with.</summary>
    public string LogPrefix { get; set; } = "autoplay";

    protected override void Update()
    {
        if (!reported && Scenes.ActiveName == GameResultSceneBuilder.Name && ScoreManager.Instance is { } score)
        {
            reported = true;
            Log.Info($"{LogPrefix}: {PlayerCenter.Instance?.gameResult}, {score.hit} of {score.hitMax} notes hit, score {score.score}");
        }

        if (Role.Instance is not { } car || Scenes.ActiveName != GameSceneBuilder.Name)
        {
            wait = 0.6f;
            return;
        }

        if (!car.isGame)
        {
            wait -= Time.deltaTime;
            if (wait <= 0f && GameScriptNodeManager.Instance?.touch_tips is { NoSpineAnim: true, isClose: false } hint)
            {
                car.PlayerS();
                hint.OnClose();
            }

            return;
        }

        var target = AutoLane.TargetX(car, MusicCenter.Instance?.rhythmList);
        car.MoveX((target - car.TargetX) / car.axisSensitive);
    }
}

using System.Numerics;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.InputSystem;
using Tavrune.Engine.Splines;
using Tavrune.Engine.UI;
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

    /// <summary>The seed the last run was laid out with.</summary>
    public static int Seed { get; private set; }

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
        Seed = seed;
        Rng.Seed(seed);
        var generator = new NoteLayoutGenerator();
        generator.InitData();

        // The set-up draws the loading screen's road at random among the catalogue's, once they are
        // in; this run keeps the road made from its seed, whether or not they arrived yet.
        config.levelSpline = road;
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

        for (var i = 0; i < notes.Count; i++)
        {
            var note = notes[i];
            switch (note.pressKey)
            {
                case RhythmKind.Light or RhythmKind.Heavy or RhythmKind.LrMove when note.len > carLen - clear:
                    return note.index - 2f;

                // A long note's body lies in its start's lane from its start to its end; the end
                // entry's own lane holds nothing.
                case RhythmKind.StartLong or RhythmKind.StartLightLong when EndOf(notes, i) > carLen - clear:
                    return note.index - 2f;
            }
        }

        return 0f;
    }

    // Where the long note starting at entry i ends; at its start when no end follows.
    private static float EndOf(List<Rhythm> notes, int i)
    {
        var end = notes[i].pressKey == RhythmKind.StartLong ? RhythmKind.EndLong : RhythmKind.EndLightLong;
        for (var j = i + 1; j < notes.Count; j++)
        {
            if (notes[j].pressKey == end)
            {
                return notes[j].len;
            }
        }

        return notes[i].len;
    }
}

/// <summary>
/// A player that needs no hands. Its finger is the input layer's synthetic pointer (in the window
/// it is laid over the mouse; headless it is the host's scripted pointer), so the run hears it as
/// a player: pressed on the drag surface, moved to start the run from the start page, then moved
/// each frame by as much as the car must go sideways to reach the lane it picked, and lifted when
/// the run is over. Picking the lane and moving the finger are kept apart.
/// </summary>
public sealed class AutoDriver : Component
{
    /// <summary>Where the finger rests, as shares of the screen from the bottom left: clear of the top bar and its buttons.</summary>
    public static readonly Vector2 Grip = new(0.5f, 0.4f);

    /// <summary>The back-and-forth of the finger that starts the run: past the drag threshold, so it reads as a drag.</summary>
    public const float WigglePixels = EventSystem.DragThreshold + 2f;

    private ScriptedInput? finger;
    private bool down;
    private bool dragging;
    private float pressedAtX;
    private bool wiggle;
    private bool reported;

    /// <summary>What the line logged when the result scene is up starts with.</summary>
    public string LogPrefix { get; set; } = "autoplay";

    /// <summary>The sideways place the car should head for now: the lane of the next note it has not yet passed, clear of what would crash it.</summary>
    /// <remarks>From the request's crash time on, it heads for the obstacles instead, so the run is lost.</remarks>
    public float PickTargetX(Role car) => PlaySongSceneBuilder.Request?.CrashAt is { } crashAt && car.gameTime >= crashAt
        ? AutoLane.CrashX(car)
        : AutoLane.TargetX(car, MusicCenter.Instance?.rhythmList);

    protected override void Update()
    {
        if (!reported && Scenes.ActiveName == GameResultSceneBuilder.Name && ScoreManager.Instance is { } score)
        {
            reported = true;
            Log.Info($"{LogPrefix}: {PlayerCenter.Instance?.gameResult}, {score.hit} of {score.hitMax} notes hit, score {score.score}");
        }

        if (Role.Instance is not { } car || Scenes.ActiveName != GameSceneBuilder.Name)
        {
            Lift();
            return;
        }

        if (Scenes.ActiveName == GameSceneBuilder.Name)
        {
            reported = false;
        }

        finger ??= Input.SyntheticPointer;
        if (!down)
        {
            Press();
            return;
        }

        // The start page (or, after a crash, its revive mode) waits for a drag.
        if (GameScriptNodeManager.Instance?.touch_tips is { NoSpineAnim: true, isClose: false })
        {
            wiggle = !wiggle;
            MoveBy(wiggle ? WigglePixels : -WigglePixels);
            return;
        }

        if (car.isGame && car.isTouch && !car.isPause)
        {
            Steer(car, PickTargetX(car));
        }
    }

    protected override void OnDestroy() => Lift();

    /// <summary>Moves the finger by as much as takes the car to <paramref name="targetX"/>: a drag of a screen width steers by the car's sensitivity.</summary>
    private void Steer(Role car, float targetX)
    {
        var dx = (targetX - car.TargetX) / car.axisSensitive * Screen.width;
        if (MathF.Abs(dx) < 0.01f)
        {
            return;
        }

        var to = finger!.Position.X + dx;
        if (to < 1f || to > Screen.width - 1f)
        {
            // Out of room at the screen's edge: lift the finger and put it down again at the grip.
            Lift();
            return;
        }

        MoveBy(dx);
    }

    private void MoveBy(float dx)
    {
        var at = finger!.Position;
        var x = at.X + dx;

        // A fresh press reads as a drag only once it has gone past the threshold; the move that
        // gets it there is the first the drag surface hears, so it goes the whole way at once.
        if (!dragging && MathF.Abs(x - pressedAtX) < EventSystem.DragThreshold)
        {
            x = pressedAtX + (MathF.Sign(dx) * EventSystem.DragThreshold);
        }

        dragging |= MathF.Abs(x - pressedAtX) >= EventSystem.DragThreshold;
        finger.Move(new Vector2(Math.Clamp(x, 1f, Screen.width - 1f), at.Y));
    }

    private void Press()
    {
        var at = new Vector2(Screen.width * Grip.X, Screen.height * Grip.Y);
        finger!.Press(at);
        pressedAtX = at.X;
        down = true;
        dragging = false;
    }

    private void Lift()
    {
        if (down && finger is not null)
        {
            finger.Release();
        }

        down = false;
        dragging = false;
    }
}

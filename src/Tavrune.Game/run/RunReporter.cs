using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Run;

/// <summary>
/// Fills the <see cref="RunReport"/> of one run of scene "Game": every hit against its note, every
/// miss, the car's sideways place each second of the clock, the clock's drift from the song each
/// frame, and what the frames cost; it hands the report over when "GameResult" loads.
/// </summary>
public sealed class RunReporter : Component
{
    /// <summary>Drift is measured from this far into the song on: before it the clock is still settling onto the song's start.</summary>
    public const double DriftFromSongSeconds = 1.0;

    /// <summary>The reporter of the scene "Game" that is up; none when nobody asked for a report.</summary>
    public static RunReporter? Instance;

    private readonly RunReport report = new();
    private List<float> drift = [];
    private Action<object?>? onTip;
    private FrameStatistics? frames;
    private double songLead = GameClock.SongLead;
    private int nextSecond;

    /// <summary>The report so far.</summary>
    public RunReport Report => report;

    /// <summary>
    /// A note's target was hit. Its note is found by where the target lies along the road: a note
    /// of song time t lies at distance 20 + speed × (t + lead), and every note's object faces along
    /// the road there, so its root stands square to the road at that distance.
    /// </summary>
    public void NoteHit(BlockCollision target)
    {
        var car = Role.Instance;
        var music = SoundManager.Instance?._audioSource;
        var speed = PlayerCenter.Instance?.playerSpeed ?? 50f;
        var noteLen = DistanceAlongRoad(NoteRoot(target).Position, car);

        // To a tenth of a millisecond: the distance is measured from where the car stands, which
        // differs by a frame from one run to the next, and one seed must still give one report.
        var noteMs = (float)Math.Round((((noteLen - 20.0) / speed) - GameClock.SongLead) * 1000.0, 1);
        report.hits.Add(new HitRecord(noteMs, (music?.Time ?? 0f) * 1000f, car?.gameTime ?? 0.0));
    }

    protected override void Awake()
    {
        Instance = this;
        EventCenter.AddListener(EventEnum.PerfectTip, onTip ??= OnPerfectTip);
    }

    protected override void Start()
    {
        var songs = MusicCenter.Instance;
        var config = ConfigCenter.Instance;
        report.song = songs?.musicItem?.musicId ?? string.Empty;
        report.seed = RunPreparation.Seed;
        report.player = config?.IsNewPlayer == true ? "new" : "returning";
        songLead = GameClock.SongTarget(0.0, config?.Alignment_offset ?? 0f);

        // One drift figure a frame for the whole song, at up to twice the usual frame rate, so
        // the list never grows during the run.
        var seconds = songs?.nowclip?.Length ?? 60f;
        drift = new List<float>((int)(seconds * 125f) + 64);
        report.hits.Capacity = (songs?.rhythmList?.Count ?? 0) * 4;
        report.carX.Capacity = (int)seconds + 16;
    }

    protected override void LateUpdate()
    {
        if (Role.Instance is not { isGame: true } car)
        {
            return;
        }

        // The frames are counted from the song's first second on, as the drift is: the scene's
        // build and first frames are loading, not running, and would swamp what a frame costs.
        if (frames is null && car.gameTime >= songLead + DriftFromSongSeconds)
        {
            frames = FrameStatistics.Begin();
        }

        // A long frame can pass more than one whole second: each gets the place the car is at.
        while (car.gameTime >= nextSecond)
        {
            report.carX.Add(car.TargetX);
            nextSecond++;
        }

        var music = SoundManager.Instance?._audioSource;
        if (music is { IsPlaying: true } && music.Clip is { } clip && clip == MusicCenter.Instance?.nowclip && music.Time >= DriftFromSongSeconds)
        {
            drift.Add((float)(Math.Abs(car.gameTime - (music.Time + songLead)) * 1000.0));
        }
    }

    protected override void OnDestroy()
    {
        EventCenter.RemoveListener(EventEnum.PerfectTip, onTip ??= OnPerfectTip);
        if (Instance == this)
        {
            Instance = null;
        }

        frames?.Stop();

        // Only a run that ended with its result scene has a report; a quit mid-run leaves none.
        if (Scenes.ActiveName != GameResultSceneBuilder.Name)
        {
            return;
        }

        if (ScoreManager.Instance is { } score)
        {
            report.hit = score.hit;
            report.hitMax = score.hitMax;
            report.score = score.score;
            report.combo = score.combo;
            report.comboMax = score.comboMax;
        }

        report.outcome = PlayerCenter.Instance?.gameResult == EnumDotData.win ? "win" : "lose";
        report.driftMs = Spread.Of(drift);
        if (frames is not null)
        {
            var cost = frames.Report();
            report.frameMs = Spread.Of(cost.Whole);
            report.bytesPerFrame = cost.AllocatedBytesPerFrame;
            report.gen2 = cost.Gen2;
        }

        RunReport.Finish(report);
    }

    private void OnPerfectTip(object? payload)
    {
        if (payload is false)
        {
            report.misses++;
        }
    }

    // The object the spawner placed: a heavy note's root carries its style, a light or lane-move
    // note's style sits one below it.
    private static Transform NoteRoot(BlockCollision target) =>
        target.hparent?.Transform ?? target.lparent?.Transform.Parent ?? target.lrparent?.Transform.Parent ?? target.Transform;

    /// <summary>The distance along the level road at which <paramref name="point"/> stands square to it, searched from the car.</summary>
    private static double DistanceAlongRoad(Vector3 point, Role? car)
    {
        var spline = ConfigCenter.Instance?.levelSpline;
        var carLen = car?.player_now_len ?? 20f;
        var len = carLen + (point.Z - (car?.Transform.Position.Z ?? point.Z));
        if (spline is null)
        {
            return len;
        }

        // A few steps along the road's direction: the road bends gently, so each step gains digits.
        for (var i = 0; i < 6; i++)
        {
            var sample = spline.EvaluateByDistance((float)len);
            var along = Vector3.Dot(point - sample.Position, sample.Forward);
            len += along;
            if (MathF.Abs(along) < 1e-5f)
            {
                break;
            }
        }

        return len;
    }
}

using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Physics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Splines;
using Tavrune.Game.Content;
using Tavrune.Game.Run;
using Tavrune.Game.Setup;

namespace Tavrune.Benchmarks;

/// <summary>
/// Scene "Game" over the packaged first song with its heads-up display open. Goals: a hit's
/// display update (score, points, tip, bar and stars, as a note hands them over) and a coin's
/// pop-up at most 50 µs and 512 B each; a steady frame with 40 notes, 20 bombs, a hammer, a drag
/// machine and 30 coins on the road at most 200 µs.
/// </summary>
/// <remarks>
/// The car stands at the start with the display opened over it, so the road objects stay in
/// reach for as long as the benchmark runs: a moving car would pass them in four seconds and end
/// the song after two minutes of frames.
/// </remarks>
[MemoryDiagnoser]
public class HudBenchmarks
{
    // Timed calls and tweens that a hit starts are purged by the frames between iterations.
    private const int HitsPerIteration = 50_000;

    private static readonly object True = true;

    private HeadlessHost? host;
    private ScoreManager score = null!;

    [GlobalSetup(Targets = [nameof(Hit), nameof(Coin)])]
    public void SetupDisplay() => Load(placeRoadObjects: false);

    [GlobalSetup(Target = nameof(SteadyFrame))]
    public void SetupRoad() => Load(placeRoadObjects: true);

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [IterationCleanup(Targets = [nameof(Hit), nameof(Coin)])]
    public void Settle()
    {
        score.hit = 0;
        host!.Step();
        host.Step();
    }

    /// <summary>What a note's hit hands the display: the tip, the bar through the score, the score and its points.</summary>
    [Benchmark(Description = "a hit's display update: tip, bar and stars, score, points")]
    [InvocationCount(HitsPerIteration)]
    public void Hit()
    {
        score.combo += 1;
        EventCenter.Dispatch(EventEnum.PerfectTip, True);
        score.Hit(1);
        var added = score.scoreBase + score.combo;
        score.score += added;
        EventCenter.Dispatch(EventEnum.ChangeScoreUI, score.score.ToString(CultureInfo.InvariantCulture));
        EventCenter.Dispatch(EventEnum.ChangeAddScoreUI, added.ToString(CultureInfo.InvariantCulture));
    }

    [Benchmark(Description = "a coin's pop-up")]
    [InvocationCount(HitsPerIteration)]
    public void Coin()
    {
        score.getCoinNum += 1;
        EventCenter.Dispatch(EventEnum.CoinGetInGame);
    }

    [Benchmark(Description = "steady game frame, display open, 40 notes, 20 bombs, hammer, drag machine, 30 coins")]
    public void SteadyFrame() => host!.Step();

    private void Load(bool placeRoadObjects)
    {
        host = new HeadlessHost();
        GameSetup.Register();
        Scenes.Register("HudBenchBoot", () => { });
        host.Boot("HudBenchBoot");
        _ = ConfigCenter.Instance;
        _ = MusicCenter.Instance;
        _ = PlayerCenter.Instance;
        SoundManager.Instance!.Init();
        _ = LanguageManager.Instance;
        score = ScoreManager.Instance!;

        var clip = Resources.Load<AudioClip>(GallerySong.SongPath) ?? throw new InvalidOperationException("the packaged first song is missing");
        var map = Resources.Load<TextAsset>("musicjson/EN100tolq") ?? throw new InvalidOperationException("the packaged first map is missing");
        var road = LevelSplineGenerator.Build(new SceneObject("LevelSpline"), seed: 3);
        Scenes.KeepAcrossLoads(road.SceneObject);
        var song = new MusicItem { musicId = "EN100", musicName = "First Lap", ex_level = string.Empty };
        RunPreparation.Prepare(road, song, clip, JsonLoad.Instance!.ParseENJsonToObj(map.Text), seed: 7);
        if (placeRoadObjects)
        {
            MusicCenter.Instance!.rhythmList = RoadObjects(road);
        }

        Scenes.Load(GameSceneBuilder.Name);
        host.Step();
        host.RunFor(0.5);

        // The display as a run shows it, over a car that does not move.
        var pages = GameScriptNodeManager.Instance!.gameUiManager!;
        pages.CloseTOP();
        pages.CloseStartInit();
        pages.OpenGameUI();
        score.hitMax = 300;
        if (placeRoadObjects)
        {
            var director = GameMain.Instance!;
            var count = MusicCenter.Instance!.rhythmList!.Count;
            for (var i = 0; i < count && director.IdxObj < count; i++)
            {
                director.BlockPos(0f);
            }

            PlaceCoins(road);
        }

        host.RunFor(1.0);
        if (placeRoadObjects && CountActive(director: GameMain.Instance!) < 62)
        {
            throw new InvalidOperationException("the road objects were not all placed");
        }

        if (GameScriptNodeManager.Instance?.gameUiManager?.goups[(int)GameUIManager.Page.GameUI] is not { Alpha: 1f, BlocksRaycasts: true })
        {
            throw new InvalidOperationException("the display is not open");
        }
    }

    private static int CountActive(GameMain director)
    {
        var placed = 0;
        var parent = director.blockParent!;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            placed += parent.GetChild(i).SceneObject.ActiveSelf ? 1 : 0;
        }

        return placed;
    }

    // 40 notes, 20 bombs, a hammer and a drag machine between 30 and 200 units ahead of the car.
    private static List<Rhythm> RoadObjects(Spline road)
    {
        var list = new List<Rhythm>();
        for (var i = 0; i < 40; i++)
        {
            var heavy = i % 4 == 3;
            list.Add(Entry(road, heavy ? RhythmKind.Heavy : RhythmKind.Light, 30f + (i * 4f), i % 5, heavy ? 0.5f : -0.47f, heavy ? BlockStyle.purple_Block : BlockStyle.blue_Block));
        }

        for (var i = 0; i < 20; i++)
        {
            list.Add(Entry(road, RhythmKind.Bang, 32f + (i * 8f), (i * 2) % 5, 1f, BlockStyle.normal_boom));
        }

        list.Add(Entry(road, RhythmKind.Swing, 120f, 2, 0f, BlockStyle.blue_Block));
        list.Add(Entry(road, RhythmKind.DragMashion, 180f, 2, 0f, BlockStyle.blue_Block));
        list.Sort(static (a, b) => a.len.CompareTo(b.len));
        return list;
    }

    private static Rhythm Entry(Spline road, string kind, float len, int lane, float height, BlockStyle style)
    {
        var sample = road.EvaluateByDistance(len);
        var x = kind is RhythmKind.Swing or RhythmKind.DragMashion ? 0f : lane - 2f;
        sample.Position += (sample.Up * height) + (sample.Right * x);
        return new Rhythm { pressKey = kind, index = lane, len = len, style = style, pos = sample };
    }

    // Until the road's coin template lands, a coin is what the car's box meets and the camera
    // draws: a trigger with a flat gold disc, ten across three rows.
    private static void PlaceCoins(Spline road)
    {
        var template = Resources.Load<SceneObject>(NoteTemplates.Path("coin"));
        var gold = new Material("coin") { Color = new Tavrune.Engine.Mathematics.Color(1f, 0.84f, 0.3f) };
        for (var i = 0; i < 30; i++)
        {
            var sample = road.EvaluateByDistance(60f + ((i / 5) * 3f));
            var at = sample.Position + (sample.Up * 0.5f) + (sample.Right * ((i % 5) - 2f));
            SceneObject coin;
            if (template is not null)
            {
                coin = EngineObject.Instantiate(template);
            }
            else
            {
                coin = new SceneObject("coin") { Tag = "coin" };
                coin.AddComponent<SphereCollider>().IsTrigger = true;
                coin.AddComponent<MeshRenderer>().Set(MeshFactory.UnitCylinder, gold);
                coin.Transform.LocalScale = new Vector3(0.6f, 0.1f, 0.6f);
            }

            coin.Transform.Position = at;
        }
    }
}

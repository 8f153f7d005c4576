using BenchmarkDotNet.Attributes;
using Tavrune.ContentHost;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Game.Setup;

namespace Tavrune.Benchmarks;

/// <summary>
/// Scene "GameResult" after a won run, with the managers the boot leaves (their effect sounds come
/// from the content host). Goals: the screen
/// built and woken, the frame that loads it included, at most 10 ms warm; a steady frame (the
/// next button's glow, the song card's marquees, the cheering character) at most 0.1 ms.
/// </summary>
[MemoryDiagnoser]
public class ResultBenchmarks
{
    private HeadlessHost? host;
    private ContentServer? server;

    [GlobalSetup]
    public void Setup()
    {
        server = HostedSong.Serve();
        host = BenchManagers.Boot("ResultBenchBoot");
        BenchManagers.UntilEffects(host);
        var songs = MusicCenter.Instance!;

        // The score keeper clears itself as it starts, a frame after the managers are made.
        host.Step();
        songs.SongIDs = ["B0", "B1"];
        foreach (var id in songs.SongIDs)
        {
            songs.itemList[id] = new MusicItem { musicId = id, musicName = "A song whose name is long enough to scroll " + id, singerName = "Its singers " + id };
        }

        var score = ScoreManager.Instance!;
        score.score = 12000;
        score.getCoinNum = 40;
        score.starNum = 3;
        PlayerCenter.Instance!.gameResult = EnumDotData.win;
        Enter();

        // Past the character's second cheer: the runtime builds its fast path for a method the
        // engine repeats by name on the second call, once, and a steady frame holds no such start.
        host.RunFor(12.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        server?.Dispose();
    }

    [Benchmark(Description = "steady result frame")]
    public void SteadyFrame() => host!.Step();

    [Benchmark(Description = "\"GameResult\" built and woken")]
    public void BuildAndWake()
    {
        var before = GameResultScene.Current;
        Enter();
        if (ReferenceEquals(before, GameResultScene.Current))
        {
            throw new InvalidOperationException("the result screen was not built again");
        }
    }

    // Every visit starts from the song just won, as a run leaves it.
    private void Enter()
    {
        var songs = MusicCenter.Instance!;
        songs.musicItem = songs.itemList["B0"];
        songs.nextItem = songs.itemList["B1"];
        Scenes.Load(GameResultSceneBuilder.Name);
        host!.Step();
        host.Step();
    }
}

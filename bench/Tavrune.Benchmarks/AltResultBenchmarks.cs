using BenchmarkDotNet.Attributes;
using Tavrune.ContentHost;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Game.Setup;

namespace Tavrune.Benchmarks;

/// <summary>
/// Scene "GameResult" carrying the alternative screen after a won run, with the managers the boot
/// leaves (their effect sounds come from the content host) and a song list of twelve rows. Goals: the screen built and woken, the frame that loads
/// it included, at most 30 ms; an idle frame (the win bursts turning) at most 0.2 ms and 0 B.
/// Left alone, the screen asks for an interstitial once a minute: asking costs nothing, and an
/// advert that shows (the SDK on, one ready) about 0.9 KB over the two frames that open it.
/// </summary>
[MemoryDiagnoser]
public class AltResultBenchmarks
{
    private HeadlessHost? host;
    private ContentServer? server;

    [GlobalSetup]
    public void Setup()
    {
        ResultScreens.Override = ResultLayout.Alternative;
        server = HostedSong.Serve();
        host = BenchManagers.Boot("AltResultBenchBoot");
        BenchManagers.UntilEffects(host);
        var songs = MusicCenter.Instance!;
        host.Step();
        songs.SongIDs = [.. Enumerable.Range(0, 13).Select(i => "B" + i)];
        foreach (var id in songs.SongIDs)
        {
            songs.itemList[id] = new MusicItem { musicId = id, musicName = "A song " + id, singerName = "Its singers " + id, unlockType = "Free" };
        }

        var score = ScoreManager.Instance!;
        score.score = 12000;
        score.getCoinNum = 40;
        score.starNum = 3;
        PlayerCenter.Instance!.gameResult = EnumDotData.win;
        ConfigCenter.Instance!.Play_num = 20;
        Enter();
        host.RunFor(5.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        server?.Dispose();
        ResultScreens.Override = null;
    }

    [Benchmark(Description = "alternative result idle frame")]
    public void IdleFrame() => host!.Step();

    [Benchmark(Description = "alternative \"GameResult\" built and woken")]
    public void BuildAndWake()
    {
        var before = ResultScene.Current;
        Enter();
        if (ReferenceEquals(before, ResultScene.Current))
        {
            throw new InvalidOperationException("the result screen was not built again");
        }
    }

    private void Enter()
    {
        MusicCenter.Instance!.musicItem = MusicCenter.Instance.itemList["B0"];
        Scenes.Load(GameResultSceneBuilder.Name);
        host!.Step();
        host.Step();
    }
}

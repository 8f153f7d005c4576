using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Rendering;
using Tavrune.Game.Setup;

namespace Tavrune.Benchmarks;

/// <summary>
/// A road coin picked up by the car: the coin counted, the display told, and its icon taken
/// from the pool, put over the coin's screen point and sent along the cached path to the coin
/// counter. Goal: at most 50 µs and 512 B a pickup.
/// </summary>
[MemoryDiagnoser]
public class CoinBenchmarks
{
    private HeadlessHost? host;
    private CoinGameBox coin = null!;
    private ObjectPool pool = null!;
    private SceneObject? icon;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        NoteTemplates.Register();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 8f, -20f);
        var ui = UIBuilder.Canvas("UIRoot", 1).Rect;
        var counter = UIBuilder.Image("COIN", ui, default).At(new Vector2(400f, 800f), new Vector2(56f, 56f)).Rect;
        var registry = new SceneObject("registry").AddComponent<GameScriptNodeManager>();
        registry.UIRoot = ui;
        registry.COIN = counter;
        _ = GetPointPath.Instance;
        _ = ScoreManager.Instance;
        pool = ObjectPool.Instance!;
        coin = EngineObject.Instantiate(Resources.Load<SceneObject>(NoteTemplates.Path("coin"))!).GetComponent<CoinGameBox>()!;
        coin.Transform.Position = new Vector3(1f, 0.7f, 10f);
        host.Step();

        // The first pickup copies the icon and cuts the path; every one measured reuses both.
        PickUp();
        PickUp();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Description = "coin pickup with its flying icon")]
    public void PickUp()
    {
        coin.PickUp();
        coin.Rearm();
        icon ??= ((RectTransform)GameScriptNodeManager.Instance!.UIRoot!).SceneObject.FindChild(CoinGameBox.IconPoolName);
        pool.PutInPool(icon!);
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using ZuTools;

namespace Tavrune.Benchmarks;

/// <summary>
/// The developer tools a frame, on an otherwise empty scene: the frame-rate meter with its overlay
/// hidden and open, and the time-scale tool with its readout. Goals: the meter hidden at most
/// 1 µs and 0 B a frame over the empty frame, open at most 30 µs and 0 B while nothing it shows
/// changes; the time-scale tool 0 B a frame. The cost of each is its frame less the empty one.
/// </summary>
[MemoryDiagnoser]
public class DevToolsBenchmarks
{
    private HeadlessHost? host;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => Start();

    [GlobalSetup(Target = nameof(MeterHidden))]
    public void SetupHidden()
    {
        Start();
        _ = ShowFPS.Instance;
        Settle();
    }

    [GlobalSetup(Target = nameof(OverlayOpen))]
    public void SetupOpen()
    {
        Start();
        var meter = ShowFPS.Instance!;
        meter.CountId = "us";
        meter.RemoteTime = "0.125";
        meter.UseOrder = "tolq_list_US";
        meter.OrderHead = "EN";
        _ = ConfigCenter.Instance;
        meter.isshow = true;
        Settle();
    }

    [GlobalSetup(Target = nameof(TimeScaleTool))]
    public void SetupTool()
    {
        Start();
        DeveloperTools.Enabled = true;
        DevToolsScenes.AddToBoot();
        EngineObject.FindActive<ZuInGameTimeScaleTool>()!.sound = SoundManager.Instance;
        Settle();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Baseline = true, Description = "empty frame")]
    public void EmptyFrame() => host!.Step();

    [Benchmark(Description = "frame with the frame-rate meter, overlay hidden")]
    public void MeterHidden() => host!.Step();

    [Benchmark(Description = "frame with the overlay open")]
    public void OverlayOpen() => host!.Step();

    [Benchmark(Description = "frame with the time-scale tool and its readout")]
    public void TimeScaleTool() => host!.Step();

    private void Start()
    {
        host = new HeadlessHost();
        GameSetup.Register();
        Scenes.Register("DevToolsBench", static () => { });
        host.Boot("DevToolsBench");
        host.Pointer.Move(new Vector2(540f, 960f));
    }

    // The first frames make the meter's first sample and the overlay's lines.
    private void Settle()
    {
        for (var i = 0; i < 180; i++)
        {
            host!.Step();
        }
    }
}

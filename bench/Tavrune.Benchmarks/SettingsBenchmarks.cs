using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;

namespace Tavrune.Benchmarks;

/// <summary>
/// The hall's settings page on its own canvas. Goals: opening it (the rows placed and their nine
/// slides started, and the frame that follows) at most 0.3 ms; a frame in which a switch's knob
/// takes one of its 20 steps allocates nothing. Building the page is measured beside them: it
/// is part of the hall's build.
/// </summary>
[MemoryDiagnoser]
public class SettingsBenchmarks
{
    private const int KnobSteps = 20;

    private HeadlessHost? host;
    private SetBtnManager page = null!;
    private Slider knob = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Scenes.Register("settings-bench", () =>
        {
            var canvas = UIBuilder.Canvas("Canvas", 0);
            var setPage = UIBuilder.Panel("SetPage", canvas.Rect).Stretch();
            setPage.SceneObject.AddComponent<PageGroup>();
            page = SettingsPageBuilder.Build(setPage);
        });
        host.Boot("settings-bench");
        host.RunFor(1.0);
        knob = page.KnobOf(2)!;
    }

    private RectTransform? spare;

    [IterationSetup(Target = nameof(Build))]
    public void MakeSpare() => spare = UIBuilder.Panel("SetPage", page.SceneObject.Parent!.Transform).Stretch();

    [IterationCleanup(Target = nameof(Build))]
    public void DropSpare()
    {
        EngineObject.DestroyImmediate(spare!.SceneObject);
        host!.Step();
    }

    [Benchmark(Description = "the settings page and its four pages built")]
    [InvocationCount(1, unrollFactor: 1)]
    public void Build() => SettingsPageBuilder.Build(spare!);

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Description = "settings page opens: rows placed, slides started, one frame")]
    public void Open()
    {
        EventCenter.Dispatch(EventEnum.OpenSet, null);
        host!.Step();
    }

    // Each iteration walks one knob from end to end: the press itself (storing, reporting) is
    // the set-up, each invocation one frame and one step.
    [IterationSetup(Target = nameof(KnobStep))]
    public void Press()
    {
        host!.RunFor(0.5);
        page.OnVibration();
    }

    [Benchmark(Description = "a frame in which a switch's knob takes one step")]
    [InvocationCount(KnobSteps, unrollFactor: 1)]
    public void KnobStep() => host!.Step();

    /// <summary>The knob moved: the benchmark measured steps, not idle frames.</summary>
    public float KnobValue => knob.Value;
}

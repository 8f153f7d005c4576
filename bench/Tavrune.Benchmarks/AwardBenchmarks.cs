using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.UI;
using Tavrune.Game.Screens.Awards;
using Tavrune.Game.Setup;

namespace Tavrune.Benchmarks;

/// <summary>
/// The rewards of the result screen on a headless 1080 x 1920 screen. Goals: the frame that
/// deals the nine cards (nine copies of the card, the shuffle, the grid laid out) at most 1 ms;
/// a steady frame of the unlock reveal with its arrows flying at most 0.1 ms, and 0 B in the
/// frames between two pairs of small arrows (a pair's own bytes are reported apart).
/// </summary>
[MemoryDiagnoser]
public class AwardBenchmarks
{
    // Frames between two pairs: a pair every 0.8 s at 60 frames a second is one in 48.
    private const int FramesBetweenPairs = 40;

    private HeadlessHost? host;
    private RectTransform canvas = null!;
    private AwardPanel? panel;
    private UnLockAnimPanel reveal = null!;

    [GlobalSetup(Target = nameof(DealFrame))]
    public void SetupCards() => Boot();

    [GlobalSetup(Targets = [nameof(RevealFrame), nameof(FramesBetweenArrowPairs), nameof(ArrowPair)])]
    public void SetupReveal()
    {
        Boot();
        reveal = AwardViews.AddUnlockPanel(canvas);
        reveal.ShowGift(Corvane.Excel2Json.Export.TableHelper.AllTables.AwardGift.Data[0]);
        host!.RunFor(5);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [IterationSetup(Target = nameof(DealFrame))]
    public void NewPanel()
    {
        if (panel is not null)
        {
            EngineObject.Destroy(panel.SceneObject);
        }

        panel = AwardViews.AddPanel(canvas);
        host!.Step();
    }

    [IterationSetup(Target = nameof(FramesBetweenArrowPairs))]
    public void AfterAPair()
    {
        // Step until a pair has just set off, so the frames measured hold none.
        var holder = reveal.Jtr!.Parent!;
        var before = ActiveArrows(holder);
        for (var i = 0; i < 60; i++)
        {
            host!.Step();
            var now = ActiveArrows(holder);
            if (now > before)
            {
                return;
            }

            before = now;
        }
    }

    [Benchmark(Description = "the frame that deals nine cards")]
    [InvocationCount(1)]
    [IterationCount(60)]
    public void DealFrame()
    {
        panel!.InitUI();
        host!.Step();
    }

    [Benchmark(Description = "steady reveal frame: glow, particles, arrows flying")]
    public void RevealFrame() => host!.Step();

    [Benchmark(Description = "40 reveal frames between two arrow pairs", OperationsPerInvoke = FramesBetweenPairs)]
    [InvocationCount(1)]
    [IterationCount(40)]
    public void FramesBetweenArrowPairs()
    {
        for (var i = 0; i < FramesBetweenPairs; i++)
        {
            host!.Step();
        }
    }

    [IterationSetup(Target = nameof(ArrowPair))]
    public void BeforeAPair()
    {
        // The pairs come from here alone, each after the 0.8 s the reveal leaves between them,
        // so the arrows of earlier pairs are back in the pool as they would be.
        reveal.CancelInvoke(nameof(UnLockAnimPanel.JtAnim));
        for (var i = 0; i < 48; i++)
        {
            host!.Step();
        }
    }

    [Benchmark(Description = "one pair of small arrows set off")]
    [InvocationCount(1)]
    [IterationCount(40)]
    public void ArrowPair() => reveal.JtAnim();

    private static int ActiveArrows(Transform holder)
    {
        var count = 0;
        for (var i = 0; i < holder.ChildCount; i++)
        {
            if (holder.GetChild(i).SceneObject.ActiveSelf)
            {
                count++;
            }
        }

        return count;
    }

    private void Boot()
    {
        host = new HeadlessHost();
        GameSetup.Register();
        Scenes.Register("AwardBenchBoot", () => { });
        host.Boot("AwardBenchBoot");
        _ = PlayerCenter.Instance;
        _ = ObjectPool.Instance;
        _ = LanguageManager.Instance;
        _ = CoinStarManager.Instance;
        canvas = UIBuilder.Canvas("Canvas", 0).Rect;
        host.Step();
    }
}

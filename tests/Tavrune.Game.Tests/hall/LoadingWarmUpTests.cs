using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Hall;

/// <summary>The loading screens' head start on scene "Game": pictures painted and code compiled on workers.</summary>
public sealed class LoadingWarmUpTests
{
    [Fact]
    public async Task The_work_is_started_once_and_ends_without_a_fault_with_the_pictures_painted()
    {
        var first = LoadingWarmUp.Start();
        Assert.Same(first, LoadingWarmUp.Start());
        await first;

        Assert.True(LoadingWarmUp.IsDone);
        Assert.False(first.IsFaulted);
        Assert.Same(HudSprites.Pill, HudSprites.Pill);
        Assert.Equal(HudSprites.Pill.Texture.Width, 4 * HudSprites.Pill.Texture.Height);
    }

    [Fact]
    public async Task The_halls_code_is_compiled_with_the_generic_code_it_meets_for_its_value_types()
    {
        await HallSceneBuilder.PrepareCode();

        // Each of these is first met by the hall: cells a layout lays out, the scroll positions
        // the song list keeps by tab (with its keys' comparer), a toggle's event. Compiled ahead,
        // none compiles here.
        var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var cells = new List<Tavrune.Engine.Core.Rect> { default };
        cells.Clear();
        var positions = new Dictionary<ListMode, int> { [ListMode.Hard] = 12 };
        var kept = positions.TryGetValue(ListMode.Hard, out var row);
        var toggled = new Tavrune.Engine.UI.UIEvent<bool>();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.True(kept && row == 12 && toggled is not null);
        Assert.Equal(0, compiled);
    }
}

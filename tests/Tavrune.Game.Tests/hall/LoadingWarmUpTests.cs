using System.Numerics;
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

    [Fact]
    public async Task The_channel_sdks_code_is_compiled_for_the_boot_without_a_warning()
    {
        var sink = new Tavrune.Engine.Diagnostics.MemoryLogSink();
        Tavrune.Engine.Diagnostics.Log.AddSink(sink);
        try
        {
            await LoadingWarmUp.PrepareBoot();
        }
        finally
        {
            Tavrune.Engine.Diagnostics.Log.RemoveSink(sink);
        }

        Assert.False(sink.Contains(Tavrune.Engine.Diagnostics.LogLevel.Warning, "was not compiled ahead"));
    }

    [Fact]
    public void The_generic_code_a_body_names_is_compiled_for_its_type_arguments_with_what_that_code_calls()
    {
        var walk = new GenericInstantiations();
        walk.Walk(typeof(UsesAListOfItsOwnStructs), nested: false);

        // The list's constructor, Add and, through Add, its growth: none of it is compiled for
        // this struct anywhere else.
        Assert.True(walk.Compiled >= 3, $"{walk.Compiled} methods compiled");
    }

    [Fact]
    public void An_async_methods_state_box_is_compiled_though_only_the_runtime_calls_it()
    {
        var machine = typeof(UsesAListOfItsOwnStructs).GetNestedTypes(System.Reflection.BindingFlags.NonPublic).Single(t => t.Name.Contains(nameof(UsesAListOfItsOwnStructs.CountLaterAsync), StringComparison.Ordinal));
        var walk = new GenericInstantiations();
        walk.WalkBox(machine);

        // The box's constructor, its two moves on, its context callback and its clean-up at least.
        Assert.True(walk.Compiled >= 5, $"{walk.Compiled} methods compiled");
    }

    [Fact]
    public void Every_type_of_the_game_and_the_engine_is_walked_without_a_fault()
    {
        var walk = new GenericInstantiations();
        foreach (var type in typeof(LoadingWarmUp).Assembly.GetTypes().Concat(typeof(Tavrune.Engine.Core.Scenes).Assembly.GetTypes()))
        {
            walk.Walk(type, nested: false);
        }

        Assert.True(walk.Compiled > 1000, $"{walk.Compiled} methods compiled");
    }

    private readonly record struct Sample(Vector3 At, float Weight);

    private static class UsesAListOfItsOwnStructs
    {
        public static int Count()
        {
            var samples = new List<Sample>();
            samples.Add(new Sample(Vector3.One, 1f));
            return samples.Count;
        }

        public static async Task<Sample> CountLaterAsync()
        {
            await Task.Yield();
            return new Sample(Vector3.Zero, Count());
        }
    }
}

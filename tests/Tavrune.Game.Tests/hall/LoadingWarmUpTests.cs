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
}

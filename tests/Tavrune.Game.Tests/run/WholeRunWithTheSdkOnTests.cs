using Quorv;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Game.Run;

namespace Tavrune.Game.Tests.Run;

/// <summary>
/// A whole run as the packed build plays it, with the channel SDK on: the desktop's simulated
/// advert SDK answers the game's calls and draws its banner under the run, and none of it may
/// stand between the player's drags and the notes.
/// </summary>
[Trait("Category", "WholeRun")]
public sealed class WholeRunWithTheSdkOnTests : IDisposable
{
    private readonly bool? previous = AppConfig.SdkOnOverride;
    private readonly GameSceneRig game;

    public WholeRunWithTheSdkOnTests()
    {
        AppConfig.SdkOnOverride = null;
        game = new GameSceneRig();
    }

    public void Dispose()
    {
        game.Dispose();
        AppConfig.SdkOnOverride = previous;
    }

    [Fact]
    public void A_run_steered_to_every_note_with_the_packed_SDK_shows_the_bottom_banner_and_is_won_with_every_note_hit()
    {
        Assert.True(AppConfig.SDK_ON, "the packed build has the SDK off");
        game.Load(GameSceneRig.ShortMap(from: 1500f, to: 14000f, every: 500f), clipSeconds: 16f, seed: 11);

        Assert.True(game.StartRun(), "the drag never started the run");
        Assert.True(game.Host.RunUntil(() => DesktopSdk.Current?.BannerPosition == "0", maxSeconds: 5), "no banner at the bottom once the run started");
        Assert.True(game.DriveToResult(), "the result scene never loaded");

        var score = ScoreManager.Instance!;
        Assert.Equal(EnumDotData.win, PlayerCenter.Instance!.gameResult);
        Assert.True(score.hitMax > 20, $"only {score.hitMax} notes to hit: the map shows nothing");
        Assert.Equal(score.hitMax, score.hit);
        Assert.Contains(DesktopSdk.Current!.Record.Entries, e => e is { Call: "ShowBanner", Args: "0", Result: "shown" });
        Assert.DoesNotContain(game.Host.Logs.Entries, e => e.Level >= LogLevel.Warning);
    }
}

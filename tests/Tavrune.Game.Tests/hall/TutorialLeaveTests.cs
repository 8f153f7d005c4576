using PellFramework;
using Tavrune.Engine.Core;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Hall;

/// <summary>A first-run player who leaves the tutorial's start page for the hall and picks a hosted song there.</summary>
[Trait("Category", "SceneFlow")]
public sealed class TutorialLeaveTests
{
    [Theory]
    [InlineData("the top bar's back button")]
    [InlineData("the developer overlay's skip")]
    public void A_hosted_song_picked_in_the_hall_loads_from_the_host_and_runs_its_whole_length(string route)
    {
        using var flow = new SceneFlow();
        flow.Boot();
        flow.UntilScene(GameSceneBuilder.Name);
        Assert.Equal("EN100", MusicCenter.Instance!.musicItem!.musicId);
        flow.Host.RunFor(0.5);
        if (route == "the developer overlay's skip")
        {
            ShowFPS.SkipTutorial(ConfigCenter.Instance!);
        }
        else
        {
            Component.FindActive<TopPar>()!.OnBack();
        }

        flow.UntilScene(HallSceneBuilder.Name);
        var songs = MusicCenter.Instance!;
        songs.musicItem = songs.itemList["EN101"];
        Scenes.Load(LoadGameSceneBuilder.Name);
        flow.UntilScene(GameSceneBuilder.Name);

        // Its own clip and beat map, not the packaged tutorial's files under its name, and its
        // finish past its last note rather than the tutorial's 30 s.
        Assert.Equal("EN101", songs.nowclip!.Name);
        Assert.NotEmpty(songs.rhythmList!);
        Assert.True(songs.Zlast > PlayerCenter.Instance!.playerSpeed * songs.nowclip.Length, $"the run ends at {songs.Zlast}");
    }
}

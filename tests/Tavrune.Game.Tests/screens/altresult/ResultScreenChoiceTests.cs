/*
 * Checks how the result screen is chosen, from the launch argument to the controller the scene
 * ends up with. Parsing gives a layout or null, an override replaces the built layout while it is
 * set, and both the log line and the scene follow the result. The tests that set the static
 * override clear it in a finally block.
 */
using Tavrune.App;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Screens.AltResult;

/// <summary>Which result screen scene "GameResult" carries: the build's choice, the launch's over it, and the log's line.</summary>
[Trait("Category", "AltResult")]
public sealed class ResultScreenChoiceTests
{
    /// <summary>
    /// Without the argument the result is null and not Standard, so a launch that says nothing can
    /// be told from one that asks for the standard screen.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--result-screen", "standard" }, ResultLayout.Standard)]
    [InlineData(new[] { "--result-screen", "alt" }, ResultLayout.Alternative)]
    [InlineData(new string[0], null)]
    public void The_launch_picks_a_screen_or_keeps_the_builds(string[] args, ResultLayout? picked) =>
        Assert.Equal(picked, LaunchOptions.Parse(args).ResultScreen);

    /// <summary>
    /// Matching is exact and case-sensitive, and even "alternative", the word the log uses, is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("alternative")]
    [InlineData("ALT")]
    [InlineData("Standard")]
    public void Anything_else_is_refused_with_the_two_names(string value)
    {
        var refused = Assert.Throws<FormatException>(() => LaunchOptions.Parse(["--result-screen", value]));
        Assert.Contains("standard or alt", refused.Message);
    }

    [Fact]
    public void The_build_carries_the_standard_screen_unless_told_and_the_log_names_the_one_in_use()
    {
        Assert.Equal(ResultLayout.Standard, ResultScreens.Built);
        // An unknown name gives null here, whereas the launch options turn it into a
        // FormatException.
        Assert.Null(ResultScreens.Parse("wide"));
        try
        {
            // No override is set yet, so this line comes from the built layout.
            Assert.Equal("result screen: standard", ResultScreens.LogLine);
            ResultScreens.Override = ResultLayout.Alternative;
            Assert.Equal("result screen: alternative", ResultScreens.LogLine);
            ResultScreens.Override = ResultLayout.Standard;
            Assert.Equal("result screen: standard", ResultScreens.LogLine);
        }
        finally
        {
            ResultScreens.Override = null;
        }
    }

    [Theory]
    [InlineData(ResultLayout.Standard, typeof(GameResultScene))]
    [InlineData(ResultLayout.Alternative, typeof(ResultScene))]
    public void The_scene_carries_the_chosen_screen(ResultLayout layout, Type controller)
    {
        // Must come before the rig loads the scene, since the layout decides which controller is
        // created.
        ResultScreens.Override = layout;
        try
        {
            using var rig = new ResultRig();
            rig.Load(won: true);
            Assert.IsType(controller, PellFramework.SceneState.Instance);
        }
        finally
        {
            ResultScreens.Override = null;
        }
    }
}

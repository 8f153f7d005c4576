/*
 * Runs the start-up flow with the developer's hall switch on, and checks that the scenes load in
 * order up to the hall, with its manager alive and its first page visible.
 */
using Tavrune.Engine.Core;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Hall;

/// <summary>The developer's start that opens the hall after the real start-up loading.</summary>
public sealed class DeveloperHallStartTests
{
    [Fact]
    public void The_start_up_loading_opens_the_hall_in_place_of_the_first_run()
    {
        using var flow = new SceneFlow();
        // Set before Boot so that it is in place for the whole start-up.
        DeveloperStart.Hall = true;
        try
        {
            flow.Boot();
            flow.UntilScene(HallSceneBuilder.Name);
            flow.Host.Step();

            Assert.Equal([GamerootSceneBuilder.Name, LoadHallSceneBuilder.Name, HallSceneBuilder.Name], flow.Loaded);
            Assert.True(EngineObject.Exists(HallCNManager.Instance));
            Assert.Equal(1f, HallRig.Page(0).Alpha);
        }
        finally
        {
            // The flag is static, so left on it would also redirect start-ups run by later tests.
            DeveloperStart.Hall = false;
        }
    }
}

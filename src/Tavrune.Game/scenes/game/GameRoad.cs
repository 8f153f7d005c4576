using Tavrune.Engine.Core;

namespace Tavrune.Game.Setup;

/// <summary>The run director and the scenery it drives through.</summary>
public sealed record GameRoadParts(GameMain Director, RunScenery Scenery);

/// <summary>
/// "GameMain", the run director, with every road-object template and the finish line, placing
/// them under "blockParent" at the scene's origin; then the road and its tunnels, the building
/// rows, the ground and skyline chains, the floors and the backdrop with its moon.
/// </summary>
public static class GameRoad
{
    public static GameRoadParts Build(GamePlayerParts car)
    {
        FinishTemplate.Register();
        var director = Director();
        director.fillPool = true;

        // The line is placed when the director starts, a frame after the scene is built.
        director.winChcek = FinishTemplate.Load();
        var scenery = SceneryTemplates.Build(null, car.Role.SceneObject);
        return new GameRoadParts(director, scenery);
    }

    /// <summary>"GameMain" with every road-object template, over a new "blockParent".</summary>
    public static GameMain Director()
    {
        var blockParent = new SceneObject("blockParent");

        // Woken with its templates in place.
        var holder = new SceneObject("GameMain");
        holder.SetActive(false);
        var director = holder.AddComponent<GameMain>();
        director.blockParent = blockParent.Transform;
        NoteTemplates.Assign(director);
        holder.SetActive(true);
        return director;
    }
}

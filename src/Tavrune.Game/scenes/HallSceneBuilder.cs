using Tavrune.Engine.Core;

namespace Tavrune.Game.Setup;

/// <summary>Scene "Hall": for now only its controller, where a run's back button lands.</summary>
public static class HallSceneBuilder
{
    public const string Name = "Hall";

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build() => new SceneObject("HallScene").AddComponent<HallScene>();
}

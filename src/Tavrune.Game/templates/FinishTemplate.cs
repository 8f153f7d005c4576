using System.Numerics;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Physics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Game.Setup;

/// <summary>
/// The finish line the director places at the finish distance: a chequered arch over the
/// road whose trigger, as wide as the road and its verges, wins the run when the car crosses it.
/// </summary>
public static class FinishTemplate
{
    public const string Path = "RoadObjects/WinCheck";

    /// <summary>Squares across the arch's banner.</summary>
    public const int Squares = 14;

    public static readonly Material Light = new("finish light") { Color = Color.FromBytes(245, 245, 250) };
    public static readonly Material Dark = new("finish dark") { Color = Color.FromBytes(24, 24, 32) };

    public static void Register() => Resources.Register(Path, Build);

    public static SceneObject? Load() => Resources.Load<SceneObject>(Path);

    private static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("WinCheck");
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 2f, 0f);
        box.Size = new Vector3(12f, 6f, 0.6f);
        root.AddComponent<WinCheck>();

        Piece(root, "pillarL", Light, new Vector3(-3.6f, 2.3f, 0f), new Vector3(0.35f, 4.6f, 0.35f));
        Piece(root, "pillarR", Light, new Vector3(3.6f, 2.3f, 0f), new Vector3(0.35f, 4.6f, 0.35f));
        const float width = 7.2f / Squares;
        for (var i = 0; i < Squares; i++)
        {
            for (var row = 0; row < 2; row++)
            {
                var x = -3.6f + (width * (i + 0.5f));
                var y = 4.35f + (row * width);
                Piece(root, "square", (i + row) % 2 == 0 ? Light : Dark, new Vector3(x, y, 0f), new Vector3(width, width, 0.2f));
            }
        }

        return root;
    }

    private static void Piece(SceneObject root, string name, Material material, Vector3 at, Vector3 size)
    {
        var piece = new SceneObject(name, root.Transform);
        piece.Transform.LocalPosition = at;
        piece.Transform.LocalScale = size;
        piece.AddComponent<MeshRenderer>().Set(MeshFactory.UnitCube, material);
    }
}

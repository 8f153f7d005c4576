using System.Numerics;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Physics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Game.Setup;

/// <summary>
/// The finish line the director places at the finish distance: a chequered arch over the
/// road whose trigger, as wide as the road and its verges, wins the run when the car crosses it;
/// under it the bonus stretch the line lays out on the road before itself (see
/// <see cref="WinCheck"/>): five multiplier boards, one a lane, "QuadPar", a golden strip
/// across the road where the stretch begins, the trigger that turns the car's shield on and the
/// marker that turns it off.
/// </summary>
/// <remarks>
/// Children in this order, as the line expects: "arch", "board1" to "board5", "QuadPar",
/// "WinSkillUse", "smallPlayerBox". A board is 1 wide (lanes are 1.2 apart), so the car's box,
/// narrowed to 0.66 by the marker, touches one board in its lane. Its picture comes from
/// assets/Res/buffbs/ (tools/boards/make_boards.py).
/// </remarks>
public static class FinishTemplate
{
    public const string Path = "RoadObjects/WinCheck";

    /// <summary>Squares across the arch's banner.</summary>
    public const int Squares = 14;

    public static readonly Material Light = new("finish light") { Color = Color.FromBytes(245, 245, 250) };
    public static readonly Material Dark = new("finish dark") { Color = Color.FromBytes(24, 24, 32) };
    public static readonly Material Gold = new("bonus gold") { Color = Color.FromBytes(255, 205, 70), Lit = false };
    public static readonly Material Board = new("board") { Color = Color.White, Lit = false };

    /// <summary>Where the boards' pictures lie, one per multiplier: buff0 to buff4.</summary>
    public const string BoardPictures = "Res/buffbs/buff";

    public const float BoardWidth = 1f;

    private static readonly Lazy<Texture?[]> pictures = new(LoadPictures);

    public static void Register() => Resources.Register(Path, Build);

    public static SceneObject? Load() => Resources.Load<SceneObject>(Path);

    /// <summary>Decodes the boards' pictures, once a process; the loading screens do it on a worker so the run's build does not.</summary>
    public static void PreparePictures() => _ = pictures.Value;

    private static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("WinCheck");
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 2f, 0f);
        box.Size = new Vector3(12f, 6f, 0.6f);
        var line = root.AddComponent<WinCheck>();
        line.coin = Resources.Load<SceneObject>(NoteTemplates.Path("coin"));
        line.buffbs = pictures.Value;

        var arch = new SceneObject("arch", root.Transform);
        Piece(arch, "pillarL", Light, new Vector3(-3.6f, 2.3f, 0f), new Vector3(0.35f, 4.6f, 0.35f));
        Piece(arch, "pillarR", Light, new Vector3(3.6f, 2.3f, 0f), new Vector3(0.35f, 4.6f, 0.35f));
        const float width = 7.2f / Squares;
        for (var i = 0; i < Squares; i++)
        {
            for (var row = 0; row < 2; row++)
            {
                var x = -3.6f + (width * (i + 0.5f));
                var y = 4.35f + (row * width);
                Piece(arch, "square", (i + row) % 2 == 0 ? Light : Dark, new Vector3(x, y, 0f), new Vector3(width, width, 0.2f));
            }
        }

        for (var n = 1; n <= WinCheck.Boards; n++)
        {
            AddBoard(root, n);
        }

        var quad = new SceneObject(WinCheck.QuadParName, root.Transform);
        Piece(quad, "strip", Gold, new Vector3(0f, 0.03f, 0f), new Vector3(6.4f, 0.02f, 0.8f));
        Gate(root, "WinSkillUse").AddComponent<WinSkillUse>();
        Gate(root, "smallPlayerBox").AddComponent<smallPlayerBox>();
        return root;
    }

    // A panel the car drives through, its picture facing the car, on a thin post each side.
    private static void AddBoard(SceneObject root, int n)
    {
        var board = new SceneObject("board" + n, root.Transform);
        var box = board.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 1f, 0f);
        box.Size = new Vector3(BoardWidth, 2f, 0.2f);
        board.AddComponent<CoinAddBS>();
        var picture = Piece(board, "picture", Board, new Vector3(0f, 1.9f, 0f), new Vector3(BoardWidth, BoardWidth, 0.04f));

        // A box's faces run their pictures along +x, which reads mirrored from the car's side.
        picture.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        Piece(board, "postL", Light, new Vector3(-0.48f, 0.7f, 0f), new Vector3(0.04f, 1.4f, 0.04f));
        Piece(board, "postR", Light, new Vector3(0.48f, 0.7f, 0f), new Vector3(0.04f, 1.4f, 0.04f));
    }

    // A trigger across the road and its verges, as wide as the line's own.
    private static SceneObject Gate(SceneObject root, string name)
    {
        var gate = new SceneObject(name, root.Transform);
        var box = gate.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 2f, 0f);
        box.Size = new Vector3(12f, 6f, 0.2f);
        return gate;
    }

    private static Texture?[] LoadPictures()
    {
        var found = new Texture?[WinCheck.Boards];
        for (var k = 0; k < found.Length; k++)
        {
            if (Resources.Load<TextAsset>(BoardPictures + k) is { } file)
            {
                found[k] = Texture.Decode(file.Name, file.Bytes);
            }
        }

        return found;
    }

    private static SceneObject Piece(SceneObject root, string name, Material material, Vector3 at, Vector3 size)
    {
        var piece = new SceneObject(name, root.Transform);
        piece.Transform.LocalPosition = at;
        piece.Transform.LocalScale = size;
        piece.AddComponent<MeshRenderer>().Set(MeshFactory.UnitCube, material);
        return piece;
    }
}

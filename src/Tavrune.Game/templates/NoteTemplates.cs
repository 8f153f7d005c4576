using System.Numerics;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Physics;
using Tavrune.Engine.Rendering;

namespace Tavrune.Game.Setup;

/// <summary>
/// The road objects the run director places, built in code: notes of two pieces that fly apart,
/// bombs in three looks, the high-section gates, the drag machine, the hammer and the jump steps.
/// Flat colours for a night city: blue and purple notes that glow, red and black bombs.
/// </summary>
/// <remarks>
/// Heights follow the layout: a light or lane-move note's root lies 0.47 below the road and a
/// heavy note's 0.5 above it with its holders 0.97 down, so every block's pieces stand at 0.17
/// below the road at scale 1.5 and their blocks rise from the road surface. Every hit box is 0.2
/// deep along the road (0.1 ahead of the note's point): with the car's box reaching at most 0.9
/// ahead of its point, a contact comes at most 1 unit (20 ms at the run's speed) early.
/// </remarks>
public static class NoteTemplates
{
    public const string Folder = "RoadObjects";

    /// <summary>How deep along the road a note's hit box is, in world units.</summary>
    public const float HitDepth = 0.2f;

    public const float BlockWidth = 0.9f;
    public const float LightHeight = 0.75f;
    public const float HeavyHeight = 1.05f;
    public const float BlockDepth = 0.5f;

    /// <summary>The pieces' scale (the style components' `sca`).</summary>
    public const float PieceScale = 1.5f;

    // Where a piece's origin stands below the road: root height plus the pieces' rest height.
    private const float PieceBelowRoad = 0.17f;

    public static readonly Material Blue = Glowing("note blue", new Color(0.18f, 0.5f, 1f), 0.35f);
    public static readonly Material Yellow = Glowing("note yellow", new Color(1f, 0.78f, 0.2f), 0.35f);
    public static readonly Material Purple = Glowing("note purple", new Color(0.62f, 0.28f, 1f), 0.35f);
    public static readonly Material BlueGlow = Glowing("note glow", new Color(0.3f, 0.65f, 1f, 0.45f), 1f);
    public static readonly Material CyanGlow = Glowing("move glow", new Color(0.2f, 1f, 0.95f, 0.5f), 1f);
    public static readonly Material BombRed = Glowing("bomb red", new Color(0.95f, 0.12f, 0.1f), 0.5f);
    public static readonly Material BombBlack = new("bomb black") { Color = new Color(0.08f, 0.07f, 0.09f) };
    public static readonly Material BoneWhite = Glowing("bone", new Color(0.92f, 0.9f, 0.85f), 0.2f);
    public static readonly Material Hazard = Glowing("hazard", new Color(1f, 0.62f, 0.08f), 0.3f);
    public static readonly Material Steel = new("steel") { Color = new Color(0.32f, 0.34f, 0.4f) };
    public static readonly Material GateStart = Glowing("gate start", new Color(1f, 0.25f, 0.75f), 0.9f);
    public static readonly Material GateEnd = Glowing("gate end", new Color(0.2f, 0.9f, 1f), 0.9f);
    public static readonly Material Ramp = Glowing("ramp", new Color(1f, 0.85f, 0.15f), 0.4f);
    public static readonly Material Gold = Glowing("gold", new Color(1f, 0.8f, 0.15f), 0.6f);

    private static readonly Material Sparks = new("sparks") { MainTexture = ParticleRenderer.SoftDot, Lit = false };

    private static readonly Lazy<Mesh> LightRight = new(() => HalfBlock(right: true, LightHeight, BlockWidth));
    private static readonly Lazy<Mesh> LightLeft = new(() => HalfBlock(right: false, LightHeight, BlockWidth));
    private static readonly Lazy<Mesh> HeavyRight = new(() => HalfBlock(right: true, HeavyHeight, BlockWidth));
    private static readonly Lazy<Mesh> HeavyLeft = new(() => HalfBlock(right: false, HeavyHeight, BlockWidth));
    private static readonly Lazy<Mesh> MoveRight = new(() => HalfBlock(right: true, 0.55f, 1.1f));
    private static readonly Lazy<Mesh> MoveLeft = new(() => HalfBlock(right: false, 0.55f, 1.1f));

    /// <summary>Template names by the spawner's template fields.</summary>
    public static readonly string[] Names =
    [
        "light", "heavy", "lrmoveblock", "bang", "startHigh", "endHigh", "DragMashion", "Swing", "JumpLStep", "JumpRStep", "JumpStep",
    ];

    public static void Register()
    {
        Resources.Register(Path("light"), () => LightNote("light", move: false));
        Resources.Register(Path("lrmoveblock"), () => LightNote("lrmoveblock", move: true));
        Resources.Register(Path("heavy"), HeavyNote);
        Resources.Register(Path("bang"), Bomb);
        Resources.Register(Path("startHigh"), () => Gate("startHigh", GateStart, start: true));
        Resources.Register(Path("endHigh"), () => Gate("endHigh", GateEnd, start: false));
        Resources.Register(Path("DragMashion"), DragMachine);
        Resources.Register(Path("Swing"), Hammer);
        Resources.Register(Path("JumpLStep"), () => JumpStep("JumpLStep", -1));
        Resources.Register(Path("JumpRStep"), () => JumpStep("JumpRStep", 1));
        Resources.Register(Path("JumpStep"), () => JumpStep("JumpStep", 0));
        Resources.Register(Path("point1"), CoinIcon);
        Resources.Register(Path("coin"), Coin);
    }

    public static string Path(string name) => Folder + "/" + name;

    /// <summary>Points a director at the registered templates.</summary>
    public static void Assign(GameMain director)
    {
        director.lightBlock = Load("light");
        director.heavyBlock = Load("heavy");
        director.lrmoveblock = Load("lrmoveblock");
        director.bang = Load("bang");
        director.starthigh = Load("startHigh");
        director.endhigh = Load("endHigh");
        director.dragmashion_pre = Load("DragMashion");
        director.swing_pre = Load("Swing");
        director.jumpLStep = Load("JumpLStep");
        director.jumpRStep = Load("JumpRStep");
        director.jumpStep = Load("JumpStep");
        director.coin_pre = Load("coin");
    }

    /// <summary>Gives a registry the three note materials.</summary>
    public static void Assign(GameScriptNodeManager registry)
    {
        registry.blue = Blue;
        registry.yellow = Yellow;
        registry.purple = Purple;
    }

    private static SceneObject? Load(string name) => Resources.Load<SceneObject>(Path(name));

    // A light note: its first child "CubeR" is the right piece, the hit target and the holder of
    // its look; "CubeL" is the second child, the piece that flies the other way.
    private static SceneObject LightNote(string name, bool move)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Tag = NoteTags.Light;
        root.AddComponent<blockManager>();
        var rest = new Vector3(0f, 0.3f, 0f);
        var height = move ? 0.55f : LightHeight;
        var width = move ? 1.1f : BlockWidth;
        var right = Piece("CubeR", root, rest, move ? MoveRight.Value : LightRight.Value);
        var left = Piece("CubeL", root, rest, move ? MoveLeft.Value : LightLeft.Value);
        var glow = Glow("Tlight", root, move ? CyanGlow : BlueGlow, width + 0.5f);
        var burst = Burst("daji", root, height, 6);
        var burstLow = Burst("dajiLow", root, height, 0);
        AddHitBox(right.SceneObject, height, width);
        var target = right.SceneObject.AddComponent<BlockCollision>();
        target.daji = burst;
        target.dajiLow = burstLow;
        target.TextureLight = glow;
        if (move)
        {
            var style = right.SceneObject.AddComponent<LRMoveBlock>();
            style.cubeL = left;
            style.cubeR = right;
            style.Tlight = glow;
            style.oldPosL = rest;
            style.oldPosR = rest;
            target.lrparent = style;
            root.AddComponent<MoveRoadBlock>();
        }
        else
        {
            var style = right.SceneObject.AddComponent<lightBlock>();
            style.cubeL = left;
            style.cubeR = right;
            style.Tlight = glow;
            target.lparent = style;
        }

        return root;
    }

    // A heavy note: two holders tagged "light", each with a target piece first and its partner second.
    private static SceneObject HeavyNote()
    {
        var root = SceneObject.CreateTemplate("heavy");
        root.AddComponent<blockManager>();
        var style = root.AddComponent<heavyBlock>();
        var rest = style.LRPOS;
        var l1 = new SceneObject("L1", root.Transform) { Tag = NoteTags.Light };
        l1.Transform.LocalPosition = style.l11;
        var l2 = new SceneObject("L2", root.Transform) { Tag = NoteTags.Light };
        l2.Transform.LocalPosition = style.l22;
        style.L1 = l1.Transform;
        style.L2 = l2.Transform;
        style.ligoneR = Piece("ligoneR", l1, rest, HeavyRight.Value);
        style.ligoneL = Piece("ligoneL", l1, rest, HeavyLeft.Value);
        style.ligtwoR = Piece("ligtwoR", l2, rest, HeavyRight.Value);
        style.ligtwoL = Piece("ligtwoL", l2, rest, HeavyLeft.Value);
        style.light1 = AddHitBox(style.ligoneR.SceneObject, HeavyHeight, BlockWidth);
        style.light2 = AddHitBox(style.ligtwoR.SceneObject, HeavyHeight, BlockWidth);
        var one = style.ligoneR.SceneObject.AddComponent<BlockCollision>();
        var two = style.ligtwoR.SceneObject.AddComponent<BlockCollision>();
        one.hparent = style;
        two.hparent = style;
        one.bro = two;
        two.bro = one;
        one.daji = Burst("daji", l1, HeavyHeight, 6);
        one.dajiLow = Burst("dajiLow", l1, HeavyHeight, 0);
        two.daji = Burst("daji", l2, HeavyHeight, 6);
        two.dajiLow = Burst("dajiLow", l2, HeavyHeight, 0);
        return root;
    }

    private static Transform Piece(string name, SceneObject parent, Vector3 rest, Mesh mesh)
    {
        var piece = new SceneObject(name, parent.Transform);
        piece.Transform.LocalPosition = rest;
        piece.Transform.LocalScale = new Vector3(PieceScale);
        piece.AddComponent<MeshRenderer>().Set(mesh, Blue);
        return piece.Transform;
    }

    // The box spans the whole block across and up, but only HitDepth along the road, centred on
    // the note's point.
    private static BoxCollider AddHitBox(SceneObject piece, float height, float width)
    {
        var box = piece.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var bottom = PieceBelowRoad / PieceScale;
        box.Center = new Vector3(0f, bottom + (height / PieceScale / 2f), 0f);
        box.Size = new Vector3(width / PieceScale, height / PieceScale, HitDepth / PieceScale);
        return box;
    }

    // One half of a block, in the piece's own units: the right half spans x from 0 to half the
    // width, and the block stands on the road surface.
    private static Mesh HalfBlock(bool right, float height, float width)
    {
        var size = new Vector3(width / 2f, height, BlockDepth) / PieceScale;
        var offset = new Vector3((right ? 1f : -1f) * size.X / 2f, (PieceBelowRoad / PieceScale) + (size.Y / 2f), 0f);
        return Shifted(MeshFactory.Box(size, right ? "block right" : "block left"), offset);
    }

    private static Mesh Shifted(Mesh mesh, Vector3 offset)
    {
        var vertices = mesh.Vertices;
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] += offset;
        }

        var indices = new int[mesh.SubMeshCount][];
        for (var s = 0; s < indices.Length; s++)
        {
            indices[s] = mesh.GetIndices(s);
        }

        mesh.Set(vertices, mesh.Normals, mesh.Uvs, indices);
        return mesh;
    }

    // A flat glow on the road under the block, hidden at the hit.
    private static SceneObject Glow(string name, SceneObject parent, Material material, float width)
    {
        var glow = new SceneObject(name, parent.Transform);
        glow.Transform.LocalPosition = new Vector3(0f, 0.47f + 0.02f, 0f);
        glow.AddComponent<MeshRenderer>().Set(MeshFactory.UnitCube, material);
        glow.Transform.LocalScale = new Vector3(width, 0.02f, BlockDepth + 0.6f);
        return glow;
    }

    // A hit burst: one emitter and `parts` more below it, of which the low-effect mode keeps the first four.
    private static ParticleEffect Burst(string name, SceneObject parent, float height, int parts)
    {
        var burst = new SceneObject(name, parent.Transform);
        burst.Transform.LocalPosition = new Vector3(0f, 0.47f + (height / 2f), 0f);
        var root = Emitter(burst, 0, parts == 0 ? 10 : 4);
        for (var i = 1; i <= parts; i++)
        {
            Emitter(new SceneObject("part" + i, burst.Transform), i, 5);
        }

        return root;
    }

    private static readonly Color[] SparkColours =
    [
        new(0.4f, 0.8f, 1f), new(1f, 1f, 1f), new(0.7f, 0.4f, 1f), new(0.3f, 0.6f, 1f), new(1f, 0.9f, 0.6f), new(0.8f, 0.5f, 1f),
    ];

    private static ParticleEffect Emitter(SceneObject obj, int kind, int count)
    {
        var effect = obj.AddComponent<ParticleEffect>();
        effect.Looping = false;
        effect.Duration = 0.05f;
        effect.EmissionRate = 0f;
        effect.BurstCount = count;
        effect.Lifetime = 0.35f + (0.05f * kind);
        effect.StartSpeed = 5f + kind;
        effect.StartSize = 0.25f - (0.02f * kind);
        effect.SpreadAngle = 180f;
        effect.Gravity = new Vector3(0f, -12f, 0f);
        effect.StartColor = SparkColours[kind % SparkColours.Length];
        effect.MaxParticles = 32;
        effect.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.2f);
        obj.AddComponent<ParticleRenderer>().Material = Sparks;
        return effect;
    }

    // Three looks under one root, named after the bomb styles, each its own trigger.
    private static SceneObject Bomb()
    {
        var root = SceneObject.CreateTemplate("bang");
        root.AddComponent<boomParent>();
        var normal = BombLook(root, "normal_boom", MeshFactory.UnitSphere, BombRed, new Vector3(0.8f));
        for (var i = 0; i < 4; i++)
        {
            var spike = new SceneObject("spike" + i, normal.Transform);
            spike.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f * i);
            spike.Transform.LocalScale = new Vector3(1.35f, 0.14f, 0.14f);
            spike.AddComponent<MeshRenderer>().Set(MeshFactory.UnitCube, BombBlack);
        }

        var bucket = BombLook(root, "bucket_boom", MeshFactory.UnitCylinder, BombRed, new Vector3(0.75f, 0.9f, 0.75f));
        var band = new SceneObject("band", bucket.Transform);
        band.Transform.LocalScale = new Vector3(1.04f, 0.22f, 1.04f);
        band.AddComponent<MeshRenderer>().Set(MeshFactory.UnitCylinder, BombBlack);

        var bone = BombLook(root, "bone_boom", MeshFactory.UnitSphere, BoneWhite, new Vector3(0.7f));
        for (var i = 0; i < 2; i++)
        {
            var cross = new SceneObject("bone" + i, bone.Transform);
            cross.Transform.LocalPosition = new Vector3(0f, -0.45f, 0f);
            cross.Transform.LocalEulerAngles = new Vector3(0f, 0f, i == 0 ? 35f : -35f);
            cross.Transform.LocalScale = new Vector3(1.5f, 0.18f, 0.18f);
            cross.AddComponent<MeshRenderer>().Set(MeshFactory.UnitCube, BombRed);
        }

        return root;
    }

    private static SceneObject BombLook(SceneObject root, string name, Mesh mesh, Material material, Vector3 scale)
    {
        var look = new SceneObject(name, root.Transform);
        look.Transform.LocalScale = scale;
        look.AddComponent<MeshRenderer>().Set(mesh, material);
        look.AddComponent<BoomCollider>();
        var sphere = look.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.5f;
        var burst = new SceneObject("boom", look.Transform);
        var effect = Emitter(burst, 1, 16);
        effect.StartColor = new Color(1f, 0.45f, 0.1f);
        return look;
    }

    // A gate over the whole road; the car drives through its trigger.
    private static SceneObject Gate(string name, Material material, bool start)
    {
        var root = SceneObject.CreateTemplate(name);
        if (start)
        {
            root.AddComponent<StartHighCollider>();
        }
        else
        {
            root.AddComponent<EndHighCollider>();
        }

        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 1.5f, 0f);
        box.Size = new Vector3(6f, 3f, 0.4f);
        Block(root, "pillarL", material, new Vector3(-3.1f, 2f, 0f), new Vector3(0.3f, 4f, 0.3f));
        Block(root, "pillarR", material, new Vector3(3.1f, 2f, 0f), new Vector3(0.3f, 4f, 0.3f));
        Block(root, "bar", material, new Vector3(0f, 4.1f, 0f), new Vector3(6.5f, 0.25f, 0.3f));
        return root;
    }

    // The press that holds the car: a head between two posts that lifts and slams on its cycle
    // (the curves are the machine's design, see ObstacleCurves). Its box is two wide, so only the
    // outer lanes pass it while it is down; its first child is its dust.
    private static SceneObject DragMachine()
    {
        var root = SceneObject.CreateTemplate("DragMashion");
        var machine = new SceneObject("Mashion", root.Transform);
        var dust = new SceneObject("eff", machine.Transform);
        dust.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        var effect = Emitter(dust, 4, 18);
        effect.StartColor = new Color(1f, 0.75f, 0.3f);
        var box = machine.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 1f, 0f);
        box.Size = new Vector3(2f, 2f, 1.5f);
        machine.AddComponent<Tavrune.Engine.Audio.AudioSource>().PlayOnEnable = false;
        var press = machine.AddComponent<Mashion>();
        press._YCurve = ObstacleCurves.DragLift();
        press._ShakeCurve = ObstacleCurves.DragShake();
        Block(machine, "head", Hazard, new Vector3(0f, 1.15f, 0f), new Vector3(2.2f, 1.5f, 1.6f));
        Block(machine, "stripe", BombBlack, new Vector3(0f, 0.45f, 0f), new Vector3(2.25f, 0.18f, 1.65f));
        Block(machine, "stripeTop", BombBlack, new Vector3(0f, 1.55f, 0f), new Vector3(2.25f, 0.18f, 1.65f));
        Block(machine, "shaft", Steel, new Vector3(0f, 3.2f, 0f), new Vector3(0.35f, 2.6f, 0.35f));
        Block(root, "postL", Steel, new Vector3(-1.3f, 2.75f, 0f), new Vector3(0.25f, 5.5f, 0.25f));
        Block(root, "postR", Steel, new Vector3(1.3f, 2.75f, 0f), new Vector3(0.25f, 5.5f, 0.25f));
        Block(root, "top", Hazard, new Vector3(0f, 5.6f, 0f), new Vector3(2.85f, 0.35f, 0.5f));
        return root;
    }

    // A hammer hanging from a pivot over the road's middle, on a frame at the road's edges; the
    // hammer "锤子" is two levels down, its head 5.6 below the pivot, which puts it at the car's
    // height. The swing is the hammer's design, see ObstacleCurves.
    private static SceneObject Hammer()
    {
        var root = SceneObject.CreateTemplate("Swing");
        var pivot = new SceneObject("pivot", root.Transform);
        pivot.Transform.LocalPosition = new Vector3(0f, 6.5f, 0f);
        var hammer = new SceneObject(GameMain.HammerName, pivot.Transform);
        hammer.AddComponent<SwingingBallTest>().swing_curve = ObstacleCurves.Swing();
        Block(hammer, "handle", Steel, new Vector3(0f, -2.7f, 0f), new Vector3(0.2f, 5.4f, 0.2f));
        Block(hammer, "head", BombRed, new Vector3(0f, -5.6f, 0f), new Vector3(1.6f, 0.9f, 0.9f));
        Block(hammer, "band", BombBlack, new Vector3(0f, -5.6f, 0f), new Vector3(0.5f, 0.95f, 0.95f));
        var box = hammer.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, -5.6f, 0f);
        box.Size = new Vector3(1.6f, 0.9f, 0.9f);
        Block(root, "beam", Hazard, new Vector3(0f, 6.6f, 0f), new Vector3(7f, 0.3f, 0.3f));
        Block(root, "postL", Steel, new Vector3(-3.4f, 3.3f, 0f), new Vector3(0.25f, 6.6f, 0.25f));
        Block(root, "postR", Steel, new Vector3(3.4f, 3.3f, 0f), new Vector3(0.25f, 6.6f, 0.25f));
        return root;
    }

    // A gold coin standing on edge; the director turns the root a quarter about x, so the model
    // spins about the road's up as it turns about its own z.
    private static SceneObject Coin()
    {
        var root = SceneObject.CreateTemplate("coin");
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.9f, 0.9f, 0.9f);
        var model = new SceneObject("goldcoin", root.Transform);
        model.Transform.LocalScale = new Vector3(0.7f, 0.7f, 0.7f);
        var disc = Block(model, "disc", Gold, Vector3.Zero, new Vector3(1f, 0.12f, 1f));
        disc.GetComponent<MeshRenderer>()!.Mesh = MeshFactory.UnitCylinder;
        var sparkle = new SceneObject("eff", root.Transform);
        var effect = Emitter(sparkle, 4, 12);
        effect.StartColor = new Color(1f, 0.85f, 0.3f);
        var pickup = root.AddComponent<CoinGameBox>();
        pickup.coinbox = box;
        pickup.goldcoin = model.Transform;
        pickup.poin = Load("point1");
        return root;
    }

    // The icon a picked-up coin sends to the display's coin counter.
    private static SceneObject CoinIcon()
    {
        var root = SceneObject.CreateTemplate("point1", ui: true);
        var image = root.AddComponent<Tavrune.Engine.UI.Image>();
        image.Color = Gold.Color;
        image.RaycastTarget = false;
        ((RectTransform)root.Transform).SizeDelta = new Vector2(56f, 56f);
        root.AddComponent<IconFlight>();
        return root;
    }

    // A ramp across the road; the side a step sends the car is shown by its arrow. The collider
    // sits on the root, whose name tells the car which way to jump.
    private static SceneObject JumpStep(string name, int side)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Tag = NoteTags.JumpStep;
        root.AddComponent<global::JumpStep>();
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 0.3f, 0f);
        box.Size = new Vector3(5.5f, 0.6f, 1f);
        var ramp = Block(root, "ramp", Ramp, new Vector3(0f, 0.25f, 0f), new Vector3(5.5f, 0.08f, 2.4f));
        ramp.Transform.LocalEulerAngles = new Vector3(-12f, 0f, 0f);
        for (var i = 0; i < 3; i++)
        {
            var arrow = Block(root, "arrow" + i, BombBlack, new Vector3((i - 1) * 1.2f, 0.42f, 0f), new Vector3(0.7f, 0.05f, 0.2f));
            arrow.Transform.LocalEulerAngles = new Vector3(-12f, side * 35f, 0f);
        }

        return root;
    }

    private static SceneObject Block(SceneObject parent, string name, Material material, Vector3 position, Vector3 scale)
    {
        var block = new SceneObject(name, parent.Transform);
        block.Transform.LocalPosition = position;
        block.Transform.LocalScale = scale;
        block.AddComponent<MeshRenderer>().Set(MeshFactory.UnitCube, material);
        return block;
    }

    private static Material Glowing(string name, Color colour, float glow)
    {
        var material = new Material(name) { Color = colour };
        material.SetFloat(Material.GlowProperty, glow);
        return material;
    }
}

/// <summary>Setting a renderer up in one call.</summary>
internal static class RendererSetup
{
    public static MeshRenderer Set(this MeshRenderer renderer, Mesh mesh, Material material)
    {
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }
}

using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Physics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Splines;
using Tavrune.Game.Run;

namespace Tavrune.Game.Setup;

/// <summary>
/// A developer page, not part of the game: every road object the run director places, on a
/// night road, placed by the director itself. After two seconds a car with the game's model
/// drives through, hits the notes in its lane and jumps over the jump steps. Opened with
/// --gallery notes.
/// </summary>
public static class GalleryNotesSceneBuilder
{
    public const string Name = "GalleryNotes";

    public static readonly Color Night = Color.FromBytes(14, 16, 34);

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build()
    {
        Time.targetFrameRate = 60;
        NoteTemplates.Register();
        var settings = RenderSettings.Current;
        settings.AmbientColor = new Color(0.3f, 0.32f, 0.45f);
        settings.Fog = true;
        settings.FogColor = Night;
        settings.FogStart = 60f;
        settings.FogEnd = 220f;
        var sun = new SceneObject("Moon light").AddComponent<Light>();
        sun.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);
        sun.Intensity = 0.8f;

        var spline = new SceneObject("LevelSpline").AddComponent<Spline>();
        spline.Type = SplineType.Linear;
        spline.SetPoints([new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0f, 0f, 2_000f))]);
        var config = ConfigCenter.Instance!;
        config.levelSpline = spline;
        config.level_end_len = 1_900f;
        var music = MusicCenter.Instance!;
        music.Zlast = 1_900f;
        music.rhythmList = Showcase();

        var road = new SceneObject("Road");
        road.Transform.LocalPosition = new Vector3(0f, -0.01f, 1_000f);
        road.Transform.LocalScale = new Vector3(6f, 0.02f, 2_000f);
        road.AddComponent<MeshRenderer>().Set(MeshFactory.UnitCube, new Material("asphalt") { Color = Color.FromBytes(38, 40, 56) });
        for (var lane = -2; lane <= 3; lane++)
        {
            var line = new SceneObject("line " + lane);
            line.Transform.LocalPosition = new Vector3(lane - 0.5f, 0.005f, 1_000f);
            line.Transform.LocalScale = new Vector3(0.05f, 0.02f, 2_000f);
            line.AddComponent<MeshRenderer>().Set(MeshFactory.UnitCube, NoteTemplates.BlueGlow);
        }

        NoteTemplates.Assign(new SceneObject("GameScriptNodeManager").AddComponent<GameScriptNodeManager>());
        GameRoad.Director();

        var car = new SceneObject("Player") { Tag = NoteTags.Player };
        car.Transform.LocalPosition = new Vector3(0f, 0f, 20f);
        car.AddComponent<Body>().IsKinematic = true;
        var box = car.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 0.5f, 0f);
        box.Size = new Vector3(1f, 1f, 1.8f);
        // The game's own car model in a holder one unit up, as the run's car carries it, so the
        // jump steps throw it as they throw the player's car; its wheels turn from the start.
        var jump = new SceneObject("CarJumpAnim").AddComponent<CarJumpAnim>();
        var holder = new SceneObject("Car", car.Transform);
        holder.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var model = EngineObject.Instantiate(PlayerTemplate.BuiltInCars[0], holder.Transform);
        if (model.GetComponent<HasWheelCar>() is { } wheels)
        {
            wheels.canRotate = true;
        }

        jump.RegisterCar(holder.Transform);
        car.AddComponent<GalleryNoteCar>();

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 400f;
        camera.BackgroundColor = Night;
        cameraObject.AddComponent<ScreeVibration>().Enabled = false;
        cameraObject.Transform.LocalPosition = new Vector3(0f, 8.87f, 20f - 25.83f);
        cameraObject.Transform.LocalEulerAngles = new Vector3(8f, 0f, 0f);
        cameraObject.AddComponent<GalleryNoteCamera>().Car = car.Transform;
    }

    // Every kind, a few units apart, in the lanes the layout would give them.
    private static List<Rhythm> Showcase()
    {
        (string Kind, float Len, int Lane, BlockStyle Style)[] items =
        [
            ("light", 40f, 2, BlockStyle.blue_Block), ("light", 44f, 0, BlockStyle.purple_Block),
            ("heavy", 50f, 3, BlockStyle.blue_Block), ("bang", 50f, 0, BlockStyle.normal_boom),
            ("lrmove", 58f, 1, BlockStyle.purple_Block), ("bang", 62f, 4, BlockStyle.bucket_boom),
            ("light", 66f, 2, BlockStyle.yellow_Block), ("bang", 70f, 0, BlockStyle.bone_boom),
            ("startHigh", 76f, 2, BlockStyle.blue_Block), ("heavy", 82f, 1, BlockStyle.purple_Block),
            ("Jump", 90f, 0, BlockStyle.blue_Block), ("Swing", 100f, 2, BlockStyle.blue_Block),
            ("DragMashion", 110f, 2, BlockStyle.blue_Block), ("startLong", 118f, 2, BlockStyle.blue_Block),
            ("endLong", 142f, 2, BlockStyle.blue_Block), ("endHigh", 150f, 2, BlockStyle.blue_Block),
            ("Jump", 158f, 4, BlockStyle.blue_Block), ("light", 166f, 2, BlockStyle.purple_Block),
        ];
        var list = new List<Rhythm>();
        foreach (var (kind, len, lane, style) in items)
        {
            var height = kind switch
            {
                "light" or "lrmove" => -0.47f,
                "heavy" => 0.5f,
                "bang" => 1f,
                _ => 0f,
            };
            var x = kind is "light" or "heavy" or "lrmove" or "bang" or "startLong" or "endLong" ? lane - 2f : 0f;
            list.Add(new Rhythm
            {
                pressKey = kind,
                index = lane,
                len = len,
                style = style,
                pos = new SplineSample { Position = new Vector3(x, height, len), Forward = Vector3.UnitZ, Up = Vector3.UnitY },
            });
        }

        return list;
    }
}

/// <summary>
/// The gallery's car, without the run's controller: it stands two seconds, then drives, hands
/// the notes it touches their hit and jumps over the jump steps it meets.
/// </summary>
public sealed class GalleryNoteCar : Component
{
    public float StartAfter = 2f;

    protected override void Update()
    {
        if (Time.time > StartAfter)
        {
            Transform.Position += new Vector3(0f, 0f, 50f * Time.deltaTime);
        }

        EventCenter.Dispatch(EventEnum.ZChange, Transform.Position.Z);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Transform.Parent?.SceneObject.CompareTag(NoteTags.Light) == true && other.Transform.Position.Z >= Transform.Position.Z)
        {
            other.GetComponent<BlockCollision>()?.OnAnimPlay();
        }
        else if (other.CompareTag(Role.jumpTAG))
        {
            CarJumpAnim.Instance?.ReStart(RoleCollider.GetSensitiveByName(other.SceneObject.Name));
        }
    }
}

/// <summary>Keeps the gallery's camera behind the car.</summary>
public sealed class GalleryNoteCamera : Component
{
    public Transform? Car;

    protected override void LateUpdate()
    {
        if (Car is not null)
        {
            Transform.LocalPosition = new Vector3(0f, 8.87f, Car.Position.Z - 25.83f);
        }
    }
}

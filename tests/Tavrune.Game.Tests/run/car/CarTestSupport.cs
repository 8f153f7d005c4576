using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Physics;
using Tavrune.Engine.Splines;
using Tavrune.Game.Content;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Content;

namespace Tavrune.Game.Tests.Run;

/// <summary>
/// The player's car on a headless host, on a level spline (straight along +z unless given), with
/// what it raised on the event bus and what it asked of the run's other parts recorded.
/// </summary>
internal sealed class CarRig : IDisposable
{
    private static readonly EventEnum[] Raised =
        [EventEnum.RoleLen, EventEnum.ZChange, EventEnum.BuildZChange, EventEnum.OnDragInput, EventEnum.SkillTip, EventEnum.OpenWheel, EventEnum.CloseWheel];

    /// <param name="beforeCar">What the scene holds before the car is made (the car wakes and starts with it).</param>
    public CarRig(Spline? road = null, Action? beforeCar = null)
    {
        AssetCatalogueRegistry.Current = Catalogue;
        Road = road ?? LayoutHost.StraightRoad();
        Config.levelSpline = Road;
        Songs.Zlast = 100_000f;
        foreach (var key in Raised)
        {
            EventCenter.AddListener(key, payload => Heard.Add((key, payload)));
        }

        Role.StartSong = () => SongStarts++;
        Role.FirstQuarterPassed = () => FirstQuarters++;
        Role.HitNote = note => Hits.Add((note, Role.Instance?.Transform.Position.Z ?? float.NaN));
        beforeCar?.Invoke();
        Car = PlayerTemplate.Create();
        Host.Step();
    }

    public HeadlessHost Host { get; } = new();

    public FakeCatalogue Catalogue { get; } = new();

    public Spline Road { get; }

    public Role Car { get; }

    public List<(EventEnum Key, object? Payload)> Heard { get; } = [];

    /// <summary>The note targets hit, with the car's z at the hit.</summary>
    public List<(SceneObject Note, float CarZ)> Hits { get; } = [];

    public int SongStarts { get; private set; }

    public int FirstQuarters { get; private set; }

    public static ConfigCenter Config => ConfigCenter.Instance ?? throw new InvalidOperationException("no configuration centre");

    public static PlayerCenter Player => PlayerCenter.Instance ?? throw new InvalidOperationException("no player centre");

    public static MusicCenter Songs => MusicCenter.Instance ?? throw new InvalidOperationException("no song centre");

    public Transform Holder => Car.tran_child ?? throw new InvalidOperationException("the car has no model holder");

    public BoxCollider Box => Car.Mybox ?? throw new InvalidOperationException("the car has no trigger box");

    public List<object?> Payloads(EventEnum key) => [.. Heard.Where(h => h.Key == key).Select(h => h.Payload)];

    /// <summary>The run's song playing on the sound manager's music source, 40 s long.</summary>
    public static SoundManager PlayRunSong(string name)
    {
        var sound = SoundManager.Instance ?? throw new InvalidOperationException("no sound manager");
        sound.Init();
        var clip = TinyWav.Clip(name, 40f);
        Songs.nowclip = clip;
        sound.AudioPlay(clip, false);
        return sound;
    }

    /// <summary>The run going, as if the start tween had ended.</summary>
    public void Drive() => Car.isGame = true;

    /// <summary>A note target as the spawner places one: a trigger box under a parent tagged "light", at a road distance and lane offset.</summary>
    public SceneObject Note(float distance, float lane = 0f, float depth = 1f)
    {
        var sample = Road.EvaluateByDistance(distance);
        var root = new SceneObject("light(Clone)") { Tag = Role.LightTAG };
        root.Transform.Position = sample.Position + (sample.Right * lane);
        root.Transform.Rotation = sample.Rotation;
        var target = new SceneObject("CubeR", root.Transform);
        target.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var box = target.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1f, 1f, depth);
        return target;
    }

    public void Dispose()
    {
        Role.StartSong = null;
        Role.FirstQuarterPassed = null;
        Role.HitNote = null;
        Host.Dispose();
        AssetCatalogueRegistry.Reset();
    }
}

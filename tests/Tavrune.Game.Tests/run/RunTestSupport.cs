using System.Globalization;
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Physics;
using Tavrune.Engine.Splines;
using Tavrune.Game.Run;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Run;

/// <summary>
/// A headless run without its car: a straight level road, the registry with the note materials,
/// the director with the real road-object templates, and a test car that drives where it is put,
/// tells the road where it is every frame and hands the notes it touches their hit, as the car
/// controller does.
/// </summary>
internal sealed class RunHost : IDisposable
{
    public RunHost()
    {
        Host = new HeadlessHost();
        NoteTemplates.Register();
        Road = LayoutHost.StraightRoad();
        Config.levelSpline = Road;
        Config.level_end_len = 20_000f;
        Songs.Zlast = 10_000f;
        var registry = new SceneObject("registry").AddComponent<GameScriptNodeManager>();
        NoteTemplates.Assign(registry);
        _ = Score;
    }

    public HeadlessHost Host { get; }

    public Spline Road { get; }

    public GameMain Director { get; private set; } = null!;

    public TestCar Car { get; private set; } = null!;

    public Transform Road3D { get; private set; } = null!;

    public static ConfigCenter Config => ConfigCenter.Instance ?? throw new InvalidOperationException("no configuration centre");

    public static MusicCenter Songs => MusicCenter.Instance ?? throw new InvalidOperationException("no song centre");

    public static ScoreManager Score => ScoreManager.Instance ?? throw new InvalidOperationException("no score keeper");

    public static ObjectPool Pool => ObjectPool.Instance ?? throw new InvalidOperationException("no pool");

    /// <summary>
    /// Entries from "kind:len" or "kind:len:lane" words, laid where the layout puts them on the
    /// straight road (z = len, x = lane offset, the kind's height); a trailing "!" leaves the
    /// entry without a place, as the layout does past the clip's end.
    /// </summary>
    public static List<Rhythm> Entries(string words)
    {
        var list = new List<Rhythm>();
        foreach (var word in words.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var leftOut = word.EndsWith('!');
            var parts = word.TrimEnd('!').Split(':');
            var len = float.Parse(parts[1], CultureInfo.InvariantCulture);
            var lane = parts.Length > 2 ? int.Parse(parts[2], CultureInfo.InvariantCulture) : 2;
            var kind = parts[0];
            var height = kind switch
            {
                RhythmKind.Light or RhythmKind.LrMove => -0.47f,
                RhythmKind.Heavy => 0.5f,
                RhythmKind.Bang => 1f,
                _ => 0f,
            };
            var x = kind is RhythmKind.Light or RhythmKind.Heavy or RhythmKind.LrMove or RhythmKind.Bang
                or RhythmKind.StartLong or RhythmKind.EndLong or RhythmKind.StartLightLong or RhythmKind.EndLightLong
                ? -2f + lane
                : 0f;
            var entry = new Rhythm
            {
                pressKey = kind,
                index = lane,
                len = len,
                time = ((len - 20f) / 50f - 1f) * 1000f,
                style = kind == RhythmKind.Bang ? BlockStyle.normal_boom : BlockStyle.blue_Block,
            };
            if (!leftOut)
            {
                entry.pos = new SplineSample { Position = new Vector3(x, height, len), Forward = Vector3.UnitZ, Up = Vector3.UnitY };
            }

            list.Add(entry);
        }

        return list;
    }

    /// <summary>Starts a run over <paramref name="notes"/> with the car at z <paramref name="carZ"/>.</summary>
    public void Start(List<Rhythm> notes, float carZ = 0f)
    {
        Songs.rhythmList = notes;
        var road = new SceneObject("blockParent");
        Road3D = road.Transform;
        var holder = new SceneObject("GameMain");
        holder.SetActive(false);
        Director = holder.AddComponent<GameMain>();
        Director.blockParent = road.Transform;
        NoteTemplates.Assign(Director);
        holder.SetActive(true);
        Car = new SceneObject("car").AddComponent<TestCar>();
        Car.Transform.Position = new Vector3(0f, 0f, carZ);
    }

    /// <summary>Ends the run's scene objects, as leaving the game scene does; the pool forgets them.</summary>
    public void EndRun()
    {
        EngineObject.DestroyImmediate(Director.SceneObject);
        EngineObject.DestroyImmediate(Car.SceneObject);
        EngineObject.DestroyImmediate(Road3D.SceneObject);
        Pool.ClearPool();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Host.Step();
        }
    }

    /// <summary>The placed road objects that are on the road now (not pooled), by name.</summary>
    public List<SceneObject> OnRoad(string name) => [.. Road3D.SceneObject.Children.Where(o => o.Name == name && o.ActiveSelf && o.IsAlive)];

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// The car as the notes meet it: a box tagged "Player" under a body, 0.9 ahead of its point; it
/// raises the car's move every frame and hands a touched target ahead of it its hit.
/// </summary>
internal sealed class TestCar : Component
{
    public BoxCollider Box = null!;

    /// <summary>Distance driven per second; 0 stands.</summary>
    public float Speed;

    public int Hits;

    /// <summary>How far the last target touched lay ahead of the car's point at the contact.</summary>
    public float HitGap;

    protected override void Awake()
    {
        Tag = NoteTags.Player;
        SceneObject.AddComponent<Body>().IsKinematic = true;
        Box = SceneObject.AddComponent<BoxCollider>();
        Box.IsTrigger = true;
        Box.Center = new Vector3(0f, 0.5f, 0f);
        Box.Size = new Vector3(1f, 1f, 1.8f);
    }

    protected override void Update()
    {
        Transform.Position += new Vector3(0f, 0f, Speed * Time.deltaTime);
        EventCenter.Dispatch(EventEnum.ZChange, Transform.Position.Z);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Transform.Parent?.SceneObject.CompareTag(NoteTags.Light) == true
            && other.Transform.Position.Z - Transform.Position.Z >= 0f
            && other.GetComponent<BlockCollision>() is { } target)
        {
            Hits++;
            HitGap = other.Transform.Position.Z - Transform.Position.Z;
            target.OnAnimPlay();
        }
    }
}

/// <summary>What the event bus carried during a test, in order.</summary>
internal sealed class BusLog : IDisposable
{
    private readonly List<(EventEnum Key, Action<object?> Listener)> listeners = [];

    public BusLog(params EventEnum[] keys)
    {
        foreach (var key in keys)
        {
            Action<object?> listener = payload => Seen.Add((key, payload));
            listeners.Add((key, listener));
            EventCenter.AddListener(key, listener);
        }
    }

    public List<(EventEnum Key, object? Payload)> Seen { get; } = [];

    public IEnumerable<object?> Of(EventEnum key) => Seen.Where(s => s.Key == key).Select(s => s.Payload);

    public void Dispose()
    {
        foreach (var (key, listener) in listeners)
        {
            EventCenter.RemoveListener(key, listener);
        }
    }
}

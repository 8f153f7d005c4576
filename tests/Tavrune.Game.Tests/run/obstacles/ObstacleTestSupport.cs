using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Physics;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Run;

/// <summary>
/// Scene "Game" with a run going and nothing on the road near the car, where a test puts the
/// road objects it needs a given distance ahead of the car and in a given lane.
/// </summary>
internal sealed class ObstacleRig : IDisposable
{
    public ObstacleRig(int lives = 3)
    {
        ConfigCenter.Instance!.Play_num = 2;
        Game.Load(GameSceneRig.ShortMap(from: 30000f, to: 30500f, every: 500f), clipSeconds: 40f);
        if (!Game.StartRun())
        {
            throw new InvalidOperationException("the drag never started the run");
        }

        // The song starts a second after the car.
        Game.Host.RunFor(1.1);
        Player.hp = lives;
        SteerTo(0f);
    }

    public GameSceneRig Game { get; } = new();

    public static Role Car => Role.Instance ?? throw new InvalidOperationException("no car");

    public static PlayerCenter Player => PlayerCenter.Instance!;

    public static GameMain Director => GameMain.Instance ?? throw new InvalidOperationException("no director");

    /// <summary>A road object from its template, <paramref name="ahead"/> along the road from the car's point, in lane offset <paramref name="x"/>.</summary>
    public SceneObject Place(SceneObject? template, float ahead, float x = 0f, float up = 0f)
    {
        var spline = ConfigCenter.Instance!.levelSpline!;
        var sample = spline.EvaluateByDistance(Car.player_now_len + ahead);
        var obj = EngineObject.Instantiate(template ?? throw new InvalidOperationException("no template"), Director.blockParent);
        obj.Transform.SetLocalPositionAndRotation(sample.Position + (sample.Right * x) + (sample.Up * up), sample.Rotation);
        obj.SetActive(true);
        return obj;
    }

    public boomParent Bomb(float ahead, float x = 0f, BlockStyle look = BlockStyle.normal_boom)
    {
        var bomb = Place(Director.bang, ahead, x, up: 1f).GetComponent<boomParent>()!;
        bomb.Init(look);
        return bomb;
    }

    /// <summary>A drag machine whose press will be down as the car arrives.</summary>
    public Mashion Press(float ahead, float x = 0f)
    {
        var press = Place(Director.dragmashion_pre, ahead, x).FindChild("Mashion")!.GetComponent<Mashion>()!;
        press.timeCount = 1f;
        return press;
    }

    /// <summary>A hammer that stands still in the middle of the road.</summary>
    public SwingingBallTest Hammer(float ahead)
    {
        var hammer = Place(Director.swing_pre, ahead).Find("pivot/" + GameMain.HammerName)!.GetComponent<SwingingBallTest>()!;
        hammer.canswing = false;
        hammer.Transform.Parent!.LocalEulerAngles = Vector3.Zero;
        return hammer;
    }

    /// <summary>Steers the car to lane offset <paramref name="x"/> at once.</summary>
    public static void SteerTo(float x) => Car.MoveX((x - Car.TargetX) / Car.axisSensitive);

    /// <summary>Makes the engine raise the car's contacts again, as the shield's resize of its box does.</summary>
    public void Touch()
    {
        var box = Car.Mybox!;
        box.Size += new Vector3(0.01f, 0f, 0f);
        Game.Host.Step();
        box.Size -= new Vector3(0.01f, 0f, 0f);
        Game.Host.Step();
    }

    public void Run(double seconds) => Game.Host.RunFor(seconds);

    public static bool OnRoad(SceneObject obj) => obj.IsAlive && obj.ActiveSelf;

    /// <summary>What the revive page does when it gives the car its lives back.</summary>
    public static void Revive()
    {
        Player.hp = Player.addHP;
        Car.player_die = 1f;
        Car.isTouch = true;
        SoundManager.Instance!.AudioUnPause();
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>A solid box tagged as the car, under a body, that drives along z at a set speed.</summary>
internal sealed class SolidCar : Component
{
    public BoxCollider Box = null!;
    public float Speed;

    protected override void Awake()
    {
        Tag = NoteTags.Player;
        SceneObject.AddComponent<Body>().IsKinematic = true;
        Box = SceneObject.AddComponent<BoxCollider>();
        Box.Size = Vector3.One;
    }

    protected override void Update() => Transform.Position += new Vector3(0f, 0f, Speed * Time.deltaTime);
}

using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Physics;
using Tavrune.Engine.UI;
using Tavrune.Game.Tests.Run;
using Page = GameUIManager.Page;

namespace Tavrune.Game.Tests.Screens;

/// <summary>
/// Scene "Game" driven as a player who does not steer: the finger that started the run stays
/// still, so the car keeps to the centre lane and meets every crash box laid across it. Buttons
/// are tapped at their centres on the screen; a small wiggle is the drag that resumes a run.
/// </summary>
internal sealed class InterruptRig : IDisposable
{
    private readonly Quorv.DesktopVideoAnswer previousVideo = Quorv.QuorvSdk.DesktopVideo;
    private readonly Tavrune.Game.Tests.Platform.SdkOffUnlessChosen sdk = new();
    private Vector2 finger = new(540f, 700f);
    private bool wiggle;

    public InterruptRig(int playCount, Quorv.DesktopVideoAnswer video = Quorv.DesktopVideoAnswer.Grant)
    {
        Quorv.QuorvSdk.DesktopVideo = video;
        ConfigCenter.Instance!.IsNewPlayer = false;
        ConfigCenter.Instance.Play_num = playCount;
    }

    public GameSceneRig Game { get; } = new();

    public Tavrune.Engine.Hosting.HeadlessHost Host => Game.Host;

    public static GameScriptNodeManager Registry => GameSceneRig.Registry;

    public static Remake Revive => Registry.remake!;

    public static PuaseUI PausePage => Registry.parseUI!;

    /// <summary>Loads a run of light notes from 1.5 s to <paramref name="seconds"/> with a crash box across the centre lane at each time (ms).</summary>
    public void Load(float seconds, params float[] crashAtMs)
    {
        Game.Load(GameSceneRig.ShortMap(from: 1500f, to: (seconds - 2f) * 1000f, every: 500f), clipSeconds: seconds);
        foreach (var ms in crashAtMs)
        {
            CrashBox.Place(ms);
        }
    }

    /// <summary>Presses and wiggles until the run's clock goes, then holds the finger still.</summary>
    public void StartRun()
    {
        Host.Pointer.Press(finger);
        Host.Step();
        Assert.True(Host.RunUntil(() =>
        {
            Wiggle();
            return Role.Instance?.isGame == true;
        }, maxSeconds: 5), "the drag never started the run");
        Host.RunFor(1.2);
    }

    /// <summary>Runs with the finger still until the car has lost its last heart; the time it did.</summary>
    public double RunToCrash(double maxSeconds = 20)
    {
        Assert.True(Host.RunUntil(() => Role.Instance is { player_die: < 0.5f }, maxSeconds), "the car never crashed");
        return Time.unscaledTimeAsDouble;
    }

    /// <summary>Runs to the next crash and on until the revive page is up; the time it opened.</summary>
    public double CrashToRevivePage()
    {
        RunToCrash();
        Assert.True(Host.RunUntil(() => Shown(Page.Remake), 1), "no revive page after the crash");
        return Time.unscaledTimeAsDouble;
    }

    /// <summary>Runs to the next crash, watches the revive page's video and waits for the start page to come back.</summary>
    public void ReviveByVideo()
    {
        CrashToRevivePage();
        Host.RunFor(0.5);
        Tap(Revive.adunlock!);
        Assert.True(RunUntil(() => Shown(Page.StartInit), 1), "the start page did not reopen after the video");
    }

    public bool RunUntil(Func<bool> done, double maxSeconds) => Host.RunUntil(done, maxSeconds);

    /// <summary>Drags a little each frame until <paramref name="done"/>.</summary>
    public bool WiggleUntil(Func<bool> done, double maxSeconds = 2) => Host.RunUntil(() =>
    {
        Wiggle();
        return done();
    }, maxSeconds);

    /// <summary>Lifts the steering finger and taps the button, then puts the finger back down.</summary>
    public void Tap(Button button)
    {
        var rect = (RectTransform)button.Transform;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        Host.Pointer.Release();
        Host.Step();
        Host.Pointer.Press(centre);
        Host.Step();
        Host.Pointer.Release();
        Host.Step();
        Host.Pointer.Press(finger);
        Host.Step();
    }

    public static PageGroup PageOf(Page page) => GameSceneRig.PageOf(page);

    public static bool Shown(Page page) => PageOf(page) is { Alpha: 1f, BlocksRaycasts: true };

    public static bool Hidden(Page page) => PageOf(page) is { Alpha: 0f, BlocksRaycasts: false };

    /// <summary>The texts shown on a page, for finding a label by what it says.</summary>
    public static IEnumerable<string> TextsOn(Page page) =>
        PageOf(page).SceneObject.GetComponentsInChildren<Tavrune.Engine.UI.Text>(includeInactive: false).Select(t => t.Content);

    public static string Word(string key) => LanguageManager.Instance!.GetValueToKey(key);

    public void Dispose()
    {
        Game.Dispose();
        Quorv.QuorvSdk.DesktopVideo = previousVideo;
        sdk.Dispose();
    }

    private void Wiggle()
    {
        wiggle = !wiggle;
        finger = finger with { X = finger.X + (wiggle ? 3f : -3f) };
        Host.Pointer.Move(finger);
    }
}

/// <summary>An obstacle across the centre lane whose first touch by the car costs a life.</summary>
internal sealed class CrashBox : Component
{
    private bool touched;

    public static void Place(float noteMs)
    {
        var spline = ConfigCenter.Instance!.levelSpline!;
        var sample = spline.EvaluateByDistance(20f + (50f * ((noteMs / 1000f) + 1f)));
        var box = new SceneObject("crash");
        box.Transform.Position = sample.Position + new Vector3(0f, 1f, 0f);
        box.Transform.Rotation = sample.Rotation;
        var collider = box.AddComponent<BoxCollider>();
        collider.IsTrigger = true;
        collider.Size = new Vector3(1.2f, 2f, 1f);
        box.AddComponent<CrashBox>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!touched && other.CompareTag(NoteTags.Player))
        {
            touched = true;
            if (!ObstacleContact.CarIsDead)
            {
                ObstacleContact.LoseLife();
            }
        }
    }
}

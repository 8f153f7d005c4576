using System.Collections;
using System.Numerics;
using Quorv;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.InputSystem;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Physics;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The player's car and the keeper of the run's clock. Each frame it moves the clock on while
/// the run goes, puts the car on the level spline where the clock says, and tells the road
/// where the car is; drags steer the car model sideways; the skill shield widens its trigger box.
/// </summary>
public sealed class Role : Component, IAREvent
{
    public const string LightTAG = "light";
    public const string jumpTAG = "JumpStep";

    /// <summary>The name of the car's object and the tag of its trigger box, which obstacles test.</summary>
    public const string PlayerName = "Player";

    public const string MainCameraName = "Main Camera";

    /// <summary>Steering never gets slower than this, whatever the side-speed setting says.</summary>
    public const float MinSensitivity = 6f;

    public const float BaseSensitivity = 24f;

    /// <summary>Seconds of accumulated frame time between two scenery-recycling signals.</summary>
    public const float BuildZChangeEvery = 2f;

    /// <summary>Held in a drag machine, the car is free once its model is this far to either side.</summary>
    public const float ColliEscape = 1.7f;

    public const float ShieldSeconds = 6f;
    public const float ShieldBlink = 0.5f;
    public const int ShieldTips = 7;
    public const float StoppedShieldWidth = 0.66f;

    /// <summary>The live car, set when it is enabled.</summary>
    public static Role? Instance;

    public bool isGame;
    public bool isPause;
    public bool isTouch = true;
    public float player_die = 1f;
    public bool isColli;
    public float colliObj_x;
    public bool isSkill;
    public bool soucePause;

    /// <summary>The run's clock in seconds; a double, so a long song ends where its notes are.</summary>
    public double gameTime;

    public float MoveFactor = 1f;
    public float player_now_len;
    public float TargetX;
    public float axisSensitive = BaseSensitivity;
    public float ANGLE_FACTOR = 300f;
    public float rl_speed;
    public float build_z_change_wait;
    public int DotNum = 1;
    public bool isStopMusic;

    public float cameraAngle = 8f;
    public float cameraMoveY = 8.87f;
    public float cameraMoveZ = -25.83f;

    // The box's front face stands half a unit ahead of the car's point, so a note whose own box
    // is at most one unit deep is met no more than one unit (20 ms at 50 a second) early. It
    // spans the road from its surface (the holder rides one unit above it) to two units up.
    public Vector3 normolcenter = new(0f, 0f, -0.5f);
    public Vector3 normolsize = new(1f, 2f, 2f);
    public Vector3 skillcenter = new(0f, 0.5f, -0.5f);
    public Vector3 skillsize = new(4f, 3f, 2f);

    /// <summary>The car model's holder: the first child, carrying the trigger box.</summary>
    public Transform? tran_child;

    /// <summary>The full-screen drag surface; set in the scene.</summary>
    public PointerHandleEvent? event_handle;

    /// <summary>The shield's effect; the audio source on its object is the skill sound.</summary>
    public ParticleEffect? jianwu;

    public ParticleEffect? WindParticle;

    public CarDragTip? carDragTip;

    public Transform? mainCamera;

    private BoxCollider? mybox;
    private AudioSource? jws;
    private Action<PointerEventData>? dragHandler;
    private Action<object?>? onUseSkill;
    private Action<object?>? onStopSkill;
    private Action<object?>? onDragInput;
    private Tween? moveFactorTween;
    private Tween? fadeTween;
    private ConfigCenter? config;
    private PlayerCenter? player;
    private MusicCenter? songs;
    private SoundManager? sound;

    // The song's lead and the player's alignment, read when the run starts: a stored setting is
    // not read every frame.
    private double songLead = GameClock.SongLead;

    // The car's z when the previous contact pass ran: contacts are swept over the last frame, so
    // a note met anywhere along it still counts once the car's point has moved past it.
    private float lastPassZ;
    private float sweepFromZ;
    private bool passSeen;

    // One box for each of the two payloads raised every frame, refreshed in place: every listener
    // reads the float as it is raised and keeps no payload, and a running car would otherwise
    // allocate two boxes a frame.
    private readonly object boxedZ = 0f;
    private readonly object boxedLen = 0f;

    /// <summary>The director's song start (it plays the song after its delay); none outside a run.</summary>
    public static Action? StartSong { get; set; }

    /// <summary>The frame-rate watch's report, once per run as the car passes the song's first quarter.</summary>
    public static Action? FirstQuarterPassed { get; set; }

    /// <summary>A note's hit, given the note target the car touched.</summary>
    public static Action<SceneObject>? HitNote { get; set; }

    /// <summary>The game scene's page switcher; the scene's own one unless the scene says otherwise.</summary>
    public static Func<GameUIManager?> PageSwitcher { get; set; } = static () => FindActive<GameUIManager>();

    public float PlayerDie
    {
        get => player_die;
        set => player_die = value;
    }

    public BoxCollider? Mybox => mybox ??= tran_child?.SceneObject.GetComponent<BoxCollider>();

    public AudioSource? JwS => jws ??= jianwu?.SceneObject.GetComponent<AudioSource>();

    /// <summary>The steering sensitivity the side-speed offset gives.</summary>
    public static float SensitivityFor(float rlSpeedOffset) => MathF.Max(MinSensitivity, BaseSensitivity + rlSpeedOffset);

    public void AddEvent()
    {
        EventCenter.AddListener(EventEnum.UseSkill, onUseSkill ??= OnUseSkill);
        EventCenter.AddListener(EventEnum.OnStopSkillCompolete, onStopSkill ??= OnStopSkillCompolete);
        EventCenter.AddListener(EventEnum.OnDragInput, onDragInput ??= OnDragInputHeard);
    }

    public void RemoveEvent()
    {
        EventCenter.RemoveListener(EventEnum.UseSkill, onUseSkill ??= OnUseSkill);
        EventCenter.RemoveListener(EventEnum.OnStopSkillCompolete, onStopSkill ??= OnStopSkillCompolete);
        EventCenter.RemoveListener(EventEnum.OnDragInput, onDragInput ??= OnDragInputHeard);
    }

    protected override void Awake()
    {
        if (SceneObject.ChildCount > 0)
        {
            tran_child = SceneObject.GetChild(0).Transform;
            tran_child.LocalPosition = new Vector3(0f, 1f, 0f);
            tran_child.SceneObject.GetOrAddComponent<CarLean>();
            tran_child.SceneObject.GetOrAddComponent<CarFinishAnim>();
        }

        mainCamera ??= FindActiveObject(MainCameraName)?.Transform;
        AddEvent();
        SwitchOn();
    }

    protected override void OnEnable()
    {
        isGame = false;
        isTouch = true;
        player_die = 1f;
        Instance = this;
        ChangeRLspeed();
        Input.multiTouchEnabled = false;
    }

    protected override void Start()
    {
        axisSensitive = SensitivityFor(Config.rl_speed_offset);

        // The car waits at the start of the road, where the clock stands, before the first drag:
        // the road ahead fills from there, and the follow camera's offset is taken from there.
        PlaceOnSpline();
    }

    protected override void OnDestroy()
    {
        RemoveEvent();
        SwitchOff();

        // The music source outlives the run: a fade cut short by the scene change would leave
        // the next scene's music quiet, or stop it when it ended there.
        if (fadeTween is { IsActive: true } fade)
        {
            fade.Kill();
            if (Sound?._audioSource is { } music)
            {
                music.Volume = 1f;
            }
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    private ConfigCenter Config => config ??= ConfigCenter.Instance ?? throw new InvalidOperationException("no configuration centre");

    private PlayerCenter Player => player ??= PlayerCenter.Instance ?? throw new InvalidOperationException("no player centre");

    private MusicCenter Songs => songs ??= MusicCenter.Instance ?? throw new InvalidOperationException("no song centre");

    private SoundManager? Sound => sound ??= SoundManager.Instance;

    private float CarZ => Transform.Position.Z;

    protected override void FixedUpdate()
    {
        var z = CarZ;
        sweepFromZ = passSeen ? lastPassZ : z;
        lastPassZ = z;
        passSeen = true;
    }

    protected override void Update()
    {
        // A developer's key: a released build's keyboard must not hand out the shield.
        if (Input.GetKeyDown("k") && Quorv.AppConfig.BUILD_TYPE != Quorv.BuildType.Release)
        {
            OnUseSkill(null);
        }

        ReleaseHoldOfTheDead();

        var dt = Time.deltaTime;
        build_z_change_wait += dt;
        if (build_z_change_wait >= BuildZChangeEvery)
        {
            EventCenter.Dispatch(EventEnum.BuildZChange, CarZ);
            build_z_change_wait = 0f;
        }

        if (ClockRuns)
        {
            gameTime = GameClock.Advance(gameTime, Time.deltaTimeAsDouble, MoveFactor, SongTarget());
            PlaceOnSpline();
            EventCenter.Dispatch(EventEnum.RoleLen, Refreshed(boxedLen, player_now_len));
        }

        var z = CarZ;
        FadeOutTutorialEnd(z);
        EventCenter.Dispatch(EventEnum.ZChange, Refreshed(boxedZ, z));

        if (DotNum != 4 && Songs.Zlast * 0.25f * DotNum < z)
        {
            if (DotNum == 1)
            {
                FirstQuarterPassed?.Invoke();
            }

            DotNum++;
        }
    }

    private void PlaceOnSpline()
    {
        player_now_len = (float)((Player.playerSpeed * gameTime) + 20.0);
        if (Config.levelSpline is { } spline)
        {
            var sample = spline.EvaluateByDistance(player_now_len);
            Transform.Position = sample.Position;
            Transform.Rotation = sample.Rotation;
        }
    }

    private bool ClockRuns => !isColli && isGame && !isPause && MathF.Abs(player_die - 1f) < 0.001f;

    /// <summary>Where the song puts the clock, while the run's song plays; none otherwise.</summary>
    private double? SongTarget()
    {
        var music = Sound?._audioSource;
        return music is { IsPlaying: true } && music.Clip is { } clip && clip == Songs.nowclip
            ? songLead + music.Time
            : null;
    }

    private static object Refreshed(object box, float value)
    {
        System.Runtime.CompilerServices.Unsafe.Unbox<float>(box) = value;
        return box;
    }

    // A new player's tutorial song is cut short: its music fades out as the car nears the end.
    private void FadeOutTutorialEnd(float z)
    {
        if (isStopMusic || z < Songs.Zlast - 30f || Songs.newMusicLen == 0f || !Config.IsNewPlayer)
        {
            return;
        }

        isStopMusic = true;
        if (Sound?._audioSource is { } music)
        {
            FadeOut(music);
        }
    }

    // Apart from the per-frame test above, whose every call would otherwise make this closure.
    private void FadeOut(AudioSource music) =>
        fadeTween = Tween.To(music, () => music.Volume, v => music.Volume = v, 0f, 3f).OnComplete(() =>
        {
            music.Stop();
            music.Volume = 1f;
        });

    // ---- run start, pause, finish ----------------------------------------------------------

    public void PlayerS()
    {
        if (PageSwitcher() is { } pages)
        {
            pages.CloseTOP();
            pages.CloseStartInit();
            pages.OpenGameUI();
        }

        // A scene may make its camera after the car.
        mainCamera ??= FindActiveObject(MainCameraName)?.Transform;
        var start = new Sequence();
        if (mainCamera is { IsAlive: true } camera)
        {
            start.Append(camera.RotateTo(new Vector3(cameraAngle, 0f, 0f), 1f))
                .Join(camera.LocalMoveYTo(cameraMoveY, 1f))
                .Join(camera.LocalMoveZTo(cameraMoveZ, 1f))
                .Join(camera.LocalMoveXTo(0f, 1f));
        }

        if (tran_child is not null)
        {
            start.Join(tran_child.LocalRotateTo(Vector3.Zero, 1f));
        }
        else
        {
            start.AppendInterval(1f);
        }

        start.LinkTo(this).OnComplete(AnimStopCallBack);
        EventCenter.Dispatch(EventEnum.OpenWheel);
    }

    public void AnimStopCallBack()
    {
        QuorvSdk.Instance.ShowBanner(BannerType.Bottom);
        if (mainCamera is { IsAlive: true } camera && camera.SceneObject.GetComponent<CameraWith>() is { } follow)
        {
            var car = Transform.Position;
            var at = camera.Position;
            follow.offset = new Vector3(0f, car.Y - at.Y, car.Z - at.Z);
            follow.isGame = true;
        }

        songLead = GameClock.SongTarget(0.0, Config.Alignment_offset);
        StartSong?.Invoke();
        isGame = true;
        BgTwoVibAndColor.Instance?.StartYSet();
    }

    public void Pause()
    {
        if (JwS is { IsPlaying: true } skillSound)
        {
            skillSound.Pause();
            soucePause = true;
        }

        Time.timeScale = 0f;
    }

    public void Resume()
    {
        if (soucePause)
        {
            // Unpaused rather than restarted: the sound runs with the shield's timer.
            JwS?.UnPause();
            soucePause = false;
        }

        Time.timeScale = 1f;
    }

    public void ChangeRLspeed()
    {
        var offset = Config.Rl_speed_offset;
        rl_speed = 16f + offset;
        axisSensitive = SensitivityFor(offset);
    }

    public void OnChangeMoveFactor(float durationTime)
    {
        moveFactorTween?.Kill();
        moveFactorTween = Tween.To(this, () => MoveFactor, v => MoveFactor = v, 0f, durationTime)
            .OnComplete(() => EventCenter.Dispatch(EventEnum.CloseWheel));
    }

    // ---- steering -----------------------------------------------------------------------

    public void SwitchOn()
    {
        if (event_handle is null)
        {
            return;
        }

        dragHandler ??= OnDrag;
        event_handle.OnDragEvent -= dragHandler;
        event_handle.OnDragEvent += dragHandler;
    }

    public void SwitchOff()
    {
        if (event_handle is not null && dragHandler is not null)
        {
            event_handle.OnDragEvent -= dragHandler;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (isGame && !isPause && isTouch)
        {
            EventCenter.Dispatch(EventEnum.OnDragInput, eventData.Delta.X / Screen.width);
        }
    }

    private void OnDragInputHeard(object? payload)
    {
        if (payload is float step)
        {
            MoveX(step);
        }
    }

    public void MoveX(float payload)
    {
        TargetX = Math.Clamp(TargetX + (payload * axisSensitive), -5f, 5f);
        if (tran_child is null)
        {
            return;
        }

        tran_child.SceneObject.GetComponent<CarLean>()?.ModifyAngle(payload * ANGLE_FACTOR);
        var local = tran_child.LocalPosition;
        tran_child.LocalPosition = new Vector3(TargetX, local.Y, local.Z);
        if (isColli && MathF.Abs(tran_child.Position.X - colliObj_x) > ColliEscape)
        {
            UnRoleToColli();
        }
    }

    public void RoleToColli(float xx)
    {
        if (Player.hp != 1)
        {
            carDragTip?.OpenMatOffMove();
        }

        colliObj_x = xx;
        Sound?.AudioPause();
        isColli = true;
    }

    // A drag machine that takes the last life leaves the car held: after a revive the song would
    // play on while the clock stood for good. The death has paused the song already, and the
    // revive starts it again, so the hold ends without unpausing it.
    private void ReleaseHoldOfTheDead()
    {
        if (isColli && MathF.Abs(player_die - 1f) >= 0.001f)
        {
            isColli = false;
            carDragTip?.CloseMatOffMove();
        }
    }

    public void UnRoleToColli()
    {
        carDragTip?.CloseMatOffMove();
        Sound?.AudioUnPause();
        isColli = false;
    }

    // ---- contacts -----------------------------------------------------------------------

    public void Triger(SceneObject other)
    {
        // Contacts come from a sweep over the last frame: the note counts when the car's point
        // had not yet passed it as that frame began, not only where the car ended up.
        if (other.Transform.Position.Z - MathF.Min(CarZ, sweepFromZ) >= 0f)
        {
            HitNote?.Invoke(other);
        }
    }

    public void CarJump(rotate_sensitive sensitive) => CarJumpAnim.Instance?.ReStart(sensitive);

    public void CarBeHit(float swing_x)
    {
    }

    // ---- skill shield -------------------------------------------------------------------

    public void OnUseSkill(object? payload)
    {
        WindParticle?.Play();
        if (JwS is { Clip: not null } skillSound)
        {
            skillSound.Play();
        }

        SetBox(skillsize, skillcenter);
        jianwu?.Play();
        if (isSkill)
        {
            return;
        }

        isSkill = true;
        StartRoutine(ShieldTimer());
    }

    public void OnStopSkillCompolete(object? payload)
    {
        StopAllRoutines();
        EndShieldEffects();
        SetBox(new Vector3(StoppedShieldWidth * normolsize.X, normolsize.Y, normolsize.Z), normolcenter);
        isSkill = false;
        EventCenter.Dispatch(EventEnum.SkillTip, false);
    }

    private IEnumerator ShieldTimer()
    {
        yield return Wait.Seconds(ShieldSeconds);
        var shown = false;
        for (var i = 0; i < ShieldTips; i++)
        {
            if (i > 0)
            {
                yield return Wait.Seconds(ShieldBlink);
            }

            EventCenter.Dispatch(EventEnum.SkillTip, shown);
            shown = !shown;
        }

        EndShieldEffects();
        SetBox(normolsize, normolcenter);
        isSkill = false;
    }

    private void EndShieldEffects()
    {
        if (jianwu is not null)
        {
            jianwu.Clear();
            jianwu.Stop();
        }

        // The sound is the shield's: it ends with it.
        JwS?.Stop();
        WindParticle?.Stop();
    }

    private void SetBox(Vector3 size, Vector3 center)
    {
        if (Mybox is { } box)
        {
            box.Size = size;
            box.Center = center;
        }
    }
}

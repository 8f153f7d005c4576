using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The game scene's registry: the scene objects the run's code reaches, set by the scene and
/// never assigned by the code. 0.2 s after it starts it opens the start page and lets drags
/// start the run.
/// </summary>
public sealed class GameScriptNodeManager : Component
{
    /// <summary>Seconds between the registry's start and the start page opening.</summary>
    public const float OpenDelay = 0.2f;

    /// <summary>The skill effect that stays on in the low-effect mode.</summary>
    public const string BlockEffName = "blockEff";

    /// <summary>The registry of the current game scene; none outside a run.</summary>
    public static GameScriptNodeManager? Instance;

    // ---- difficulty intro (kept as scene data; the start page opens without it) ----

    public SkeletalAnimation? hardTip;
    public SkeletalAnimation? hellTip;
    public PageGroup? bgtip;
    public Image? bgtipLight;

    // ---- pages and their code ----

    public GameUI? gameUI;
    public GameUIManager? gameUiManager;

    /// <summary>The drag hint of the start page.</summary>
    public tips? touch_tips;

    /// <summary>The advert wait panel's object, shown by activating it.</summary>
    public SceneObject? loadAD;

    public PuaseUI? parseUI;
    public Remake? remake;

    // ---- run objects ----

    public Role? role;
    public MapCreate? mapCreate1;
    public ScreeVibration? screeVibration;

    // ---- heads-up display anchors ----

    /// <summary>The heads-up display's root, which flying points are parented to.</summary>
    public Transform? UIRoot;

    /// <summary>The heads-up display's coin icon.</summary>
    public RectTransform? COIN;

    /// <summary>The heads-up display's skill icon, where flying points land.</summary>
    public RectTransform? skill;

    /// <summary>The camera of the heads-up display.</summary>
    public Camera? UICAMERA;

    // ---- effects ----

    /// <summary>Road particles played on every shaking hit.</summary>
    public ParticleEffect? roadlizi;

    /// <summary>The holder of the skill effects.</summary>
    public SceneObject? skilleff;
    public SceneObject? skillImgEff;
    public SceneObject? perfectEff;

    // ---- note materials: blue_Block, yellow_Block and purple_Block ----

    public Material? blue;
    public Material? yellow;
    public Material? purple;

    private bool opened;

    static GameScriptNodeManager()
    {
        Application.WorldStarted += () => Instance = null;
    }

    /// <summary>The material of a note look; none for the bomb looks.</summary>
    public Material? StyleMaterial(BlockStyle style) => style switch
    {
        BlockStyle.blue_Block => blue,
        BlockStyle.yellow_Block => yellow,
        BlockStyle.purple_Block => purple,
        _ => null,
    };

    /// <summary>Opens the start page and lets drags start the run; once per scene.</summary>
    public void PlayLevelTip()
    {
        if (opened)
        {
            return;
        }

        opened = true;
        EventCenter.Dispatch(EventEnum.OpenInit, null);
        gameUiManager?.TraceOpened(GameUIManager.Page.StartInit);
        if (touch_tips is not null)
        {
            touch_tips.NoSpineAnim = true;
        }
    }

    /// <summary>The low-effect mode of the scene's effects: of the skill effects only "blockEff" stays.</summary>
    public void SetLow()
    {
        if (skilleff is not null)
        {
            foreach (var child in skilleff.Children)
            {
                child.SetActive(child.Name == BlockEffName);
            }
        }

        skillImgEff?.SetActive(false);
        perfectEff?.SetActive(false);
    }

    protected override void Awake()
    {
        Instance = this;
        if (MusicCenter.Instance?.musicItem is { } song)
        {
            PlayerCenter.Instance?.SetLevelExpend(song.musicId);
        }
    }

    protected override void Start()
    {
        // A dummy tween rather than a routine: it runs on the game clock, so a pause before the
        // page opens holds it too.
        var wait = 1;
        Tween.To(() => wait, v => wait = v, 0, OpenDelay).LinkTo(this).OnComplete(PlayLevelTip);

        if (ZuAdsManager.Instance is not { } ads)
        {
            return;
        }

        var name = MusicCenter.Instance?.musicItem?.musicName ?? string.Empty;
        if (ads.dotType == DotType.shushu)
        {
            ads.DoEventMultiple(nameof(EnumDotEvent.game_play), [nameof(EnumDotItem.action), nameof(EnumDotItem.view_show), nameof(EnumDotItem.music_name), name]);
        }

        ads.DoEventMultiple(nameof(EnumDotEvent.level), [nameof(EnumDotItem.level_seat), 0, nameof(EnumDotItem.level_name), name]);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}

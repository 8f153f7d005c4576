using System.Collections;
using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The toggle page: hit effects and screen shake, each on or off. A click flips the stored
/// switch at once; the row's little slider then walks to the new state.
/// </summary>
public sealed class sliderBtn : Component, IAREvent
{
    public const string SLIDER = "Slider";

    /// <summary>One step of a row's slider and the wait after it: 20 steps from end to end.</summary>
    public const float Step = 0.05f;
    public const float StepSeconds = 0.01f;

    public const float SlideSeconds = 0.2f;

    /// <summary>The toggle rows: 0 hit effects, 1 screen shake.</summary>
    public SceneObject?[] objs = new SceneObject?[2];

    /// <summary>The side-speed page.</summary>
    public LRoffset? lroo;

    /// <summary>The button to the side-speed page.</summary>
    public Button? offOpen;
    public Button? comfirm;

    // One wait serves every step of every walk: each routine counts its own time waited.
    private static readonly WaitInstruction stepWait = Wait.Seconds(StepSeconds);

    // The walk of each row's slider: a second click stops the first, which would otherwise
    // pull against it forever, each undoing the other's step.
    private readonly Routine?[] walks = new Routine?[2];

    private Action<object?>? onOpen;
    private Action<object?>? onClose;

    private static GameUIManager? Pages => GameScriptNodeManager.Instance?.gameUiManager;

    public void AddEvent()
    {
        EventCenter.AddListener(EventEnum.OpenVib, onOpen ??= _ => OnOpen());
        EventCenter.AddListener(EventEnum.CloseVib, onClose ??= _ => OnClose());
    }

    public void RemoveEvent()
    {
        EventCenter.RemoveListener(EventEnum.OpenVib, onOpen ??= _ => OnOpen());
        EventCenter.RemoveListener(EventEnum.CloseVib, onClose ??= _ => OnClose());
    }

    /// <summary>The slider that shows row <paramref name="row"/>'s state.</summary>
    public Slider? SliderOf(int row) => objs[row]?.FindChild(SLIDER)?.GetComponent<Slider>();

    protected override void Awake()
    {
        AddEvent();
        var config = ConfigCenter.Instance;
        SliderOf(0)?.SetValueWithoutNotify(config?.IsHitEffict ?? true ? 1f : 0f);
        SliderOf(1)?.SetValueWithoutNotify(config?.IsScreenVibration ?? true ? 1f : 0f);
    }

    protected override void Start()
    {
        offOpen?.OnClick.SetAction(OpenOff);
        objs[0]?.GetComponent<Button>()?.OnClick.SetAction(OnHitEffect);
        objs[1]?.GetComponent<Button>()?.OnClick.SetAction(OnScreenVibration);
        comfirm?.OnClick.SetAction(OnComfirm);
    }

    protected override void OnDestroy() => RemoveEvent();

    public void OnHitEffect()
    {
        if (ConfigCenter.Instance is not { } config)
        {
            return;
        }

        config.IsHitEffict = !config.IsHitEffict;
        Walk(0, config.IsHitEffict);
    }

    public void OnScreenVibration()
    {
        if (ConfigCenter.Instance is not { } config)
        {
            return;
        }

        config.IsScreenVibration = !config.IsScreenVibration;
        Walk(1, config.IsScreenVibration);
    }

    public void OpenOff()
    {
        if (lroo is not null)
        {
            lroo.isVi = true;
        }

        Pages?.OpenLR();
        Pages?.CloseVib();
    }

    public void OnComfirm()
    {
        if (Bar is { } bar)
        {
            new Sequence()
                .Append(bar.AnchorXTo(-27f, SlideSeconds))
                .Append(bar.AnchorXTo(32.59998f, 0.05f))
                .LinkTo(bar);
        }

        Pages?.OpenStartInit();
        Pages?.CloseVib();
    }

    public void OnOpen()
    {
        Panel?.AnchorYTo(0f, SlideSeconds);
        Bar?.SceneObject.SetActive(true);
    }

    public void OnClose()
    {
        Panel?.AnchorYTo(-LRoffset.PanelDrop, SlideSeconds);
        Bar?.SceneObject.SetActive(false);
    }

    private void Walk(int row, bool on)
    {
        if (SliderOf(row) is not { } slider)
        {
            return;
        }

        StopRoutine(walks[row]);
        walks[row] = StartRoutine(WalkTo(slider, on));
    }

    /// <summary>Walks a switch's knob to its end, one <see cref="Step"/> every <see cref="StepSeconds"/>.</summary>
    public static IEnumerator WalkTo(Slider slider, bool on)
    {
        if (on)
        {
            while (slider.Value < 1f)
            {
                slider.Value += Step;
                yield return stepWait;
            }
        }
        else
        {
            while (slider.Value > 0f)
            {
                slider.Value -= Step;
                yield return stepWait;
            }
        }
    }

    private RectTransform? Panel => SceneObject.ChildCount > 0 ? SceneObject.GetChild(0).Transform as RectTransform : null;

    private RectTransform? Bar => SceneObject.ChildCount > 1 ? SceneObject.GetChild(1).Transform as RectTransform : null;
}

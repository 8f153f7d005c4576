using System.Globalization;
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The side-speed page: how fast the car moves sideways under a drag. The slider runs over the
/// stored offset from -24 to 24; the page shows it shifted to 0.00 to 48.00, with three presets.
/// Confirming stores the offset and gives the car its new side speed at once.
/// </summary>
public sealed class LRoffset : Component, IAREvent
{
    public const float Range = 48f;
    public const float LowOffset = -12f;
    public const float MiddleOffset = 0f;
    public const float HighOffset = 12f;

    public const float SlideSeconds = 0.2f;

    /// <summary>How far the panel drops below its place while the page is closed.</summary>
    public const float PanelDrop = 160f;

    /// <summary>The button bar's x at rest.</summary>
    public const float BarRestX = 41f;

    /// <summary>The side-speed offset being edited, -24 to 24.</summary>
    public float offset;

    public Slider? slider;
    public Text? text;
    public SceneObject?[] css = new SceneObject?[3];
    public Button?[] btn = new Button?[3];
    public Button? comfirm;
    public Button? close;

    /// <summary>The slider whose changes are heard.</summary>
    public Slider? valueC;

    /// <summary>The button to the toggle page.</summary>
    public Button? openViCloseLr;

    /// <summary>The page is being opened from the toggle page.</summary>
    public bool isVi;

    private static readonly string[] CheckPaths = ["Bg/Btn/low/Cs", "Bg/Btn/middle/Cs1", "Bg/Btn/high/Cs2"];
    private static readonly string[] PresetPaths = ["Bg/Btn/low", "Bg/Btn/middle", "Bg/Btn/high"];

    // The presets compare the offset's general text with these.
    private static readonly string[] PresetTexts = ["-12", "0", "12"];

    private Action<object?>? onOpen;
    private Action<object?>? anim;
    private Action<object?>? changeUI;
    private Action<object?>? cssIsChange;
    private Action<object?>? onClose;

    private static GameUIManager? Pages => GameScriptNodeManager.Instance?.gameUiManager;

    /// <summary>The slider's value for an offset.</summary>
    public static float ValueOf(float offset) => (offset / Range) + 0.5f;

    /// <summary>The offset for a slider value.</summary>
    public static float OffsetOf(float value) => (value - 0.5f) * Range;

    /// <summary>
    /// The number the page shows for an offset. The invariant culture keeps the decimal point a
    /// point: a player whose system writes decimal commas reads the same number as everyone else.
    /// </summary>
    public static string Shown(float offset) => (offset + (Range / 2f)).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>Which preset an offset is: 0 low, 1 middle, 2 high, or -1 none.</summary>
    public static int PresetOf(float offset)
    {
        // The general format, at most seven significant digits, as a float writes itself.
        var general = offset.ToString("G7", CultureInfo.InvariantCulture);
        return Array.IndexOf(PresetTexts, general);
    }

    public void AddEvent()
    {
        EventCenter.AddListener(EventEnum.OpenLR, onOpen ??= _ => OnOpen());
        EventCenter.AddListener(EventEnum.OpenLR, anim ??= _ => Anim());
        EventCenter.AddListener(EventEnum.OpenLR, changeUI ??= _ => ChangeUI());
        EventCenter.AddListener(EventEnum.OpenLR, cssIsChange ??= _ => CssIsChange());
        EventCenter.AddListener(EventEnum.CloseLR, onClose ??= _ => OnClose());
    }

    public void RemoveEvent()
    {
        EventCenter.RemoveListener(EventEnum.OpenLR, onOpen ??= _ => OnOpen());
        EventCenter.RemoveListener(EventEnum.OpenLR, anim ??= _ => Anim());
        EventCenter.RemoveListener(EventEnum.OpenLR, changeUI ??= _ => ChangeUI());
        EventCenter.RemoveListener(EventEnum.OpenLR, cssIsChange ??= _ => CssIsChange());
        EventCenter.RemoveListener(EventEnum.CloseLR, onClose ??= _ => OnClose());
    }

    protected override void Awake()
    {
        AddEvent();
        for (var i = 0; i < CheckPaths.Length; i++)
        {
            css[i] = Find(CheckPaths[i]);
            btn[i] = Find(PresetPaths[i])?.GetComponent<Button>();
        }

        text = Find("Bg/valueText")?.GetComponent<Text>();
        slider = Find("Bg/value")?.GetComponent<Slider>();
        btn[0]?.OnClick.SetAction(OnLow);
        btn[1]?.OnClick.SetAction(OnMiddle);
        btn[2]?.OnClick.SetAction(OnHigh);
        offset = ConfigCenter.Instance?.Rl_speed_offset ?? 0f;
    }

    protected override void Start()
    {
        comfirm?.OnClick.SetAction(OnComfirm);
        close?.OnClick.SetAction(OnComfirm);
        valueC?.OnValueChanged.SetAction(OnChangeValue);
        openViCloseLr?.OnClick.SetAction(() =>
        {
            Pages?.CloseLR();
            Pages?.OpenVib();
        });
    }

    protected override void OnEnable()
    {
        if (Bar is { } bar)
        {
            bar.AnchorXTo(BarRestX, SlideSeconds);
        }
    }

    protected override void OnDestroy() => RemoveEvent();

    public void OnLow() => Preset(0, LowOffset);

    public void OnMiddle() => Preset(1, MiddleOffset);

    public void OnHigh() => Preset(2, HighOffset);

    public void ChangeUI()
    {
        slider?.SetValueWithoutNotify(ValueOf(offset));
        if (text is not null)
        {
            text.Content = Shown(offset);
        }
    }

    public void OnChangeValue(float value)
    {
        offset = OffsetOf(value);
        if (text is not null)
        {
            text.Content = Shown(offset);
        }

        CssIsChange();
    }

    public void CssIsChange() => Mark(PresetOf(offset));

    public void OnOpen()
    {
        Panel?.AnchorYTo(0f, SlideSeconds);
        Bar?.SceneObject.SetActive(true);
    }

    public void Anim()
    {
        if (Panel is { } panel)
        {
            panel.AnchoredPosition -= new Vector2(0f, PanelDrop);
            panel.AnchorYTo(0f, SlideSeconds);
        }

        if (isVi)
        {
            isVi = false;
            return;
        }

        if (Bar is { SceneObject.ChildCount: > 0 } bar)
        {
            var first = bar.SceneObject.GetChild(0).Transform;
            first.LocalScale = Vector3.Zero;
            first.ScaleTo(1f, 0.15f).After(0.15f);
        }
    }

    public void OnClose()
    {
        Panel?.AnchorYTo(-PanelDrop, SlideSeconds);
        Bar?.SceneObject.SetActive(false);
    }

    public void OnComfirm()
    {
        if (ZuAdsManager.Instance is { dotType: DotType.shushu } ads)
        {
            ads.DotEvent(nameof(EnumDotEvent.install), nameof(EnumDotItem.sensitivity_switch), offset + (Range / 2f));
        }

        if (ConfigCenter.Instance is { } config)
        {
            config.Rl_speed_offset = offset;
        }

        Role.Instance?.ChangeRLspeed();
        if (Bar is { } bar)
        {
            new Sequence()
                .Append(bar.AnchorXTo(-31f, SlideSeconds))
                .Append(bar.AnchorXTo(BarRestX, 0.05f))
                .LinkTo(bar);
        }

        Pages?.CloseLR();
        Pages?.OpenStartInit();
    }

    private void Preset(int index, float value)
    {
        offset = value;
        Mark(index);
        ChangeUI();
    }

    private void Mark(int index) => ShowMark(css, index);

    /// <summary>Shows the mark of preset <paramref name="index"/> only; -1 hides all three.</summary>
    public static void ShowMark(SceneObject?[] marks, int index)
    {
        for (var i = 0; i < marks.Length; i++)
        {
            marks[i]?.SetActive(i == index);
        }
    }

    // Child 0 is the sliding panel, child 1 the button bar.
    private RectTransform? Panel => SceneObject.ChildCount > 0 ? SceneObject.GetChild(0).Transform as RectTransform : null;

    private RectTransform? Bar => SceneObject.ChildCount > 1 ? SceneObject.GetChild(1).Transform as RectTransform : null;

    private SceneObject? Find(string path)
    {
        var found = SceneObject.Find(path);
        if (found is null)
        {
            Log.Warning($"侧向速度页找不到 {path}");
        }

        return found;
    }
}

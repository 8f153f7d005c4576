using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The hall's side-speed page: the same slider, number and presets as the run's side-speed page,
/// over the same stored offset. It reads the stored offset each time it is shown and stores only
/// on confirm, so leaving it another way keeps what was stored.
/// </summary>
public sealed class HallLRset : Component
{
    /// <summary>The side-speed offset being edited, -24 to 24.</summary>
    public float offset;

    public Slider? slider;

    /// <summary>The slider whose changes are heard; the scene points it at <see cref="slider"/>.</summary>
    public Slider? valueC;
    public Text? text;
    public Button?[] btn = new Button?[3];
    public SceneObject?[] css = new SceneObject?[3];
    public Button? comfirm;

    private static readonly string[] PresetPaths = ["Bg/Btn/low", "Bg/Btn/middle", "Bg/Btn/high"];
    private static readonly string[] MarkPaths = ["Bg/Btn/low/Cs", "Bg/Btn/middle/Cs1", "Bg/Btn/high/Cs2"];

    protected override void Awake()
    {
        slider = Find("Bg/value")?.GetComponent<Slider>();
        text = Find("Bg/valueText")?.GetComponent<Text>();
        for (var i = 0; i < PresetPaths.Length; i++)
        {
            btn[i] = Find(PresetPaths[i])?.GetComponent<Button>();
            css[i] = Find(MarkPaths[i]);
        }
    }

    protected override void Start()
    {
        comfirm?.OnClick.SetAction(OnComfirm);
        valueC?.OnValueChanged.SetAction(OnChangeValue);
    }

    protected override void OnEnable() => InitSlider();

    /// <summary>What showing the page does: presets bound, the stored offset read and shown.</summary>
    public void InitSlider()
    {
        btn[0]?.OnClick.SetAction(OnLow);
        btn[1]?.OnClick.SetAction(OnMiddle);
        btn[2]?.OnClick.SetAction(OnHigh);
        offset = ConfigCenter.Instance?.Rl_speed_offset ?? 0f;
        ChangeUI();
        Mark(LRoffset.PresetOf(offset));
    }

    public void OnLow() => Preset(0, LRoffset.LowOffset);

    public void OnMiddle() => Preset(1, LRoffset.MiddleOffset);

    public void OnHigh() => Preset(2, LRoffset.HighOffset);

    public void ChangeUI()
    {
        slider?.SetValueWithoutNotify(LRoffset.ValueOf(offset));
        if (text is not null)
        {
            text.Content = LRoffset.Shown(offset);
        }
    }

    public void OnChangeValue(float num)
    {
        offset = LRoffset.OffsetOf(num);
        if (text is not null)
        {
            text.Content = LRoffset.Shown(offset);
        }

        Mark(LRoffset.PresetOf(offset));
    }

    public void OnComfirm()
    {
        if (ZuAdsManager.Instance is { dotType: DotType.shushu } ads)
        {
            ads.DotEvent(nameof(EnumDotEvent.install), nameof(EnumDotItem.sensitivity_switch), offset + (LRoffset.Range / 2f));
        }

        if (ConfigCenter.Instance is { } config)
        {
            config.Rl_speed_offset = offset;
        }

        var page = SceneObject;
        if (page.ChildCount == 0)
        {
            page.SetActive(false);
            return;
        }

        page.GetChild(0).Transform.ScaleTo(Vector3.Zero, 0.1f).OnComplete(() => page.SetActive(false));
    }

    private void Preset(int index, float value)
    {
        offset = value;
        Mark(index);
        ChangeUI();
    }

    private void Mark(int index) => LRoffset.ShowMark(css, index);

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

using Quorv;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;

/// <summary>Reports the music page each time it is shown.</summary>
public sealed class HomeShow : Component, IAREvent
{
    private Action<object?>? onOpen;

    public void AddEvent() => EventCenter.AddListener(EventEnum.OpenMusic, onOpen ??= _ => Report());

    public void RemoveEvent() => EventCenter.RemoveListener(EventEnum.OpenMusic, onOpen ??= _ => Report());

    protected override void Awake() => AddEvent();

    protected override void OnEnable() => Report();

    protected override void OnDestroy() => RemoveEvent();

    public static void Report()
    {
        if (ZuAdsManager.Instance is { dotType: DotType.shushu } ads)
        {
            ads.DotEvent(nameof(EnumDotEvent.home), nameof(EnumDotItem.action), nameof(EnumDotData.view_show));
        }
    }
}

/// <summary>Sits on the hall's cosmetic panel; it has nothing to do.</summary>
public sealed class HallWpAnim : Component
{
}

/// <summary>A two-state toggle's look: the chosen or the plain picture, and the background's sprite.</summary>
public sealed class ToggleGame : Component
{
    public Toggle? toggle;
    public SceneObject? choose;
    public SceneObject? nochoose;
    public Image? back;
    public Sprite? CHO;
    public Sprite? noCHO;

    protected override void Awake()
    {
        toggle ??= GetComponent<Toggle>();
        choose ??= SceneObject.FindChild("Image2");
        nochoose ??= SceneObject.FindChild("Image");
        back ??= SceneObject.FindChild("Background")?.GetComponent<Image>();
        toggle?.OnValueChanged.AddListener(toggleChange);
    }

    public void toggleChange(bool isOn)
    {
        choose?.SetActive(isOn);
        nochoose?.SetActive(!isOn);
        if (back is not null)
        {
            back.Sprite = isOn ? CHO : noCHO;
        }
    }
}

/// <summary>Offers an interstitial as its scene starts, named after the last run's outcome.</summary>
public sealed class LoadInter : Component
{
    protected override void Start()
    {
        if (QuorvSdk.Instance.HasInters())
        {
            var outcome = PlayerCenter.Instance?.gameResult ?? default;
            QuorvSdk.Instance.ShowInters(outcome.ToString());
        }
    }
}

using Tavrune.Engine.Core;

/// <summary>Whether the shop page is the page the hall shows; the page switcher keeps it. It reports each showing of the shop.</summary>
public class ShopShow : Component, IAREvent
{
    public bool isShow;

    private Action<object?>? onOpen;

    public void AddEvent() => EventCenter.AddListener(EventEnum.OpenShop, onOpen ??= _ => Report());

    public void RemoveEvent()
    {
        if (onOpen is not null)
        {
            EventCenter.RemoveListener(EventEnum.OpenShop, onOpen);
        }
    }

    protected override void Awake() => AddEvent();

    protected override void OnEnable() => Report();

    protected override void OnDestroy() => RemoveEvent();

    private static void Report()
    {
        if (ZuAdsManager.Instance is { dotType: DotType.shushu } ads)
        {
            ads.DotEvent(nameof(EnumDotEvent.shop), nameof(EnumDotItem.action), nameof(EnumDotData.view_show));
        }
    }
}

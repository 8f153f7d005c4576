using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The role page's entrance and exit: the user bar rises, the panel opens sideways, the tab bar
/// fills and its tabs pop in one after another, and the buff panel slides in. Every back button
/// returns to the start page.
/// </summary>
public sealed class GameChooseAnim : Component, IAREvent
{
    public const float Seconds = 0.3f;
    public const float UserBarDrop = -100f;

    /// <summary>The tab bar: an image, with the tabs "weapon" and "Cloth" among its children.</summary>
    public Image? Btns;
    public RectTransform? Pars;
    public RectTransform? buffs;
    public RectTransform? UserPar;
    public Button? back;
    public Button? back1;
    public Button? back2;

    /// <summary>The buff panel's x hidden and shown.</summary>
    public float wai = -222f;
    public float nei = -102.1f;

    private Action<object?>? onOpen;
    private Action<object?>? onClose;

    private static GameUIManager? Pages => GameScriptNodeManager.Instance?.gameUiManager;

    public void AddEvent()
    {
        EventCenter.AddListener(EventEnum.OpenRolePage, onOpen ??= _ => OnOpen());
        EventCenter.AddListener(EventEnum.CloseRolePage, onClose ??= _ => OnClose());
    }

    public void RemoveEvent()
    {
        EventCenter.RemoveListener(EventEnum.OpenRolePage, onOpen ??= _ => OnOpen());
        EventCenter.RemoveListener(EventEnum.CloseRolePage, onClose ??= _ => OnClose());
    }

    protected override void Awake() => AddEvent();

    protected override void Start()
    {
        back?.OnClick.SetAction(OnBack);
        back1?.OnClick.SetAction(OnBack);
        back2?.OnClick.SetAction(OnBack);
    }

    protected override void OnDestroy() => RemoveEvent();

    public void OnBack()
    {
        GameBuff.CloseAll();
        Pages?.CloseRolePage();
        Pages?.OpenStartInit();
    }

    public void OnOpen()
    {
        UserPar?.AnchorYTo(0f, Seconds);
        Pars?.ScaleXTo(1f, Seconds);
        TabBar(fill: 1f, weaponAt: 0.1f, clothAt: 0.2f);
        buffs?.AnchorXTo(nei, Seconds);
    }

    public void OnClose()
    {
        UserPar?.AnchorYTo(UserBarDrop, Seconds);
        Pars?.ScaleXTo(0f, Seconds);
        TabBar(fill: 0f, weaponAt: 0.2f, clothAt: 0.1f);
        buffs?.AnchorXTo(wai, Seconds);
    }

    private void TabBar(float fill, float weaponAt, float clothAt)
    {
        if (Btns is not { } bar)
        {
            return;
        }

        var sequence = new Sequence().Append(bar.FillTo(fill, Seconds));
        if (bar.SceneObject.FindChild("weapon") is { } weapon)
        {
            sequence.Insert(weaponAt, weapon.Transform.ScaleTo(fill, 0.1f));
        }

        if (bar.SceneObject.FindChild("Cloth") is { } cloth)
        {
            sequence.Insert(clothAt, cloth.Transform.ScaleTo(fill, 0.1f));
        }

        sequence.LinkTo(bar);
    }
}

using PellFramework;
using Quorv;
using Tavrune.Engine.Animation;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.InputSystem;

/// <summary>
/// The hall's root: the pages reach the switcher, the showcase and the advert wait panel through
/// its <see cref="Instance"/>. On start it puts the clock and input back the way the hall wants
/// them, hides the banner and shows the new-day marker on the first visit of a day.
/// </summary>
public sealed class HallCNManager : Component
{
    /// <summary>The root of the hall that woke last; kept after its scene unloads.</summary>
    public static HallCNManager? Instance { get; private set; }

    public UIMain? uimain;
    public RoleHall? roleHall;
    public ShopShow? shopshow;
    public LoadingAD? loadAD;

    /// <summary>The marker of the first hall visit of a new day.</summary>
    public SceneObject? ti;
    public WXJiangli? wxJiangli;
    public SceneObject? weaponjiedian;
    public Animator? jt1;
    public Animator? jt2;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (Time.timeScale == 0f)
        {
            Time.timeScale = 1f;
        }

        Input.multiTouchEnabled = false;
        QuorvSdk.Instance.HideBanner();
        if (TimeDataMath.SubDays() > 0)
        {
            ti?.SetActive(true);
        }

        uimain?.StartInit();
        roleHall?.StartInit();
        roleHall?.SetCarState(HallCarState.music);
    }

    public void UpdataAnim()
    {
        jt1?.SetTrigger("jt");
        jt2?.SetTrigger("jt");
    }

    /// <summary>
    /// The rewarded-video wait panel for a song row or shop card: the live hall's, else the one
    /// in the active scene (a row on the result screen has no hall behind it). None means the
    /// caller keeps its song locked; the warning says why.
    /// </summary>
    public static LoadingAD? WaitPanel()
    {
        if (Exists(Instance) && Instance!.SceneObject.ActiveInHierarchy && Exists(Instance.loadAD))
        {
            return Instance.loadAD;
        }

        // Each scene keeps its wait panel, hidden between videos, under its advert canvas.
        var own = FindActiveObject(LoadingAD.CanvasName)?.GetComponentInChildren<LoadingAD>(includeInactive: true);
        if (!Exists(own))
        {
            Log.Warning($"{Scenes.ActiveName} 没有视频等待面板, 无法解锁");
            return null;
        }

        return own;
    }
}

using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The ways out of the alternative result screen: back to the hall, or the same song again.
/// Either one says goodbye (the rows slide out) and leaves 0.3 s later.
/// </summary>
public sealed class BtnPar : Component
{
    public const float LeaveDelay = 0.3f;
    public const string HallName = "Hall";
    public const string GameName = "Game";

    public Button? backHall;
    public Button? reGame;
    public Button? nextMusic;
    public float num;

    // One way out per visit: a second press, or a song row's start, once the screen says
    // goodbye would load a second scene over the first.
    private bool leaving;
    private Action<object?>? onClose;

    public bool IsLeaving => leaving;

    protected override void Awake()
    {
        backHall?.OnClick.SetAction(OnBack);
        reGame?.OnClick.SetAction(OnReplay);
        onClose = _ => leaving = true;
        EventCenter.AddListener(EventEnum.CloseResult, onClose);
    }

    protected override void OnDestroy()
    {
        if (onClose is not null)
        {
            EventCenter.RemoveListener(EventEnum.CloseResult, onClose);
        }
    }

    public void OnBack()
    {
        if (leaving || !IsAlive)
        {
            return;
        }

        var ads = ZuAdsManager.Instance;
        ads?.DoEventMultiple(nameof(EnumDotEvent.ue), [nameof(EnumDotItem.button), nameof(EnumDotData.返回), nameof(EnumDotItem.view_show), Shown]);
        ads?.DoEventMultiple(nameof(EnumDotEvent.game_result), [nameof(EnumDotItem.action), nameof(EnumDotData.back_click), nameof(EnumDotItem.view_state), Outcome, nameof(EnumDotItem.music_name), SongName]);
        Leave(HallName, stopMusic: false);
    }

    public void OnReplay()
    {
        if (leaving || !IsAlive)
        {
            return;
        }

        ZuAdsManager.Instance?.DoEventMultiple(nameof(EnumDotEvent.ue), [nameof(EnumDotItem.button), nameof(EnumDotData.重新挑战), nameof(EnumDotItem.view_show), Shown]);
        Leave(GameName, stopMusic: true);
    }

    private static bool Won => PlayerCenter.Instance?.gameResult == EnumDotData.win;

    private static string Outcome => Won ? nameof(EnumDotData.win) : nameof(EnumDotData.lose);

    private static string Shown => Won ? nameof(EnumDotData.胜利) : nameof(EnumDotData.失败);

    private static string SongName => MusicCenter.Instance?.musicItem?.musicName ?? string.Empty;

    private void Leave(string scene, bool stopMusic)
    {
        if (Quorv.QuorvSdk.Instance.HasInters())
        {
            ZuAdsManager.Instance?.ShowInters(Outcome);
        }

        if (stopMusic)
        {
            SoundManager.Instance?.AudioStop();
        }

        EventCenter.Dispatch(EventEnum.CloseResult, null);
        leaving = true;

        // The load belongs to the screen: should the scene go first, the load goes with it.
        num = 0f;
        Tween.To(() => num, v => num = v, 1f, LeaveDelay).OnComplete(() => Scenes.Load(scene)).LinkTo(this);
    }
}

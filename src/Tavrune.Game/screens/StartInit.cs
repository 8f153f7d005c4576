using System.Numerics;
using Quorv;
using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The start page around the drag hint: the entry to the side-speed page and the entry that
/// gives two extra hearts for a rewarded video, with their slides in and out. Both entries are
/// hidden as the page wakes; the scene shows them again where it wants them.
/// </summary>
public sealed class StartInit : Component, IAREvent
{
    /// <summary>The advert place of the extra-life video.</summary>
    public const string VideoPlace = "game_play";

    /// <summary>Hearts the extra-life video gives.</summary>
    public const int VideoHearts = 2;

    public const float SlideSeconds = 0.2f;

    public Button? lrSpeed;
    public Button? addHP;
    public RectTransform? lrvi;
    public RectTransform? tipss;
    public RectTransform? adhpp;
    public RectTransform? hppar;
    public RectTransform? hpAddAnim;
    public tips? ttt;
    public bool isNewPlayer;

    public float lrvinei = 24.9f;
    public float lrviwai = -46.8f;
    public float hpnei = -45.2f;
    public float hpwai = 32f;
    public float rolenei = -62f;
    public float rolewai = 15.2f;

    // Where the hint area goes once a revive is pending: up, clear of the crash.
    private static readonly Vector2 ReviveHintAt = new(0f, 60f);

    private Action<object?>? onOpen;
    private Action<object?>? onClose;

    /// <summary>
    /// The scene's rewarded-video wait: the place, the action after a watched video and the one
    /// after a failed one. Until the scene points it at its wait panel, the facade is asked straight away.
    /// </summary>
    public static Action<string, Action, Action?> ShowVideoWait { get; set; } = DefaultVideoWait;

    private static GameUIManager? Pages => GameScriptNodeManager.Instance?.gameUiManager;

    public static void DefaultVideoWait(string place, Action success, Action? fail) => QuorvSdk.Instance.ShowVideo(place, success, fail);

    public void AddEvent()
    {
        EventCenter.AddListener(EventEnum.OpenInit, onOpen ??= _ => OpenAnim());
        EventCenter.AddListener(EventEnum.CloseInit, onClose ??= _ => CloseAnim());
    }

    public void RemoveEvent()
    {
        EventCenter.RemoveListener(EventEnum.OpenInit, onOpen ??= _ => OpenAnim());
        EventCenter.RemoveListener(EventEnum.CloseInit, onClose ??= _ => CloseAnim());
    }

    protected override void Awake()
    {
        lrvi?.SceneObject.SetActive(false);
        adhpp?.SceneObject.SetActive(false);
        AddEvent();
    }

    protected override void Start()
    {
        if (ConfigCenter.Instance is { IsNewPlayer: true })
        {
            isNewPlayer = true;
            adhpp?.SceneObject.SetActive(false);
            lrvi?.SceneObject.SetActive(false);
        }

        lrSpeed?.OnClick.SetAction(OnLRSpeed);
        addHP?.OnClick.SetAction(AD_Add_Hp);

        // A song with a level intro opens the page when the intro ends; one without opens it now.
        if (string.IsNullOrWhiteSpace(MusicCenter.Instance?.musicItem?.ex_level))
        {
            OpenAnim();
        }
    }

    protected override void OnDestroy() => RemoveEvent();

    public void OpenAnim()
    {
        lrvi?.AnchorXTo(lrvinei, SlideSeconds);
        tipss?.ScaleTo(1f, SlideSeconds);
        if (ttt is { isRevive: true } hint)
        {
            lrvi?.SceneObject.SetActive(false);
            adhpp?.SceneObject.SetActive(false);
            if (hint.Transform.Parent is RectTransform area)
            {
                area.AnchoredPosition = ReviveHintAt;
            }

            hint.isNewPlyer = true;
            return;
        }

        adhpp?.AnchorXTo(hpnei, SlideSeconds);
    }

    public void CloseAnim()
    {
        tipss?.ScaleTo(0f, SlideSeconds);
        if (lrvi is { } entry)
        {
            entry.AnchoredPosition -= new Vector2(60f, 0f);
            new Sequence()
                .Append(entry.AnchorXTo(lrviwai, SlideSeconds))
                .Append(entry.AnchorXTo(lrvinei, 0.05f))
                .LinkTo(entry);
        }

        adhpp?.AnchorXTo(hpwai, SlideSeconds);
    }

    public void OnLRSpeed()
    {
        Pages?.OpenLR();
        Pages?.CloseStartInit();
        if (ZuAdsManager.Instance is { dotType: DotType.shushu } ads)
        {
            ads.DoEventMultiple(nameof(EnumDotEvent.game_play), [nameof(EnumDotItem.action), nameof(EnumDotData.install_click), nameof(EnumDotItem.music_name), SongName]);
        }
    }

    public void AD_Add_Hp()
    {
        if (ZuAdsManager.Instance is { } ads)
        {
            if (ads.dotType == DotType.vantor)
            {
                ads.DoEventMultiple(nameof(EnumDotEvent.ue), [nameof(EnumDotItem.button), nameof(EnumDotData.视频获得生命), nameof(EnumDotItem.view_show), nameof(EnumDotData.关卡)]);
            }
            else if (ads.dotType == DotType.shushu)
            {
                ads.DoEventMultiple(nameof(EnumDotEvent.game_play), [nameof(EnumDotItem.action), nameof(EnumDotData.life_add2_click), nameof(EnumDotItem.music_name), SongName]);
            }
        }

        // No fail action: a video that never comes leaves the button where it was, to try again.
        ShowVideoWait(VideoPlace, OnVideoHearts, null);
    }

    // The reward of the extra-life video: the hearts fly up from the heart row, once per page life.
    private void OnVideoHearts()
    {
        if (!IsAlive)
        {
            return;
        }

        hppar?.SceneObject.SetActive(true);
        EventCenter.Dispatch(EventEnum.HPUI, VideoHearts);
        if (hppar is { } row)
        {
            row.LocalScale = Vector3.One;
        }

        if (hpAddAnim is { } flying && hppar is { } from)
        {
            flying.SceneObject.SetActive(true);
            flying.AnchoredPosition = from.AnchoredPosition;
            var rise = 320f * Screen.height / Screen.width;
            flying.AnchorYTo(from.AnchoredPosition.Y + rise, 0.15f).OnComplete(() =>
            {
                flying.SceneObject.SetActive(false);
                var wait = 0f;
                Tween.To(() => wait, v => wait = v, 1f, 0.1f).LinkTo(from).OnComplete(() => from.LocalScale = Vector3.Zero);
            });
        }

        if (addHP is { } button)
        {
            button.Transform.ScaleTo(0f, SlideSeconds);
            button.SceneObject.SetActive(false);
        }
    }

    private static string SongName => MusicCenter.Instance?.musicItem?.musicName ?? string.Empty;
}

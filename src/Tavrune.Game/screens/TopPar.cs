using System.Globalization;
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The top bar before a run: the song's name, scrolling when it is wider than its window, the
/// song's best score and a button back to the hall. It slides away as the run starts.
/// </summary>
public sealed class TopPar : Component, IAREvent
{
    /// <summary>The scene the back button returns to.</summary>
    public const string HallScene = "Hall";

    /// <summary>What a test song's name ends with; the bar drops it.</summary>
    public const string TestSuffix = "(test)";

    /// <summary>Seconds of every slide and scale of the bar.</summary>
    public const float SlideTime = 0.2f;

    /// <summary>Seconds between the back button and the hall loading.</summary>
    public const float BackDelay = 0.2f;

    public Text? highScore;
    public Text? musicName;
    public Button? back;

    /// <summary>The rectangle of the name's text, which the marquee moves.</summary>
    public RectTransform? rectMusicName;

    /// <summary>The visible window of the name.</summary>
    public RectTransform? viewRectMusic;

    /// <summary>Canvas units per second the marquee moves the name.</summary>
    public float animSpeed = 120f;

    public bool isFirstSetPose;
    public bool isAllowStartRectMusicAnim;

    /// <summary>Where the name wraps: once past <see cref="LeftPos"/> it starts again from <see cref="RightPos"/>.</summary>
    public Vector2 LeftPos;
    public Vector2 RightPos;

    public string highScoreText = "0";
    public bool showHigh;

    public float backnei = 20.2f;
    public float backwai = -33.8f;
    public float namenei = -36f;
    public float namewai = 36f;

    private Action<object?>? onClose;

    /// <summary>The name the bar shows for a song's own name.</summary>
    public static string ShownName(string name) =>
        name.Length > TestSuffix.Length && name.EndsWith(TestSuffix, StringComparison.Ordinal)
            ? name[..^TestSuffix.Length]
            : name;

    public void AddEvent() => EventCenter.AddListener(EventEnum.CloseTop, onClose ??= _ => OnClose());

    public void RemoveEvent()
    {
        if (onClose is not null)
        {
            EventCenter.RemoveListener(EventEnum.CloseTop, onClose);
        }
    }

    public void OnClose()
    {
        if (showHigh && highScore is not null)
        {
            highScore.Transform.ScaleTo(0f, SlideTime);
        }

        if (back?.Transform is RectTransform button)
        {
            button.AnchorXTo(backwai, SlideTime);
        }

        isAllowStartRectMusicAnim = false;
        viewRectMusic?.AnchorYTo(namewai, SlideTime);
    }

    /// <summary>Back to the hall: the bar and the start page close and the hall loads 0.2 s later.</summary>
    public void OnBack()
    {
        Time.timeScale = 1f;
        var name = MusicCenter.Instance?.musicItem?.musicName ?? string.Empty;
        if (ZuAdsManager.Instance is { } ads)
        {
            if (ads.dotType == DotType.vantor)
            {
                ads.DoEventMultiple(nameof(EnumDotEvent.ue), [nameof(EnumDotItem.button), nameof(EnumDotData.返回), nameof(EnumDotItem.view_show), nameof(EnumDotData.关卡)]);
            }
            else if (ads.dotType == DotType.shushu)
            {
                ads.DoEventMultiple(nameof(EnumDotEvent.game_play), [nameof(EnumDotItem.action), "back_click", nameof(EnumDotItem.music_name), name]);
            }
        }

        var pages = GameScriptNodeManager.Instance?.gameUiManager;
        pages?.CloseTOP();
        pages?.CloseStartInit();
        Tween.CallAfter(BackDelay, static () => Scenes.Load(HallScene)).LinkTo(this);
    }

    protected override void Awake() => AddEvent();

    protected override void OnDestroy() => RemoveEvent();

    protected override void Start()
    {
        var config = ConfigCenter.Instance;
        if (config is null || config.IsNewPlayer || config.Play_num <= 1)
        {
            back?.SceneObject.SetActive(false);
        }

        var song = MusicCenter.Instance?.musicItem;
        if (musicName is not null)
        {
            musicName.Content = ShownName(song?.musicName ?? string.Empty);
            if (rectMusicName is not null)
            {
                rectMusicName.SizeDelta = rectMusicName.SizeDelta with { X = musicName.PreferredWidth };
            }
        }

        var best = ScoreManager.Instance?.GetMyHighScore(song?.musicId ?? string.Empty, 0) ?? 0;
        highScoreText = best.ToString(CultureInfo.InvariantCulture);
        if (highScoreText != "0" && highScore is not null)
        {
            highScore.Content = highScoreText;
            highScore.SceneObject.SetActive(true);
            showHigh = true;
        }
        else
        {
            highScore?.SceneObject.SetActive(false);
        }

        back?.OnClick.SetAction(OnBack);
        OpenAnim();
    }

    protected override void Update()
    {
        if (rectMusicName is null || viewRectMusic is null)
        {
            return;
        }

        var nameWidth = rectMusicName.SizeDelta.X;
        var windowWidth = viewRectMusic.SizeDelta.X;
        if (!isFirstSetPose)
        {
            if (nameWidth < 1f)
            {
                return;
            }

            isFirstSetPose = true;
            if (nameWidth <= windowWidth)
            {
                rectMusicName.AnchoredPosition = rectMusicName.AnchoredPosition with { X = -nameWidth / 2f };
            }
            else
            {
                rectMusicName.AnchoredPosition = rectMusicName.AnchoredPosition with { X = -windowWidth / 2f };
                LeftPos = new Vector2((-windowWidth / 2f) - nameWidth - 10f, rectMusicName.AnchoredPosition.Y);
                RightPos = new Vector2(windowWidth / 2f, rectMusicName.AnchoredPosition.Y);
            }
        }

        if (!isAllowStartRectMusicAnim || nameWidth <= windowWidth)
        {
            return;
        }

        var x = rectMusicName.AnchoredPosition.X - (animSpeed * Time.deltaTime);
        if (x <= LeftPos.X)
        {
            x = RightPos.X;
        }

        rectMusicName.AnchoredPosition = rectMusicName.AnchoredPosition with { X = x };
    }

    // Only at start: the switcher's open of the bar raises nothing.
    private void OpenAnim()
    {
        if (showHigh && highScore is not null)
        {
            highScore.Transform.ScaleTo(1f, SlideTime);
        }

        if (back?.Transform is RectTransform button)
        {
            button.AnchorXTo(backnei, SlideTime);
        }

        viewRectMusic?.AnchorYTo(namenei, SlideTime).OnComplete(() => isAllowStartRectMusicAnim = true);
    }
}

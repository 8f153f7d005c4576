using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The revive page, opened after the last heart is lost. In the run after the first result every
/// revive is free; later one revive per run costs a rewarded video and a 5 s countdown runs out
/// the run. Giving up, the countdown's end or a second crash after a video end the run as lost.
/// </summary>
public sealed class Remake : Component, IAREvent
{
    public const string GameResultName = RunEnd.GameResultName;
    public const string ISGAME = "isgame";

    /// <summary>Seconds every part of the page takes to come or go.</summary>
    public const float AnimSeconds = 0.2f;

    /// <summary>The give-up button comes late, so a player in a hurry does not give up by mistake.</summary>
    public const float BackDelay = 1.8f;

    /// <summary>The revive button's texts, by layout.</summary>
    public const string FreeKey = "Revive_Free";
    public const string VideoKey = "Revive_Video";

    public Button? adunlock;
    public Button? back;
    public RectTransform? backs;
    public RectTransform? circles;
    public Image? circle;
    public Text? WaitNum;
    public Transform? ReviveTip;
    public Transform? Protect;
    public RectTransform? tipss;
    public RectTransform? adss;
    public float tipnei = -10f;
    public float tipwai = 100f;
    public float wait_time = 5f;
    public float time_Count;
    public bool timerun;
    public bool pauseCircle;
    public int reverseNum;
    public SceneObject? loadCircle;
    public SceneObject? gameui;

    private PageListeners? listeners;

    // The whole seconds left, shown last; the label is written only when it changes.
    private int shownSeconds = -1;

    private static GameUIManager? Pages => GameScriptNodeManager.Instance?.gameUiManager;

    private static int PlayCount => ConfigCenter.Instance?.Play_num ?? 0;

    public void AddEvent() => (listeners ??= new(EventEnum.OpenRemake, OnOpen, EventEnum.CloseRemake, OnClose)).Add();

    public void RemoveEvent() => listeners?.Remove();

    public void OnOpen()
    {
        if (tipss is not null)
        {
            Tween.KillTweensOf(tipss);
            tipss.AnchorYTo(tipnei, AnimSeconds).Unscaled();
        }

        Grow(adss);
        SetScale(Protect, 0f);
        SetScale(WaitNum?.Transform, 0f);
        SetScale(ReviveTip, 0f);

        var label = adunlock?.SceneObject.ChildCount > 0 ? adunlock.SceneObject.GetChild(0) : null;
        var icon = adunlock?.SceneObject.ChildCount > 1 ? adunlock.SceneObject.GetChild(1) : null;
        if (PlayCount < 2)
        {
            if (label?.GetComponent<Text>() is { } text)
            {
                text.Alignment = TextAnchor.MiddleCenter;
                if (text.Transform is RectTransform rect)
                {
                    rect.OffsetMin = Vector2.Zero;
                    rect.OffsetMax = Vector2.Zero;
                }
            }

            label?.GetComponent<SetTextStr>()?.SettingKey(FreeKey);
            icon?.SetActive(false);
            Grow(ReviveTip);
            Grow(Protect);
        }
        else
        {
            if (label?.GetComponent<Text>() is { } text)
            {
                var english = LanguageManager.Instance?.LanguageType != Corvane.Excel2Json.Export.EnumLanguageType.Chinese;
                text.Alignment = english ? TextAnchor.MiddleCenter : TextAnchor.MiddleRight;
            }

            label?.GetComponent<SetTextStr>()?.SettingKey(VideoKey);
            icon?.SetActive(true);
            ShowSeconds(4);
            Grow(WaitNum?.Transform);
            Grow(backs, BackDelay);
        }

        if (circles is not null)
        {
            circle = circles.SceneObject.ChildCount > 0 ? circles.SceneObject.GetChild(0).GetComponent<Image>() : circle;
            Grow(circles);
        }

        if (circle is not null)
        {
            circle.FillAmount = 1f;
        }

        timerun = true;
        Pages?.CloseGameUI();
        time_Count = 0f;
        SoundManager.Instance?.AudioPause();

        if (reverseNum <= 0)
        {
            // The run's revive is used up: the page only passes through to the result.
            RunEnd.Lose();
            Pages?.CloseRemake();
            RunEnd.FillOutcomeRecord();
            RunEnd.LoadResultSoon(this);
        }

        pauseCircle = false;
    }

    public void OnClose()
    {
        if (tipss is not null)
        {
            Tween.KillTweensOf(tipss);
            tipss.AnchorYTo(tipwai, AnimSeconds);
        }

        foreach (var part in (ReadOnlySpan<Transform?>)[adss, backs, circles, WaitNum?.Transform, Protect, ReviveTip])
        {
            if (part is not null)
            {
                Tween.KillTweensOf(part);
                part.ScaleTo(0f, AnimSeconds);
            }
        }
    }

    public void OnVideoRemake()
    {
        pauseCircle = true;
        if (PlayCount <= 1)
        {
            reverseNum += 10;
            ResumeNowGame();
            return;
        }

        var registry = GameScriptNodeManager.Instance;
        if (registry?.loadAD is not { } panel)
        {
            OnVideoFailed();
            return;
        }

        if (panel.GetComponent<LoadingAD>() is { } wait)
        {
            wait.sn = nameof(EnumADName.revive);
            wait.su = OnVideoWatched;
            wait.fail = OnVideoFailed;
        }

        panel.SetActive(true);
    }

    public void ResumeNowGame()
    {
        RunTrace.Event(RunTrace.Revive, RunTrace.FreeRevive);
        EventCenter.Dispatch(EventEnum.HPUI, PlayerCenter.Instance?.addHP ?? 1);
        if (Role.Instance is { } car)
        {
            car.player_die = 1f;
            car.isTouch = true;
        }

        SoundManager.Instance?.AudioUnPause();
        Pages?.CloseRemake();
        Pages?.OpenGameUI();
    }

    public void OnBack()
    {
        RunEnd.Lose();
        Pages?.CloseRemake();
        RunEnd.FillOutcomeRecord();
        RunEnd.LoadResultSoon(this);
    }

    protected override void Awake() => AddEvent();

    protected override void Start()
    {
        reverseNum = 1;
        adunlock?.OnClick.SetAction(OnVideoRemake);
        back?.OnClick.SetAction(OnBack);
        pauseCircle = true;
    }

    protected override void Update()
    {
        // The play count is read last: it comes from the stored settings, and the page is shut
        // for most of a run's frames.
        if (pauseCircle || !timerun || PlayCount <= 1)
        {
            return;
        }

        time_Count += Time.deltaTime;
        var left = wait_time - time_Count;
        if (circle is not null)
        {
            circle.FillAmount = left / wait_time;
        }

        ShowSeconds((int)left);
        if (time_Count >= wait_time)
        {
            timerun = false;
            time_Count = 0f;
            pauseCircle = true;
            RunEnd.Lose();
            Pages?.CloseRemake();
            RunEnd.LoadResultSoon(this, RunEnd.FillOutcomeRecord);
        }
    }

    protected override void OnDestroy() => RemoveEvent();

    // The video was watched: the start page comes back and the next drag resumes with one heart.
    private void OnVideoWatched()
    {
        reverseNum -= 1;
        Pages?.CloseRemake();
        if (GameScriptNodeManager.Instance?.touch_tips is { } hint)
        {
            hint.isRevive = true;
            hint.isVideo = true;
        }

        Pages?.OpenStartInit();
    }

    // No video, or it was not watched to its end: the countdown goes on from where it stood.
    private void OnVideoFailed()
    {
        pauseCircle = false;
        RunEnd.Lose();
        RunEnd.FillOutcomeRecord();
        timerun = true;
    }

    private void ShowSeconds(int seconds)
    {
        if (WaitNum is not null && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            WaitNum.Content = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    // A close still shrinking a part would fight its growing: a crash soon after a revive.
    private static void Grow(Transform? part, float delay = 0f)
    {
        if (part is not null)
        {
            Tween.KillTweensOf(part);
            part.ScaleTo(1f, AnimSeconds).After(delay).Unscaled();
        }
    }

    private static void SetScale(Transform? part, float scale)
    {
        if (part is not null)
        {
            Tween.KillTweensOf(part);
            part.LocalScale = new Vector3(scale);
        }
    }
}

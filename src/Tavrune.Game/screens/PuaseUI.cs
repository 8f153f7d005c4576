using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The pause page: resume the run, or give it up as a loss (shown only to a player past the
/// first two runs). The display's pause has already stood time and the music when it opens.
/// </summary>
public sealed class PuaseUI : Component, IAREvent
{
    public const string GameResultName = RunEnd.GameResultName;
    public const string ISGAME = "isgame";

    /// <summary>Seconds the page's content takes to grow or shrink.</summary>
    public const float ScaleSeconds = 0.2f;

    /// <summary>Seconds after a resume before the display is back.</summary>
    public const float ResumeDelay = 0.2f;

    public Button? stop;
    public Button? resume;
    public RectTransform? text;
    public RectTransform? resumert;
    public bool isshow;

    // Whether the pause found the song playing: a song already held (the car caught in a drag
    // machine, or the finish's fade) must stay held after the resume.
    private bool songWasPlaying;

    private PageListeners? listeners;

    private static GameUIManager? Pages => GameScriptNodeManager.Instance?.gameUiManager;

    public void AddEvent() => (listeners ??= new(EventEnum.OpenPause, OnOpen, EventEnum.ClosePause, OnClose)).Add();

    public void RemoveEvent() => listeners?.Remove();

    public void OnOpen()
    {
        isshow = true;
        songWasPlaying = SoundManager.Instance?._audioSource is { IsPlaying: true };
        ScaleContent(1f);
    }

    public void OnClose()
    {
        isshow = false;
        ScaleContent(0f);
    }

    public void OnResumeGame()
    {
        if (Role.Instance is { } car)
        {
            car.isPause = false;
        }

        Time.timeScale = 1f;
        if (songWasPlaying)
        {
            SoundManager.Instance?.AudioUnPause();
        }

        songWasPlaying = false;
        Tween.CallAfter(ResumeDelay, static () =>
        {
            Pages?.OpenGameUI();
            Role.Instance?.Resume();
        }).LinkTo(this);
        Pages?.ClosePause();
    }

    public void OnStopGame()
    {
        RunEnd.Lose();
        RunEnd.FillOutcomeRecord();

        // Time still stands: the result screen sets it going again.
        RunEnd.LoadResult();
    }

    protected override void Awake() => AddEvent();

    protected override void Start()
    {
        var config = ConfigCenter.Instance;
        if (stop is not null && (config is null || config.IsNewPlayer || config.Play_num < 2))
        {
            stop.SceneObject.SetActive(false);
        }

        stop?.OnClick.SetAction(OnStopGame);
        resume?.OnClick.SetAction(OnResumeGame);
    }

    protected override void OnDestroy() => RemoveEvent();

    private void ScaleContent(float to)
    {
        foreach (var rect in (ReadOnlySpan<RectTransform?>)[text, resumert])
        {
            if (rect is not null)
            {
                Tween.KillTweensOf(rect);
                rect.ScaleTo(new Vector3(to), ScaleSeconds).Unscaled();
            }
        }
    }
}

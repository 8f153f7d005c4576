using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// Stand-in for the heads-up display until the in-run pages arrive: the score label, a progress
/// bar with its three stars, and the pause the registry asks for when the app loses focus.
/// </summary>
public sealed class GameUI : Component, IAREvent
{
    /// <summary>Where the bar lights each star.</summary>
    public static readonly float[] StarAt = [0.32f, 0.65f, 0.96f];

    public Text? score;

    /// <summary>The progress bar: a horizontally filled image.</summary>
    public Image? slider;

    public Image[] stars = [];

    public Color starOn = Color.FromBytes(255, 214, 90);

    public int starNum;

    private Action<object?>? onScore;

    private GameUIManager? Pages => GameScriptNodeManager.Instance?.gameUiManager;

    public void AddEvent() => EventCenter.AddListener(EventEnum.ChangeScoreUI, onScore ??= OnChangeScoreUI);

    public void RemoveEvent()
    {
        if (onScore is not null)
        {
            EventCenter.RemoveListener(EventEnum.ChangeScoreUI, onScore);
        }
    }

    public void OnChangeScoreUI(object? payload)
    {
        if (score is not null && payload is string text)
        {
            score.Content = text;
        }
    }

    /// <summary>Refreshes the bar and lights every star it reaches.</summary>
    public void OnValueChangeSlider()
    {
        if (ScoreManager.Instance is not { } run || slider is null)
        {
            return;
        }

        slider.FillAmount = run.hitMax == 0 ? 0f : (float)run.hit / run.hitMax;
        for (var i = 0; i < StarAt.Length; i++)
        {
            if (slider.FillAmount >= StarAt[i])
            {
                if (i < stars.Length)
                {
                    stars[i].Color = starOn;
                }

                starNum = i + 1;
                run.starNum = starNum;
            }
        }
    }

    /// <summary>Pauses the run: time and music stand, the pause page covers the display.</summary>
    public void OnPauseGame()
    {
        var car = Role.Instance;
        if (car is not null)
        {
            car.isPause = true;
        }

        if (ZuAdsManager.Instance is { dotType: DotType.shushu } ads)
        {
            ads.DoEventMultiple(nameof(EnumDotEvent.game_play), [nameof(EnumDotItem.action), "pause_click", nameof(EnumDotItem.music_name), MusicCenter.Instance?.musicItem?.musicName ?? string.Empty]);
        }

        Pages?.CloseGameUI();
        Pages?.OpenPause();
        if (car is not null)
        {
            car.Pause();
        }
        else
        {
            Time.timeScale = 0f;
        }

        SoundManager.Instance?.AudioPause();
    }

    /// <summary>
    /// STAND-IN until the display's own: the hand-off after the last life, 0.3 s later the revive
    /// page, or on the very first run the start page over the display, whose next drag resumes.
    /// </summary>
    public void OPR()
    {
        Tween.CallAfter(0.3f, () =>
        {
            if ((ConfigCenter.Instance?.Play_num ?? 0) != 0)
            {
                Pages?.CloseGameUI();
                Pages?.OpenRemake();
                return;
            }

            if (GameScriptNodeManager.Instance?.touch_tips is { } hint)
            {
                hint.isRevive = true;
            }

            Pages?.OpenStartInit();
        }).LinkTo(this);
    }

    protected override void Awake()
    {
        if (slider is not null)
        {
            slider.FillAmount = 0f;
        }

        if (score is not null)
        {
            score.Content = string.Empty;
        }

        AddEvent();
    }

    protected override void OnDestroy() => RemoveEvent();
}

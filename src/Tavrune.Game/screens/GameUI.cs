using System.Globalization;
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The heads-up display of a run: score and the points of each hit, the progress bar with its
/// three stars, the hit/miss tip with the combo, the skill glow and hint, the coin pop-up, the
/// heart row and the pause button. It also hands the run on when the last heart is lost.
/// </summary>
public sealed class GameUI : Component, IAREvent
{
    /// <summary>Where the bar lights each star.</summary>
    public static readonly float[] StarAt = [0.32f, 0.65f, 0.96f];

    public const int PerfectTextId = 70;
    public const int MissTextId = 71;

    /// <summary>Seconds the points of a hit stay up.</summary>
    public const float AddScoreShown = 0.1f;

    /// <summary>Seconds the coin pop-up stays after its badge settles.</summary>
    public const float CoinShown = 0.3f;

    /// <summary>Seconds between the last heart going and the next page opening.</summary>
    public const float HandOffDelay = 0.3f;

    /// <summary>Seconds of every slide and scale of the sections.</summary>
    public const float SlideTime = 0.2f;

    public const float SliderShownY = 0f;
    public const float SliderHiddenY = 77f;
    public const float ScoreShownX = 0f;
    public const float ScoreHiddenX = 100f;
    public const float SkillShownX = 34.39996f;
    public const float SkillHiddenX = -27f;

    /// <summary>The progress bar: a horizontally filled image.</summary>
    public Image? slider;

    public Image[] stars = [];

    /// <summary>The lit star.</summary>
    public Sprite? star;

    public SceneObject? perfectTip;
    public Image? pTImg;
    public Text? ptText;

    /// <summary>The tip's look after a hit (0) and after a miss (1).</summary>
    public Sprite?[] tipstyle = new Sprite?[2];

    public ParticleEffect? perfectTipLizi;

    public Text? score;
    public Text? addScore;

    /// <summary>The skill gauge; nothing drives its fill past the start.</summary>
    public Image? skill;

    public SceneObject? skillTip;
    public RectTransform? skillTipRt;
    public Vector2 tipPos1 = new(-224f, -107f);
    public Transform? skillBgLight;
    public ParticleEffect? dian;

    public Button? puase;

    public RectTransform? sliderGame;
    public RectTransform? scoreGame;
    public RectTransform? skillGame;
    public RectTransform? hppar;

    /// <summary>The coin pop-up, with its badge "coinbg" and its "Text".</summary>
    public Transform? coin;

    public Role? role;

    /// <summary>Stars lit so far in this run.</summary>
    public int starNum;

    /// <summary>Coins of the run as last shown.</summary>
    public int GetCoinNum;

    public Tween? perfectTipTweener;
    public Tween? coinTweener;
    public Tween? animT;

    private Tween? glowBack;

    private Action<object?>? onOpen;
    private Action<object?>? onClose;
    private Action<object?>? onScore;
    private Action<object?>? onAddScore;
    private Action<object?>? onTip;
    private Action<object?>? onSkillCharged;
    private Action<object?>? onSkillTip;
    private Action<object?>? onCoin;

    private Transform? coinBadge;
    private Text? coinText;
    private Vector3 tipRest = Vector3.One;

    // The tip text's parts that do not change between hits, kept per language text so a hit
    // builds only the combo's digits.
    private string? perfectWord;
    private NumberTexts perfectLines = new(string.Empty, "</color>");
    private readonly NumberTexts addedPoints = new("+", string.Empty);
    private string? missWord;
    private string missLine = string.Empty;

    private static GameUIManager? Pages => GameScriptNodeManager.Instance?.gameUiManager;

    public void AddEvent()
    {
        EventCenter.AddListener(EventEnum.OpenGameUI, onOpen ??= _ => OnOpen());
        EventCenter.AddListener(EventEnum.CloseGameUI, onClose ??= _ => OnClose());
        EventCenter.AddListener(EventEnum.ChangeScoreUI, onScore ??= OnChangeScoreUI);
        EventCenter.AddListener(EventEnum.ChangeAddScoreUI, onAddScore ??= OnChangeAddScoreUI);
        EventCenter.AddListener(EventEnum.PerfectTip, onTip ??= p => PerfectTip(p is true));
        EventCenter.AddListener(EventEnum.SkillCharged, onSkillCharged ??= _ => OnSkillCharged());
        EventCenter.AddListener(EventEnum.SkillTip, onSkillTip ??= p => SkillTip(p is true));
        EventCenter.AddListener(EventEnum.CoinGetInGame, onCoin ??= _ => CoinGetInGame());
    }

    public void RemoveEvent()
    {
        Remove(EventEnum.OpenGameUI, onOpen);
        Remove(EventEnum.CloseGameUI, onClose);
        Remove(EventEnum.ChangeScoreUI, onScore);
        Remove(EventEnum.ChangeAddScoreUI, onAddScore);
        Remove(EventEnum.PerfectTip, onTip);
        Remove(EventEnum.SkillCharged, onSkillCharged);
        Remove(EventEnum.SkillTip, onSkillTip);
        Remove(EventEnum.CoinGetInGame, onCoin);
    }

    // ---- open and close ------------------------------------------------------------------

    public void OnOpen()
    {
        PrepareHitTexts();
        if (hppar is not null)
        {
            if (!hppar.SceneObject.ActiveSelf)
            {
                hppar.SceneObject.SetActive(true);
            }

            hppar.LocalScale = Vector3.Zero;
            Tween.KillTweensOf(hppar);
            hppar.ScaleTo(1f, SlideTime);
        }

        puase?.SceneObject.SetActive(true);
        Slide(sliderGame, y: SliderShownY, unscaled: false);
        Slide(scoreGame, x: ScoreShownX, unscaled: false);
        Slide(skillGame, x: SkillShownX, unscaled: false);
    }

    // The close plays on unscaled time: the pause button closes the display as it stops time.
    public void OnClose()
    {
        if (hppar is not null)
        {
            hppar.LocalScale = Vector3.One;
            Tween.KillTweensOf(hppar);
            hppar.ScaleTo(0f, SlideTime).Unscaled();
        }

        puase?.SceneObject.SetActive(false);
        Slide(sliderGame, y: SliderHiddenY, unscaled: true);
        Slide(scoreGame, x: ScoreHiddenX, unscaled: true);
        Slide(skillGame, x: SkillHiddenX, unscaled: true);
    }

    // ---- score -----------------------------------------------------------------------------

    public void OnChangeScoreUI(object? payload)
    {
        if (score is not null && payload is string text)
        {
            score.Content = text;
        }
    }

    public void OnChangeAddScoreUI(object? payload)
    {
        if (addScore is null || payload is not string text)
        {
            return;
        }

        addScore.SceneObject.SetActive(true);
        addScore.Content = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var points)
            ? addedPoints.Of(points)
            : string.Concat("+", text);
        Invoke(nameof(CloseAddUI), AddScoreShown);
    }

    public void CloseAddUI() => addScore?.SceneObject.SetActive(false);

    // ---- hit and miss tip ------------------------------------------------------------------

    public void PerfectTip(bool isPerfect)
    {
        if (pTImg is not null)
        {
            pTImg.Sprite = tipstyle[isPerfect ? 0 : 1];
        }

        if (ptText is not null)
        {
            ptText.Content = isPerfect ? PerfectText(ScoreManager.Instance?.combo ?? 0) : MissText();
        }

        if (role is { isSkill: true })
        {
            return;
        }

        if (isPerfect && perfectTipLizi is not null && !perfectTipLizi.IsPlaying)
        {
            perfectTipLizi.Play();
        }

        perfectTip?.SetActive(true);
        perfectTipTweener?.Restart();
    }

    /// <summary>The hit tip's text: the word of id 70 in white and the combo in cyan.</summary>
    public string PerfectText(int combo)
    {
        var word = Word(PerfectTextId);
        if (!ReferenceEquals(word, perfectWord))
        {
            perfectWord = word;
            perfectLines = new NumberTexts("<color=white>" + word + "</color><color=#00E2FF>x", "</color>");
        }

        return perfectLines.Of(combo);
    }

    // The tip and the points change every hit; their texts for every combo the run can reach are
    // made as the display opens, before the car starts, not one string a hit.
    private void PrepareHitTexts()
    {
        if (ScoreManager.Instance is not { } run)
        {
            return;
        }

        var most = Math.Max(0, run.hitMax);
        PerfectText(0);
        perfectLines.Prepare(most);
        var points = Math.Max(0, run.scoreBase) + most;
        addedPoints.Prepare(points);
        NumberTexts.Plain.Prepare(points);
    }

    /// <summary>The miss tip's text: the word of id 71 in white.</summary>
    public string MissText()
    {
        var word = Word(MissTextId);
        if (!ReferenceEquals(word, missWord))
        {
            missWord = word;
            missLine = "<color=white>" + word + "</color>";
        }

        return missLine;
    }

    // ---- skill -----------------------------------------------------------------------------

    public void OnSkillCharged()
    {
        if (role is { isSkill: true })
        {
            return;
        }

        if (dian is not null)
        {
            dian.Stop();
            Invoke(nameof(OpenDian), 0.01f);
        }

        if (skillBgLight is not null && animT is { IsPlaying: false })
        {
            animT.Restart();
        }
    }

    public void OpenDian() => dian?.Play();

    // The glow settles back after each charge; one kept tween serves every charge of the run.
    private void GlowBack(Transform glow)
    {
        if (glowBack is { IsActive: true })
        {
            glowBack.Replay();
        }
        else
        {
            glowBack = glow.ScaleTo(1f, SlideTime).KeepWhenDone();
        }
    }

    public void SkillTip(bool shown) => skillTip?.SetActive(shown);

    // ---- coins -----------------------------------------------------------------------------

    public void CoinGetInGame()
    {
        GetCoinNum = ScoreManager.Instance?.getCoinNum ?? 0;

        // Every timed call of the display goes, the hide of a hit's points among them: a
        // coin picked up right after a hit leaves those points up until the next hit.
        CancelInvoke();
        coinBadge?.LocalScale = new Vector3(1.2f);
        coinTweener?.Restart();
        coinText?.Content = string.Concat("+", GetCoinNum.ToString(CultureInfo.InvariantCulture));
        coin?.SceneObject.SetActive(true);
    }

    public void CloseCoin() => coin?.SceneObject.SetActive(false);

    // ---- progress --------------------------------------------------------------------------

    /// <summary>Refreshes the bar and lights every star it reaches; the count of stars never falls.</summary>
    public void OnValueChangeSlider()
    {
        if (ScoreManager.Instance is not { } run || slider is null)
        {
            return;
        }

        // A song with nothing to hit has an empty bar: 1/0 would fill it and light every star.
        slider.FillAmount = run.hitMax == 0 ? 0f : (float)run.hit / run.hitMax;
        var value = slider.FillAmount;
        for (var i = 0; i < StarAt.Length; i++)
        {
            if (value >= StarAt[i])
            {
                if (i < stars.Length && star is not null)
                {
                    stars[i].Sprite = star;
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

    /// <summary>The last heart is gone: after 0.3 s the revive page, or on the very first run the start page again.</summary>
    public void OPR()
    {
        puase?.SceneObject.SetActive(false);
        var wait = 0;
        Tween.To(() => wait, v => wait = v, 1, HandOffDelay).LinkTo(this).OnComplete(HandOff);
    }

    public void OpenRemake() => Pages?.OpenRemake();

    private void HandOff()
    {
        var pages = Pages;
        if ((ConfigCenter.Instance?.Play_num ?? 0) != 0)
        {
            pages?.CloseGameUI();
            OpenRemake();
            return;
        }

        if (GameScriptNodeManager.Instance?.touch_tips is { } hint)
        {
            hint.isRevive = true;
        }

        pages?.OpenStartInit();
    }

    // ---- lifecycle -------------------------------------------------------------------------

    protected override void Awake()
    {
        AddEvent();
        skillGame?.SceneObject.SetActive(false);
        score ??= SceneObject.Find("Score")?.GetComponent<Text>();
        addScore ??= SceneObject.Find("Score/addScore")?.GetComponent<Text>();
        pTImg ??= perfectTip?.GetComponent<Image>();
        ptText ??= perfectTip?.GetComponentInChildren<Text>(includeInactive: true);
    }

    protected override void Start()
    {
        var registry = GameScriptNodeManager.Instance;
        role = registry?.role ?? role;
        coin = registry?.COIN ?? coin;
        coinBadge = coin?.Find("coinbg");
        coinText = coin?.Find("Text")?.GetComponent<Text>();
        if (skillTipRt is not null)
        {
            skillTipRt.AnchoredPosition = tipPos1;
        }

        if (skillBgLight is not null)
        {
            var glow = skillBgLight;
            animT = glow.ScaleTo(1.1f, SlideTime)
                .OnComplete(() => GlowBack(glow))
                .KeepWhenDone()
                .Paused();
        }

        if (perfectTip is not null)
        {
            var tip = perfectTip.Transform;
            tipRest = tip.LocalScale;
            perfectTipTweener = tip.ScaleTo(tipRest * 1.7f, 0.5f)
                .From(tipRest)
                .Eased(Ease.OutBack)
                .OnComplete(() =>
                {
                    perfectTipLizi?.Stop();
                    perfectTip.SetActive(false);
                })
                .KeepWhenDone()
                .Paused();
        }

        if (coinBadge is not null)
        {
            coinTweener = coinBadge.ScaleTo(1f, SlideTime)
                .From(new Vector3(1.2f))
                .OnComplete(() => Invoke(nameof(CloseCoin), CoinShown))
                .KeepWhenDone()
                .Paused();
        }

        GetCoinNum = 0;
        starNum = 0;
        slider?.FillAmount = 0f;
        skill?.FillAmount = 0f;
        score?.Content = string.Empty;
        if (addScore is not null)
        {
            addScore.Content = string.Empty;
            addScore.SceneObject.SetActive(false);
        }

        puase?.OnClick.SetAction(OnPauseGame);
    }

    protected override void OnDestroy()
    {
        RemoveEvent();
        perfectTipTweener?.Kill();
        coinTweener?.Kill();
        animT?.Kill();
        glowBack?.Kill();
    }

    private static void Remove(EventEnum key, Action<object?>? listener)
    {
        if (listener is not null)
        {
            EventCenter.RemoveListener(key, listener);
        }
    }

    private static string Word(int id) => LanguageManager.Instance?.GetValueToKey(id) ?? id.ToString(CultureInfo.InvariantCulture);

    // Only one slide of a section runs: an open right after a close (a quick resume) would
    // otherwise fight the close for the position until one of them ends.
    private static void Slide(RectTransform? section, float? x = null, float? y = null, bool unscaled = false)
    {
        if (section is null)
        {
            return;
        }

        Tween.KillTweensOf(section);
        if (x is float toX)
        {
            section.AnchorXTo(toX, SlideTime).Unscaled(unscaled);
        }

        if (y is float toY)
        {
            section.AnchorYTo(toY, SlideTime).Unscaled(unscaled);
        }
    }
}

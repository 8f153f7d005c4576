using System.Globalization;
using System.Numerics;
using Corvane.Excel2Json.Export;
using PellFramework;
using Tavrune.Engine.Core;
using Tavrune.Engine.InputSystem;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;
using Tavrune.Game.Screens.Awards;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>
/// The controller of scene "GameResult", where every run ends: it pays the run's coins, records
/// the best score and stars, counts the run, unlocks the next song after a win, moves the gift
/// track on, shows the car and the next song's card, and leads on to the next song, the same
/// song again or the hall. Left alone for a minute, it offers an interstitial.
/// </summary>
public sealed class GameResultScene : SceneState
{
    public const string SceneNameText = "GameResult";
    public const string NextLabelKey = "Result_Next";
    public const string ReplayLabelKey = "Regame";

    /// <summary>"{0}" is the car index: the showcase version of a catalogue car.</summary>
    public const string CatalogueCarKey = "Assets/_A/Car/car_{0}1.prefab";

    /// <summary>The <c>CarTrans</c> row that places the car on this screen.</summary>
    public const int CarTransRow = 7;

    public const float SlideSeconds = 0.2f;
    public const float LeaveDelay = 0.3f;
    public const float ReturnShowDelay = 2f;
    public const float ReturnFadeDelay = 2f;
    public const float ReturnFadeSeconds = 0.5f;
    public const float NextLockSeconds = 2f;
    public const float BannerDelay = 0.5f;
    public const float StarPopSeconds = 0.3f;

    /// <summary>The trace's event for every moment of this screen.</summary>
    public const string TraceEvent = "result";

    // Counts the screen's visits, so a car that arrives for an earlier visit is dropped.
    private static int visits;

    public Transform? cars;
    public List<SceneObject> carPrefabs = [];
    public ResultMusic? resultMusic;
    public Text? score;
    public Text? coin;
    public SceneObject? newBest;
    public SceneObject? newBestImg;
    public Button? next;
    public SceneObject? nexttext;
    public Action? BtnNextAction;
    public Button? button_return;
    public Color color_button_return_original = Color.White;
    public Tween? tween_button_return_in;
    public List<Image> stars = [];
    public ParticleEffect? resultEff;
    public AwardSlider? award_slider;
    public AwardPanel? award_panel;
    public UnLockAnimPanel? unlockpanel;
    public TableAwardGift? gift;
    public bool result;
    public MusicItem? nextItem;
    public float noInputtime = 60f;
    public float timenow;
    public float timefast;
    public List<RectTransform> scoreTrans = [];
    public List<RectTransform> starTs = [];
    public RectTransform? money;
    public RectTransform? nextT;
    public RectTransform? nextBGT;
    public RectTransform? CD;
    public RectTransform? CDchild;
    public RectTransform? roleshow;
    public float scoreTAnimX = -500f;
    public float startY = 500f;
    public float moneyY = 180f;
    public float nextTY_NEI = -577f;
    public float nextTY_WAI = -1100f;
    public float CDX = -1080f;
    public float roleneix = 455.6f;
    public float roleneiY = -20.09998f;
    public float rolewai = 760f;
    public float backWai = -200f;
    public float backnei = 77.3f;

    private int visit;

    // One way out per visit: whichever of next, replay, the reveal's use button or return is
    // pressed first leaves, and the others then do nothing.
    private bool leaving;

    // The reward cards open once per visit, whatever asks for them again.
    private bool cardsOpened;

    private float wokeAt;

    // The trace's picks: the place a card was tapped, read a frame later when the card there has turned.
    private int pendingPick = -1;
    private bool cardsHooked;
    private readonly bool[] pickTraced = new bool[AwardPanel.awardCount];

    public GameResultScene()
    {
        sceneName = SceneNameText;
    }

    /// <summary>The screen of the current visit, while it is up.</summary>
    public static GameResultScene? Current => Instance as GameResultScene is { IsAlive: true } screen ? screen : null;

    /// <summary>Unscaled seconds since the screen woke.</summary>
    public float SecondsUp => Time.unscaledTime - wokeAt;

    /// <summary>Whether a way out has been taken.</summary>
    public bool IsLeaving => leaving;

    /// <summary>The share of targets missed, in thousandths; a run with no targets missed none.</summary>
    public static int MissProb(int hit, int hitMax) =>
        hitMax <= 0 ? 0 : (int)MathF.Floor((hitMax - hit) / (float)hitMax * 1000f);

    /// <summary>Leaves for the next song: the use button of the unlock reveal ends here.</summary>
    public void NextClick()
    {
        if (!TryLeave())
        {
            return;
        }

        SoundManager.Instance?.AudioStop();
        EventCenter.Dispatch(EventEnum.CloseResult, null);
        CloseAnim();
        LeaveSoon(LoadGameName);
    }

    public void OnNextWin()
    {
        if (!TryLeave())
        {
            return;
        }

        SoundManager.Instance?.AudioStop();
        if (ZuAdsManager.Instance is { } ads)
        {
            ads.DoEventMultiple(nameof(EnumDotEvent.ue), [nameof(EnumDotItem.button), nameof(EnumDotData.开始游戏), nameof(EnumDotItem.view_show), nameof(EnumDotData.胜利)]);
            ads.DoEventMultiple(nameof(EnumDotEvent.game_result), [nameof(EnumDotItem.action), nameof(EnumDotData.playnext_click), nameof(EnumDotItem.view_state), Outcome, nameof(EnumDotItem.music_name), SongName]);
        }

        EventCenter.Dispatch(EventEnum.CloseResult, null);
        CloseAnim();
        LeaveSoon(LoadGameName);
    }

    public void OnReplay()
    {
        if (!TryLeave())
        {
            return;
        }

        SoundManager.Instance?.AudioStop();
        if (ZuAdsManager.Instance is { } ads)
        {
            ads.DoEventMultiple(nameof(EnumDotEvent.ue), [nameof(EnumDotItem.button), nameof(EnumDotData.重新挑战), nameof(EnumDotItem.view_show), nameof(EnumDotData.失败)]);
            ads.DoEventMultiple(
                nameof(EnumDotEvent.game_result),
                [nameof(EnumDotItem.action), nameof(EnumDotData.playnext_adclick), nameof(EnumDotItem.view_state), Outcome, nameof(EnumDotItem.next_state), nameof(EnumDotData.show_next_free), nameof(EnumDotItem.music_name), SongName]);
        }

        CloseAnim();
        EventCenter.Dispatch(EventEnum.CloseResult, null);

        // The same song again: its layout is still held by the song catalogue.
        LeaveSoon(GameName);
    }

    public void OnReturn()
    {
        if (!TryLeave())
        {
            return;
        }

        ZuAdsManager.Instance?.DoEventMultiple(nameof(EnumDotEvent.ue), [nameof(EnumDotItem.button), nameof(EnumDotData.返回), nameof(EnumDotItem.view_show), result ? nameof(EnumDotData.胜利) : nameof(EnumDotData.失败)]);
        if (MusicCenter.Instance is { } songs)
        {
            songs.ResultID = nextItem?.musicId ?? string.Empty;
        }

        SoundManager.Instance?.AudioPause();
        Trace("leave", HallName);
        Scenes.Load(HallName);
    }

    /// <summary>Opens the reward cards, once per visit.</summary>
    public void OpenCards()
    {
        if (cardsOpened || award_panel is null || !IsAlive)
        {
            return;
        }

        cardsOpened = true;
        Trace("cards", null);
        award_panel.InitUI();
    }

    protected override void Awake()
    {
        base.Awake();
        visit = ++visits;
        wokeAt = Time.unscaledTime;
        var player = PlayerCenter.Instance;
        var songs = MusicCenter.Instance;
        var played = songs?.musicItem;
        if (player is not null)
        {
            player.LevelRealTime = Time.realtimeSinceStartup - player.LevelRealTime;
            ZuAdsManager.Instance?.DoEventMultiple(nameof(EnumDotEvent.level), [nameof(EnumDotItem.level_time), player.LevelRealTime, nameof(EnumDotItem.level_name), played?.musicName ?? string.Empty]);
        }

        ShowCar(player?.CarIndex ?? 0);
        if (button_return is not null)
        {
            button_return.OnClick.SetAction(OnReturn);
            if (button_return.SceneObject.GetComponent<Image>() is { } face)
            {
                color_button_return_original = face.Color;
            }

            button_return.SceneObject.SetActive(false);
        }

        result = player?.gameResult == EnumDotData.win;
        ChooseGift();
        timenow = timefast = Time.time;
        Bookkeeping(played);
        CoinsAndScore(played);
        if (nextItem is not null)
        {
            resultMusic?.Init(nextItem);
        }

        var ads = ZuAdsManager.Instance;
        var score = ScoreManager.Instance;
        if (result)
        {
            ads?.DotEvent(nameof(EnumDotEvent.ue), nameof(EnumDotItem.view_show), nameof(EnumDotData.胜利));
            ads?.DoEventMultiple(
                nameof(EnumDotEvent.game_result),
                [nameof(EnumDotItem.miss_prob), MissProb(score?.hit ?? 0, score?.hitMax ?? 0), nameof(EnumDotItem.view_state), Outcome, nameof(EnumDotItem.music_name), played?.musicName ?? string.Empty]);
            SoundManager.Instance?.PlayOneShot(EnumSound.win, 1f, false, 0f);
        }
        else
        {
            ads?.DotEvent(nameof(EnumDotEvent.ue), nameof(EnumDotItem.view_show), nameof(EnumDotData.失败));
            SoundManager.Instance?.PlayOneShot(EnumSound.fail, 1f, false, 0f);
        }

    }

    protected override void Start()
    {
        // Written as the screen's first frame starts, after the trace's line of the scene itself.
        if (RunTrace.On && ScoreManager.Instance is { } run)
        {
            Trace("wake", string.Create(CultureInfo.InvariantCulture, $"{Outcome} {run.score} {run.getCoinNum} {run.starNum}"));
        }

        OpenAnim();
        StarAnim();
    }

    protected override void Update()
    {
        base.Update();
        if (cardsOpened && RunTrace.On)
        {
            TracePicks();
        }

        OfferWhenIdle(ref timenow, ref timefast, noInputtime, result);
    }

    /// <summary>A song's stars stored as its best; the wallet gains only what the best grew by.</summary>
    internal static void KeepBestStars(string musicId, int stars)
    {
        var stored = Keys.SongStars(musicId);
        var was = stored.Get();
        if (was < stars)
        {
            stored.Set(stars);
            if (CoinStarManager.Instance is { } wallet)
            {
                wallet.StarNum += stars - was;
            }
        }
    }

    /// <summary>
    /// A result screen left without a touch for <paramref name="noInputtime"/> seconds offers an
    /// interstitial, then waits as long again; both result layouts keep this clock.
    /// </summary>
    internal static void OfferWhenIdle(ref float timenow, ref float timefast, float noInputtime, bool won)
    {
        timenow = Time.time;
        if (Input.touchCount > 0 || Input.GetMouseButton(0))
        {
            timefast = timenow;
        }

        if (timenow - timefast > noInputtime)
        {
            timefast = timenow;
            var sdk = Quorv.QuorvSdk.Instance;
            if (sdk.HasInters())
            {
                sdk.ShowInters(won ? "win" : "lose");
            }
        }
    }

    // The cards come one a frame; once all are there, each tap is followed for the trace.
    private void TracePicks()
    {
        if (award_panel is null)
        {
            return;
        }

        if (!cardsHooked && award_panel.awarditems.Count == AwardPanel.awardCount && award_panel.awarditems.TrueForAll(c => c.button is not null))
        {
            cardsHooked = true;
            foreach (var card in award_panel.awarditems)
            {
                var tapped = card;
                tapped.button!.OnClick.AddListener(() => pendingPick = tapped.Index);
            }
        }

        if (pendingPick < 0 || pendingPick >= pickTraced.Length)
        {
            return;
        }

        // A tap the cards ignore (a fourth, or one on a turned card) stays pending until the next.
        var at = pendingPick;
        foreach (var card in award_panel.awarditems)
        {
            if (card.Index == at && card.already && !pickTraced[at])
            {
                pickTraced[at] = true;
                pendingPick = -1;
                Trace("pick", string.Create(CultureInfo.InvariantCulture, $"{at} {(card._type == AwardType.cloth ? "gift" : "coin")}"));
            }
        }
    }

    protected override void OnDestroy()
    {
        CancelInvoke();
        tween_button_return_in?.Kill();
    }

    /// <summary>Shows the return button, live but see-through, then fades its colour in.</summary>
    public void ShowReturnButton()
    {
        if (button_return is null)
        {
            return;
        }

        button_return.SceneObject.SetActive(true);
        if (button_return.SceneObject.GetComponent<Image>() is { } face)
        {
            face.Color = color_button_return_original with { A = 0f };
            tween_button_return_in = face.ColorTo(color_button_return_original, ReturnFadeSeconds).After(ReturnFadeDelay);
        }
    }

    public void ShowBottomBanner() => Quorv.QuorvSdk.Instance.ShowBanner(Quorv.BannerType.Bottom);

    private const string LoadGameName = "LoadGame";
    private const string GameName = "Game";
    private const string HallName = "Hall";

    private string Outcome => result ? nameof(EnumDotData.win) : nameof(EnumDotData.lose);

    private static string SongName => MusicCenter.Instance?.musicItem?.musicName ?? string.Empty;

    private static void Trace(string what, string? detail)
    {
        if (RunTrace.On)
        {
            RunTrace.Event(TraceEvent, what, detail);
        }
    }

    private bool TryLeave()
    {
        if (leaving || !IsAlive)
        {
            return false;
        }

        leaving = true;
        return true;
    }

    // The load belongs to the screen: should the scene go first, the load goes with it.
    private void LeaveSoon(string scene) => Tween.CallAfter(LeaveDelay, () =>
    {
        Trace("leave", scene);
        Scenes.Load(scene);
    }).LinkTo(this);

    private void ShowCar(int index)
    {
        if (index <= RoleCollider.LastBuiltInCar)
        {
            if (index >= 0 && index < carPrefabs.Count)
            {
                PlaceCar(carPrefabs[index]);
            }

            return;
        }

        var mine = visit;
        MyAAManager.Instance?.RequestAA<SceneObject>(string.Format(CultureInfo.InvariantCulture, CatalogueCarKey, index), template => OnCatalogueCar(mine, template));
    }

    /// <summary>The visit this screen is: each wake of the scene counts one more.</summary>
    internal int Visit => visit;

    // A car that comes after its visit is over (the screen gone, or a later visit up) has nowhere to go.
    internal void OnCatalogueCar(int forVisit, SceneObject template)
    {
        if (IsAlive && forVisit == visit && forVisit == visits && cars is { IsAlive: true })
        {
            PlaceCar(template);
        }
    }

    private void PlaceCar(SceneObject template)
    {
        if (cars is null)
        {
            return;
        }

        var car = Instantiate(template, cars);
        if (TableHelper.IsBuilt && TableHelper.AllTables.CarTrans?.Data.FirstOrDefault(r => r.Id == CarTransRow) is { } place)
        {
            car.Transform.LocalPosition = -Vec(place.Pos, 0f);
            car.Transform.LocalEulerAngles = Vec(place.Rotate, 0f);
            car.Transform.LocalScale = Vec(place.Scale, 1f);
        }

        car.SetActive(true);
    }

    private static Vector3 Vec(float[] v, float fallback) =>
        new(v.Length > 0 ? v[0] : fallback, v.Length > 1 ? v[1] : fallback, v.Length > 2 ? v[2] : fallback);

    private void ChooseGift()
    {
        gift = award_slider is not null && CD is not null ? GiftTrack.Settle(award_slider, CD) : GiftTrack.Current();
        if (gift is null)
        {
            return;
        }

        if (gift.Finish == AlreadyAward(gift) + 1 && next is not null)
        {
            next.Interactable = false;
            Tween.CallAfter(NextLockSeconds, () => next.Interactable = true).LinkTo(this);
        }
    }

    // A count stored at or past the gift's last step reads as the step before it, so the track
    // can still be completed.
    private static int AlreadyAward(TableAwardGift row) => Math.Clamp(Keys.AlreadyAward.Get(), 0, Math.Max(0, row.Finish - 1));

    private void Bookkeeping(MusicItem? played)
    {
        var songs = MusicCenter.Instance;
        var config = ConfigCenter.Instance;
        if (result)
        {
            if (songs is not null)
            {
                songs.OldItem = played;
            }

            nextItem = songs?.nextItem ?? played;
            if (config is not null)
            {
                config.Finished_Num += 1;

                // The first batch may have begun already (a restart begins it): a second start
                // would drop the shared loads and fetch the batch again.
                if (config.Finished_Num == 2 && MyAAManager.Instance is { } assets && !assets.IsBeginDownload(MyAAManager.InitBatchKey))
                {
                    assets.Init();
                }
            }
        }
        else
        {
            nextItem = played;
        }

        var label = nexttext?.GetComponent<SetTextStr>() ?? nexttext?.AddComponent<SetTextStr>();
        if (result)
        {
            label?.SettingKey(NextLabelKey);
            if (nextItem is not null)
            {
                Keys.SongUnlock(nextItem.musicId).Set(true);
                nextItem.unlockType = "Free";
            }

            BtnNextAction = OnNextWin;
        }
        else
        {
            label?.SettingKey(ReplayLabelKey);
            BtnNextAction = OnReplay;
        }

        next?.OnClick.SetAction(BtnNextAction);

        var scoreKeeper = ScoreManager.Instance;
        if (config is not null && config.Play_num > 0 && played is not null && scoreKeeper is not null)
        {
            KeepBestStars(played.musicId, scoreKeeper.starNum);
        }

        if (MathF.Abs(Time.timeScale) < 0.001f)
        {
            Time.timeScale = 1f;
        }

        if (config is not null && (scoreKeeper?.score ?? 0) != 0)
        {
            config.Play_num += 1;
        }

        if (config is not null && config.Play_num > 1)
        {
            Invoke(nameof(ShowReturnButton), ReturnShowDelay);
        }

        if (songs is not null)
        {
            songs.musicItem = nextItem;
        }

        ObjectPool.Instance?.ClearPool();
        var sdk = Quorv.QuorvSdk.Instance;
        sdk.HideBanner();
        Invoke(nameof(ShowBottomBanner), BannerDelay);

        var isNew = config?.IsNewPlayer ?? true;
        if (ZuAdsManager.Instance is { } ads)
        {
            var current = songs?.musicItem;
            var place = isNew || current is null || songs is null ? 0 : songs.SongIDs.IndexOf(current.musicId) + 1;
            var pairs = new List<object>
            {
                nameof(EnumDotItem.action), nameof(EnumDotItem.view_show), nameof(EnumDotItem.view_state), Outcome,
                nameof(EnumDotItem.music_name), current?.musicName ?? string.Empty, nameof(EnumDotItem.music_number), place,
            };
            if (PlayerCenter.Instance?.dataValues is { } record)
            {
                pairs.AddRange(record);
            }

            ads.DoEventMultiple(nameof(EnumDotEvent.game_result), [.. pairs]);
        }

        if (result && !isNew && songs?.musicItem is { } upNext)
        {
            Keys.OldWinId.Set(upNext.musicId);
        }

        if (config is not null)
        {
            config.IsNewPlayer = false;
        }

        Transform.ScaleTo(1f, 0.1f).After(0.2f).OnComplete(GiftUnlock).LinkTo(this);
    }

    private void CoinsAndScore(MusicItem? played)
    {
        var run = ScoreManager.Instance;
        var runScore = run?.score ?? 0;
        var runCoins = run?.getCoinNum ?? 0;
        if (score is not null)
        {
            score.Content = runScore.ToString(CultureInfo.InvariantCulture);
        }

        if (coin is not null)
        {
            coin.Content = runCoins.ToString(CultureInfo.InvariantCulture);
        }

        if (CoinStarManager.Instance is { } wallet)
        {
            wallet.CoinNum += runCoins;
        }

        ZuAdsManager.Instance?.DoEventMultiple(
            nameof(EnumDotEvent.obtain),
            [nameof(EnumDotItem.name), nameof(EnumDotData.金币), nameof(EnumDotItem.num), runCoins, nameof(EnumDotItem.scence), result ? nameof(EnumDotData.胜利) : nameof(EnumDotData.失败)]);

        if (played is null)
        {
            return;
        }

        if (runScore > Keys.SongBest(played.musicId).Get())
        {
            newBestImg?.SetActive(true);
            newBest?.SetActive(true);
        }

        run?.GetMyHighScore(played.musicId, runScore);
    }

    private void GiftUnlock()
    {
        if (gift is not { } row || award_slider is null)
        {
            return;
        }

        var already = AlreadyAward(row);
        if (!result)
        {
            award_slider.Init(already, row.Finish, false, null);
            Trace("track", string.Create(CultureInfo.InvariantCulture, $"{already}/{row.Finish}"));
            return;
        }

        var kind = row.Key.Length >= 4 ? row.Key[..4] : row.Key;
        if (award_panel is not null)
        {
            award_panel.SetGift(row);
            switch (kind)
            {
                case "weap":
                    var index = row.Idx;
                    award_panel.awardAction = () => WeaponUnlock(index);
                    break;
                case "Clot":
                case "face":
                    award_panel.awardAction = () => { };
                    break;
            }
        }

        // The track moves on after a win; its last step opens the cards.
        award_slider.Init(already, row.Finish, true, OpenCards);
        Trace("track", string.Create(CultureInfo.InvariantCulture, $"{already + 1}/{row.Finish}"));
    }

    private void WeaponUnlock(int index)
    {
        var weapon = Keys.Weapon(index);
        if (weapon.Get() || !IsAlive)
        {
            return;
        }

        weapon.Set(true);
        if (unlockpanel is null)
        {
            return;
        }

        unlockpanel.actionWp = () =>
        {
            ZuAdsManager.Instance?.DoEventMultiple(nameof(EnumDotEvent.game_result), [nameof(EnumDotItem.action), nameof(EnumDotData.use_click), nameof(EnumDotItem.music_name), SongName]);
            NextClick();
        };
        Trace("reveal", null);

        // Its use button runs the action once, through NextClick, which takes the screen's one way out.
        if (gift is not null)
        {
            unlockpanel.ShowGift(gift);
        }
        else
        {
            unlockpanel.StartAnim();
        }
    }

    private void OpenAnim()
    {
        foreach (var row in scoreTrans)
        {
            row.AnchorXTo(0f, SlideSeconds);
        }

        foreach (var row in starTs)
        {
            row.AnchorYTo(50f, SlideSeconds);
        }

        if (award_panel?.M_RT is { } panel)
        {
            panel.OffsetMinTo(panel.OffsetMin with { X = 0f }, SlideSeconds);
            panel.OffsetMaxTo(panel.OffsetMax with { X = 0f }, SlideSeconds);
        }

        money?.AnchorYTo(0f, SlideSeconds);
        nextT?.AnchorYTo(nextTY_NEI, SlideSeconds);
        if (nextBGT is not null)
        {
            var glow = nextBGT.SceneObject.GetComponent<MonoGameResultNextButtonLightEffect>();
            nextBGT.AnchorYTo(nextTY_NEI, SlideSeconds).OnComplete(() => glow?.BeginAnim());
        }

        CDchild?.AnchorXTo(0f, SlideSeconds).OnComplete(() => resultMusic?.OnCDGetInAnimComplete());
        award_slider?.SceneObject.Parent?.Transform.ScaleYTo(1f, SlideSeconds);
        roleshow?.AnchorXTo(roleneix, SlideSeconds);
        roleshow?.AnchorYTo(roleneiY, SlideSeconds);
    }

    private void CloseAnim()
    {
        foreach (var row in scoreTrans)
        {
            row.AnchorXTo(scoreTAnimX, SlideSeconds);
        }

        foreach (var row in starTs)
        {
            row.AnchorYTo(startY, SlideSeconds);
        }

        money?.AnchorYTo(moneyY, SlideSeconds);
        nextT?.AnchorYTo(nextTY_WAI, SlideSeconds);
        nextBGT?.AnchorYTo(nextTY_WAI, SlideSeconds);
        CDchild?.AnchorXTo(CDX, SlideSeconds);
        award_slider?.SceneObject.Parent?.Transform.ScaleYTo(0f, SlideSeconds);
        roleshow?.AnchorXTo(rolewai, SlideSeconds);
        resultMusic?.OnCDGoOutAnimStart();
    }

    private void StarAnim()
    {
        if (result && resultEff is not null)
        {
            resultEff.SceneObject.SetActive(true);
            resultEff.Play();
        }

        var n = ScoreManager.Instance?.starNum ?? 0;
        if (n is < 1 or > 3 || n > stars.Count)
        {
            return;
        }

        var pops = new Sequence();
        for (var i = 0; i < n; i++)
        {
            var star = stars[i].Transform;
            pops.Append(star.ScaleTo(2f, StarPopSeconds)).Append(star.ScaleTo(1f, StarPopSeconds));
        }

        pops.LinkTo(this);
        SoundManager.Instance?.PlayOneShot(n switch { 1 => EnumSound.oneStar, 2 => EnumSound.twoStar, _ => EnumSound.threeStar }, 1f, false, 0f);
    }
}

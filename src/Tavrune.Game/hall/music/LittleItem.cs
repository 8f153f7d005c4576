using System.Globalization;
using System.Numerics;
using PellFramework;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>
/// One song row: the cell of the song lists and the song card of the result screens. A row is
/// re-bound to many songs in turn as its list scrolls, so binding sets every part it shows, and
/// whatever arrives later (a cover, a preview clip) lands only on a row still bound to its song.
/// </summary>
public class LittleItem : UIComponent
{
    public const string TemplatePath = "Prefabs/musicItem";
    public const string FreeKind = "Free";
    public const string CoinVideoKind = "coin,video";
    public const string VideoKind = "video";
    public const string SearchTag = "search";
    public const string LoadGameScene = "LoadGame";
    public const string ResultScene = "GameResult";
    public const string HallScene = "Hall";
    public const float StartDelay = 0.3f;

    // Every row alive, so a preview can move its highlight and its buttons on rows of other
    // lists too: the favourites tab and the result screens' cards have no list to ask.
    private static readonly List<LittleItem> liveRows = [];

    // Songs whose preview clip is on its way: a row bound to one shows the spinner, whichever
    // row asked for it.
    private static readonly HashSet<string> loadingClips = new(StringComparer.Ordinal);

    private static Tween? pendingStart;

    public MusicItem? item;
    public string unlockType = string.Empty;
    public Sprite[] nanduStyle = [];
    public Sprite[] loveStyle = [];
    public Sprite[] starStyle = [];
    public Material? lgChoose;
    public SceneObject? coinless;
    public bool love;
    public Button? beginBtn;
    public Button? adBtn;
    public Button? coinBtn;
    public Button? play;
    public Button? pause;
    public SceneObject? dowloding;
    public bool isdow;
    public RectTransform? viewRect_music;
    public RectTransform? textRect_music_name;
    public RectTransform? viewRect_singer;
    public RectTransform? textRect_singer_name;
    public Vector3 v3_music_targetPos;
    public Vector3 v3_singer_targetPos;
    public Vector3 v3_music_restartPos;
    public Vector3 v3_singer_restartPos;
    public bool hasBeenCalculateRect;

    /// <summary>Name scroll speed in the row's own units a second (the row is 384 units wide).</summary>
    public float animSpeed = 40f;

    public Tween? _tweenAppearPosition;
    public Tween? _tweenAppearAlpha;
    public Tween? WAIT;

    private readonly Action tryPlayMusic;
    private readonly Action musicPause;
    private readonly Action setLove;
    private readonly Action startRun;
    private readonly Action coinUnlock;
    private readonly Action adUnlock;
    private PageGroup? alphaGroup;
    private RectTransform? rect;
    private Button? rowButton;
    private Image? rowImage;
    private RawImageChange? cover;
    private Text? musicNameText;
    private Text? singerNameText;
    private Text? nanduText;
    private SceneObject? starGroup;
    private Image[] stars = [];
    private Image? loveImage;
    private Button? loveButton;
    private SceneObject? lockMark;
    private Text? priceText;
    private bool found;

    public LittleItem()
    {
        tryPlayMusic = TryPlayMusic;
        musicPause = MusicPause;
        setLove = SetLove;
        startRun = () => playGame(item);
        coinUnlock = CoinUnlock;
        adUnlock = ADUnLock;
    }

    /// <summary>The song the player started a preview of: its rows carry the highlight.</summary>
    public static string PreviewedId { get; private set; } = string.Empty;

    /// <summary>How many previews the player has started; a recommendation older than the last pick is dropped.</summary>
    public static int PreviewPicks { get; private set; }

    /// <summary>The rows alive now.</summary>
    public static IReadOnlyList<LittleItem> LiveRows => liveRows;

    /// <summary>The row's own rectangle (the result screens place cards by it).</summary>
    public RectTransform Rect => rect ??= (RectTransform)Transform;

    /// <summary>Binds the row to a song with its list's popup, sprites and highlight.</summary>
    public void InitInfo(MusicItem it, SceneObject? less, Sprite[] loves, Sprite[] nands, Sprite[] stars, Material? mat)
    {
        FindParts();
        item = it;
        coinless = less;
        loveStyle = loves;
        nanduStyle = nands;
        starStyle = stars;
        lgChoose = mat;

        unlockType = UnlockOpenCheck(it.unlockType);
        ShowPreviewState();
        ShowHighlight();

        cover?.ClearTexture();
        var id = it.musicId;
        if (MusicCenter.Instance is { CoverLoader: { } covers } songs && songs._covers.TryGetValue(id, out var coverInfo))
        {
            _ = covers.LoadTextureAsync(coverInfo, texture =>
            {
                // The row may show another song by now, or be gone with its list.
                if (IsAlive && item?.musicId == id)
                {
                    SetFm(texture);
                }
            });
        }

        SetAction(play, tryPlayMusic);
        SetAction(pause, musicPause);

        if (musicNameText is not null)
        {
            musicNameText.Content = it.musicName;
        }

        if (singerNameText is not null)
        {
            singerNameText.Content = it.singerName;
        }

        // A recycled row takes new names of new widths: its scroll bounds follow each binding.
        CalculateNameBounds();

        var (key, colour) = LevelLook(it.ex_level);
        if (nanduText is not null)
        {
            nanduText.SceneObject.GetComponent<SetTextStr>()?.SettingKey(key);
            nanduText.Color = colour;
        }

        ShowUnlockButtons();

        love = Keys.SongLove(id).Get("no") == "yes";
        ShowLove();
        SetAction(loveButton, setLove);
        XJSet();
    }

    /// <summary>The difficulty label's key and colour of a level.</summary>
    public static (string Key, Color Colour) LevelLook(string? level) => level switch
    {
        "hard" => ("Hall_MusicItem_03", Color.FromBytes(255, 180, 0)),
        "superhard" => ("Hall_MusicItem_04", Color.FromBytes(243, 82, 0)),
        _ => ("Hall_MusicItem_02", Color.FromBytes(75, 249, 255)),
    };

    /// <summary>The locked or unlocked look; returns the effective kind.</summary>
    public string UnlockOpenCheck(string kind)
    {
        FindParts();
        var id = item?.musicId ?? string.Empty;
        if (kind == FreeKind || Keys.SongUnlock(id).Get())
        {
            SetShown(loveButton, true);
            SetShown(lockMark, false);
            SetShown(beginBtn, true);
            SetAction(beginBtn, startRun);
            SetShown(coinBtn, false);
            SetShown(adBtn, false);
            return FreeKind;
        }

        SetShown(loveButton, false);
        SetShown(lockMark, true);
        return kind;
    }

    /// <summary>Starts a run of <paramref name="song"/>: at once in the hall, 0.3 s after the result screen's farewell there.</summary>
    public void playGame(MusicItem? song)
    {
        if (song is null)
        {
            return;
        }

        // A second start while the result screen says goodbye would load the scene twice over.
        if (pendingStart is { IsActive: true, IsComplete: false })
        {
            return;
        }

        SoundManager.Instance?.AudioStop();

        // The preview ends with the start of a run: no row keeps its highlight for the way back.
        PreviewedId = string.Empty;
        if (MusicCenter.Instance is { } songs)
        {
            songs.musicItem = song;
        }

        if (Scenes.ActiveName != ResultScene)
        {
            Scenes.Load(LoadGameScene);
            return;
        }

        EventCenter.Dispatch(EventEnum.CloseResult);
        var waited = 0;
        pendingStart = Tween.To(() => waited, v => waited = v, 1, StartDelay).OnComplete(() => Scenes.Load(LoadGameScene));
    }

    /// <summary>The row's own button and the cover's play button: preview the song, or resume it.</summary>
    public void TryPlayMusic()
    {
        if (item is not { } song || MusicCenter.Instance is not { } songs)
        {
            return;
        }

        var id = song.musicId;
        if (songs.NowPlayBgmID == id && SceneState.Instance?.SceneName != ResultScene && SourceHolds(id))
        {
            SoundManager.Instance?.AudioUnPause();
            RefreshRowsOf(id);
            return;
        }

        var previous = songs.NowPlayBgmID;
        PreviewedId = id;
        PreviewPicks++;
        songs.NowPlayBgmID = id;
        loadingClips.Add(id);
        if (!string.IsNullOrWhiteSpace(previous))
        {
            RefreshRowsOf(previous);
        }

        RefreshRowsOf(id);

        if (songs.SongLoader is not { } loader || !songs._clipInfos.TryGetValue(id, out var info))
        {
            PreviewFailed(id);
            return;
        }

        // A start that is not a number previews from the beginning rather than not at all.
        var start = ReadMilliseconds(song.ex_listen) ?? 0f;
        _ = loader.LoadClipAsync(info, null, (clip, time) => PreviewArrived(id, clip, time), start, () => PreviewFailed(id));
    }

    /// <summary>The preview clip of this row's song is in: it plays if it is still the song chosen.</summary>
    public void SetClip(AudioClip clip, float time)
    {
        if (item is { } song)
        {
            PreviewArrived(song.musicId, clip, time);
        }
    }

    public void MusicPause()
    {
        SoundManager.Instance?.AudioPause();
        if (item is { } song)
        {
            RefreshRowsOf(song.musicId);
        }
    }

    /// <summary>Toggles the song's favourite mark and stores it.</summary>
    public void SetLove()
    {
        love = !love;
        if (item is { } song)
        {
            Keys.SongLove(song.musicId).Set(love ? "yes" : "no");
        }

        ShowLove();
    }

    /// <summary>The stars the song has won: one to three shown lit, the others unlit.</summary>
    public void XJSet()
    {
        FindParts();
        if (item is not { } song)
        {
            return;
        }

        var n = Keys.SongStars(song.musicId).Get();
        var show = n is >= 1 and <= 3;
        SetShown(starGroup, show);
        for (var i = 0; i < stars.Length; i++)
        {
            var sprite = i < n ? Style(starStyle, 1) : Style(starStyle, 0);
            if (sprite is not null)
            {
                stars[i].Sprite = sprite;
            }
        }
    }

    /// <summary>The cover's arrival.</summary>
    public void SetFm(Texture texture) => cover?.SetTexttureToRawImage(texture);

    /// <summary>The coin button: pays the price and starts the run, or opens the popup when the wallet is short.</summary>
    public void CoinUnlock()
    {
        if (item is not { } song || CoinStarManager.Instance is not { } wallet)
        {
            return;
        }

        // A price the song list spells wrong must not unlock anything, nor take or give coins.
        if (ReadPrice(song.unlockCost) is not { } price)
        {
            Log.Warning($"歌曲[{song.musicId}]的解锁价格不是整数：\"{song.unlockCost}\"");
            return;
        }

        if (wallet.CoinNum < price)
        {
            if (Exists(coinless) && coinless!.GetComponent<CoinLess>() is { } popup)
            {
                popup.item = song;
                popup.fmMusic = cover?.rawImage?.Texture;
                popup.OnOpen();
            }

            return;
        }

        MusicDots.UnlockClick(MusicDots.Unlock.Coins, Place, song);
        wallet.CoinNum -= price;
        MusicDots.CoinsSpent(price);
        Unlocked(song);
    }

    /// <summary>The video button: a rewarded video through the scene's wait panel unlocks the song clicked.</summary>
    public void ADUnLock()
    {
        if (item is not { } song)
        {
            return;
        }

        var place = Place;
        MusicWaitPanel.Show(nameof(EnumADName.home), () =>
        {
            MusicDots.UnlockClick(MusicDots.Unlock.Video, place, song);

            // The row may have been bound to another song while the video played.
            if (IsAlive && item == song)
            {
                Unlocked(song);
            }
            else
            {
                StoreUnlock(song);
                RefreshRowsOf(song.musicId);
                playGame(song);
            }
        });
    }

    /// <summary>The entry slide of a row after a filter change.</summary>
    public void PlayAnimation(float delay)
    {
        _tweenAppearAlpha?.Kill();
        _tweenAppearPosition?.Kill();
        WAIT?.Kill();
        alphaGroup ??= SceneObject.GetOrAddComponent<PageGroup>();
        alphaGroup.Alpha = 0f;
        var w = Rect.Rect.Width;
        var position = Rect.AnchoredPosition;
        Rect.AnchoredPosition = position with { X = position.X - w };
        var waited = 0;
        WAIT = Tween.To(() => waited, v => waited = v, 1, delay).OnComplete(() =>
        {
            WAIT = null;
            _tweenAppearAlpha = alphaGroup.FadeTo(1f, 0.3f).OnComplete(() => _tweenAppearAlpha = null);
            _tweenAppearPosition = Rect.AnchorXTo(w / 2f, 0.3f).OnComplete(() => _tweenAppearPosition = null);
        });
    }

    public void CloseDowloading()
    {
        isdow = false;
        SetShown(dowloding, false);
        SetShown(play, true);
        SetShown(pause, false);
    }

    public bool PlayCheck() => item is { } song && (Keys.SongBest(song.musicId).Get() != 0 || Keys.SongWin(song.musicId).Get());

    /// <summary>Shows the row's preview buttons and spinner from the shared preview state.</summary>
    public void ShowPreviewState()
    {
        var id = item?.musicId ?? string.Empty;
        isdow = id.Length > 0 && loadingClips.Contains(id);
        SetShown(dowloding, isdow);
        var playing = !isdow && MusicCenter.Instance?.NowPlayBgmID == id && SourcePlays(id);
        SetShown(play, !isdow && !playing);
        SetShown(pause, playing);
    }

    /// <summary>Re-reads the preview state on every live row bound to <paramref name="songId"/>.</summary>
    public static void RefreshRowsOf(string songId)
    {
        foreach (var row in liveRows)
        {
            if (row.item?.musicId == songId)
            {
                row.ShowPreviewState();
                row.ShowHighlight();
            }
        }
    }

    /// <summary>A start time in milliseconds as the song list writes it, or null when it is not a number.</summary>
    public static float? ReadMilliseconds(string? text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) && float.IsFinite(ms) ? ms : null;

    /// <summary>A price: a whole number of coins, at least 0, or null.</summary>
    public static int? ReadPrice(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var price) && price >= 0 ? price : null;

    /// <summary>Forgets the preview state kept across scenes (a new world, a test).</summary>
    public static void ResetPreviewState()
    {
        PreviewedId = string.Empty;
        PreviewPicks = 0;
        loadingClips.Clear();
        pendingStart = null;
    }

    protected override void Awake()
    {
        liveRows.Add(this);
        FindParts();
        rowButton = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        rowButton.OnClick.RemoveAllListeners();
        rowButton.OnClick.SetAction(tryPlayMusic);
    }

    protected override void OnEnable()
    {
        if (item is not null)
        {
            XJSet();
        }
    }

    protected override void OnDestroy() => liveRows.Remove(this);

    protected override void Update()
    {
        if (isdow && dowloding is not null)
        {
            var spin = dowloding.Transform.LocalEulerAngles;
            dowloding.Transform.LocalEulerAngles = spin with { Z = spin.Z - 10f };
        }

        if (!hasBeenCalculateRect)
        {
            CalculateNameBounds();
        }

        var previewing = pause is not null && pause.SceneObject.ActiveInHierarchy;
        ScrollName(viewRect_music, textRect_music_name, v3_music_targetPos, v3_music_restartPos, previewing);
        ScrollName(viewRect_singer, textRect_singer_name, v3_singer_targetPos, v3_singer_restartPos, previewing);
    }

    private static void PreviewArrived(string id, AudioClip clip, float time)
    {
        loadingClips.Remove(id);

        // Only the song chosen last plays: a slow clip of an earlier tap must not cut in.
        if (MusicCenter.Instance?.NowPlayBgmID == id && Scenes.ActiveName is HallScene or ResultScene)
        {
            SoundManager.Instance?.AudioClipBenginTime(clip, time, true);
        }

        RefreshRowsOf(id);
    }

    private static void PreviewFailed(string id)
    {
        loadingClips.Remove(id);
        RefreshRowsOf(id);
    }

    private static bool SourceHolds(string id)
    {
        var source = SoundManager.Instance?._audioSource;
        var clip = MusicCenter.Instance?.SongLoader?.GetClip(id);
        return clip is not null && Exists(source) && ReferenceEquals(source!.Clip, clip);
    }

    private static bool SourcePlays(string id) => SourceHolds(id) && SoundManager.Instance!._audioSource!.IsPlaying;

    private void ScrollName(RectTransform? view, RectTransform? text, Vector3 target, Vector3 restart, bool previewing)
    {
        if (view is null || text is null)
        {
            return;
        }

        var viewWidth = view.Rect.Width;
        var position = text.LocalPosition;
        if (viewWidth < text.Rect.Width && previewing)
        {
            position.X -= animSpeed * Time.deltaTime;
            text.LocalPosition = position.X <= target.X ? restart : position;
            return;
        }

        position.X = -(viewWidth / 2f);
        text.LocalPosition = position;
    }

    private static Sprite? Style(Sprite[] styles, int index) => index < styles.Length ? styles[index] : null;

    private static void SetShown(Component? part, bool shown)
    {
        if (part is not null && part.SceneObject.ActiveSelf != shown)
        {
            part.SceneObject.SetActive(shown);
        }
    }

    private static void SetShown(SceneObject? part, bool shown)
    {
        if (part is not null && part.ActiveSelf != shown)
        {
            part.SetActive(shown);
        }
    }

    private static void SetAction(Button? button, Action action) => button?.OnClick.SetAction(action);

    private static void StoreUnlock(MusicItem song)
    {
        Keys.SongUnlock(song.musicId).Set(true);
        song.unlockType = FreeKind;
    }

    private string Place => Transform.Parent is { } parent && parent.SceneObject.CompareTag(SearchTag) ? nameof(EnumDotData.搜索) : nameof(EnumDotData.首页);

    private void Unlocked(MusicItem song)
    {
        SetShown(beginBtn, true);
        SetAction(beginBtn, startRun);
        SetShown(coinBtn, false);
        SetShown(adBtn, false);
        StoreUnlock(song);
        unlockType = FreeKind;
        UnlockOpenCheck(FreeKind);
        playGame(song);
    }

    private void ShowUnlockButtons()
    {
        switch (unlockType)
        {
            case FreeKind:
                break;
            case CoinVideoKind:
                SetShown(beginBtn, false);
                SetShown(coinBtn, true);
                SetShown(adBtn, true);
                if (priceText is not null)
                {
                    priceText.Content = item?.unlockCost ?? string.Empty;
                }

                SetAction(coinBtn, coinUnlock);
                SetAction(adBtn, adUnlock);
                break;
            case VideoKind:
                SetShown(beginBtn, false);
                SetShown(coinBtn, false);
                SetShown(adBtn, true);
                SetAction(adBtn, adUnlock);
                break;
            default:
                // A kind this build does not know is shown locked with no way to unlock it.
                SetShown(beginBtn, false);
                SetShown(coinBtn, false);
                SetShown(adBtn, false);
                break;
        }
    }

    private void ShowLove()
    {
        if (loveImage is not null && Style(loveStyle, love ? 0 : 1) is { } sprite)
        {
            loveImage.Sprite = sprite;
        }
    }

    private void ShowHighlight()
    {
        if (rowImage is null)
        {
            return;
        }

        var chosen = item is { } song && song.musicId == PreviewedId;
        rowImage.Material = chosen ? lgChoose : null;
    }

    private void CalculateNameBounds()
    {
        if (viewRect_music is null || textRect_music_name is null || viewRect_singer is null || textRect_singer_name is null)
        {
            return;
        }

        FitToText(textRect_music_name, musicNameText);
        FitToText(textRect_singer_name, singerNameText);
        var musicView = viewRect_music.Rect.Width;
        var singerView = viewRect_singer.Rect.Width;
        v3_music_targetPos = new Vector3(-((musicView / 2f) + textRect_music_name.Rect.Width + 10f), 0f, 0f);
        v3_singer_targetPos = new Vector3(-((singerView / 2f) + textRect_singer_name.Rect.Width + 10f), 0f, 0f);
        v3_music_restartPos = new Vector3(musicView / 2f, 0f, 0f);
        v3_singer_restartPos = new Vector3(singerView / 2f, 0f, 0f);
        hasBeenCalculateRect = true;
    }

    private static void FitToText(RectTransform rectOfText, Text? text)
    {
        if (text is not null)
        {
            rectOfText.SizeDelta = rectOfText.SizeDelta with { X = text.PreferredWidth };
        }
    }

    private void FindParts()
    {
        if (found)
        {
            return;
        }

        found = true;
        beginBtn = Part<Button>("PlayBtn/Begin");
        adBtn = Part<Button>("PlayBtn/AD");
        coinBtn = Part<Button>("PlayBtn/MoneyLock");
        priceText = Part<Text>("PlayBtn/MoneyLock/Text");
        cover = Part<RawImageChange>("FM/fm");
        play = Part<Button>("FM/fm/Play");
        pause = Part<Button>("FM/fm/Pause");
        dowloding = SceneObject.Find("FM/fm/Dowloading");
        musicNameText = Part<Text>("view_rect_music/music_name");
        singerNameText = Part<Text>("view_rect_singer/singer_name");
        textRect_music_name = musicNameText?.SceneObject.RectTransform;
        textRect_singer_name = singerNameText?.SceneObject.RectTransform;
        viewRect_music = textRect_music_name?.Parent as RectTransform;
        viewRect_singer = textRect_singer_name?.Parent as RectTransform;
        nanduText = Part<Text>("StarAndLevel/nandu/nanduText");
        starGroup = SceneObject.Find("StarAndLevel/XJ");
        stars = [.. new[] { "X1", "X2", "X3" }.Select(n => Part<Image>("StarAndLevel/XJ/" + n)).OfType<Image>()];
        loveImage = Part<Image>("love");
        loveButton = Part<Button>("love");
        lockMark = SceneObject.Find("lock");
        rowImage = GetComponent<Image>();
    }

    private T? Part<T>(string path)
        where T : Component => SceneObject.Find(path)?.GetComponent<T>();
}

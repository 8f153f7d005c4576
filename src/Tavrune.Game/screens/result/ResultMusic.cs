using System.Globalization;
using Corvane.Excel2Json.Export;
using PellFramework;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>
/// The result screen's card of the song that comes next: cover, names scrolling when they are
/// long, difficulty, a preview with play and pause, and a heart of its own. After a loss it is
/// the song just played, whose preview starts at once from the clip still on the music source.
/// </summary>
public sealed class ResultMusic : Component
{
    public const float ButtonGrowSeconds = 0.2f;

    public MusicItem? item;
    public RawImage? fm;
    public Button? play;
    public Button? pause;
    public Image? love;
    public Button? setLove;
    public Sprite? yesLove;
    public Sprite? noLove;
    public Text? musicName;
    public Text? singerName;
    public Text? level;
    public Color easy = Color.FromBytes(110, 220, 130);
    public Color hard = Color.FromBytes(255, 170, 60);
    public Color superhard = Color.FromBytes(255, 80, 90);
    public bool isLove;
    public string LoveKey = string.Empty;
    public MonoRollingText? rollingTextMusicName;
    public MonoRollingText? rollingTextSingerName;
    public LittleItem? itt;

    // Which filling of the card a late cover or clip belongs to: one that arrives for an earlier
    // filling, or after the screen has gone, changes nothing.
    private int filling;

    public void Init(MusicItem song)
    {
        item = song;
        var fill = ++filling;
        ShowName(musicName, rollingTextMusicName, song.musicName);
        ShowName(singerName, rollingTextSingerName, song.singerName);

        var songs = MusicCenter.Instance;
        if (songs?.CoverLoader is { } covers && songs._covers.TryGetValue(song.musicId, out var cover))
        {
            _ = covers.LoadTextureAsync(cover, texture =>
            {
                if (Current(fill) && fm is not null)
                {
                    fm.Texture = texture;
                }
            });
        }

        ShowLevel(song.ex_level);
        StartPreview(song, fill);
        LoveKey = song.musicId + "isLike";
        isLove = Keys.SongIsLike(song.musicId).Get();
        setLove?.OnClick.SetAction(SetLove);
        ShowHeart();
    }

    public void OnCDGetInAnimComplete()
    {
        rollingTextMusicName?.BeginRolling();
        rollingTextSingerName?.BeginRolling();
    }

    public void OnCDGoOutAnimStart()
    {
        rollingTextMusicName?.StopRolling(true);
        rollingTextSingerName?.StopRolling(true);
    }

    public void OnPlay()
    {
        pause?.SceneObject.SetActive(true);
        play?.SceneObject.SetActive(false);
        SoundManager.Instance?.AudioUnPause();
    }

    public void OnPause()
    {
        play?.SceneObject.SetActive(true);
        pause?.SceneObject.SetActive(false);
        SoundManager.Instance?.AudioPause();
    }

    public void SetLove()
    {
        if (item is null)
        {
            return;
        }

        isLove = !isLove;
        Keys.SongIsLike(item.musicId).Set(isLove);
        ShowHeart();

        // The song list's favourites are their own entry: only a linked row follows the card.
        if (itt is not null && Exists(itt) && itt.love != isLove)
        {
            itt.SetLove();
        }
    }

    /// <summary>The difficulty's word in the language shown, and its colour.</summary>
    public static (string English, string Chinese, int Kind) LevelOf(string songLevel) => songLevel switch
    {
        "hard" => ("Hard", "困难", 1),
        "superhard" => ("Hell", "疯狂", 2),
        _ => ("Easy", "简单", 0),
    };

    private void ShowLevel(string songLevel)
    {
        if (level is null)
        {
            return;
        }

        var (english, chinese, kind) = LevelOf(songLevel);
        level.Content = LanguageManager.Instance?.LanguageType == EnumLanguageType.Chinese ? chinese : english;
        level.Color = kind switch
        {
            1 => hard,
            2 => superhard,
            _ => easy,
        };
    }

    private void StartPreview(MusicItem song, int fill)
    {
        var start = PreviewStart(song);
        var sound = SoundManager.Instance;
        if (PlayerCenter.Instance?.gameResult == EnumDotData.lose && sound?._audioSource?.Clip is { } now)
        {
            sound.AudioClipBenginTime(now, start, true);
        }

        var songs = MusicCenter.Instance;
        if (songs?.SongLoader is not { } clips || !songs._clipInfos.TryGetValue(song.musicId, out var info))
        {
            return;
        }

        _ = clips.LoadClipAsync(info, clip => OnClip(clip, start, fill), null, 0f, null);
    }

    /// <summary>Which filling of the card is current: a cover or clip loaded for another changes nothing.</summary>
    internal int Filling => filling;

    internal void OnClip(AudioClip clip, float start, int fill)
    {
        if (!IsAlive)
        {
            return;
        }

        if (Current(fill) && SceneState.Instance is { SceneName: "GameResult", IsAlive: true })
        {
            SoundManager.Instance?.AudioClipBenginTime(clip, start, true);
        }

        // The buttons work even when the clip came too late to play.
        play?.OnClick.SetAction(OnPlay);
        pause?.OnClick.SetAction(OnPause);
        if (pause is not null)
        {
            pause.SceneObject.SetActive(true);
            pause.Transform.LocalScale = System.Numerics.Vector3.Zero;
            pause.Transform.ScaleTo(1f, ButtonGrowSeconds);
        }

        if (play is not null)
        {
            play.Transform.LocalScale = System.Numerics.Vector3.One;
            play.SceneObject.SetActive(false);
        }
    }

    // The text's box takes the text's width, so the marquee knows whether it must scroll.
    private static void ShowName(Text? label, MonoRollingText? rolling, string name)
    {
        if (label is null)
        {
            return;
        }

        label.Content = name;
        if (label.Transform is RectTransform rect)
        {
            rect.SizeDelta = rect.SizeDelta with { X = label.PreferredWidth };
        }

        if (rolling is not null)
        {
            rolling.hasBeenCalculatePos = false;
        }
    }

    private bool Current(int fill) => IsAlive && fill == filling;

    private void ShowHeart()
    {
        if (love is not null)
        {
            love.Sprite = isLove ? yesLove : noLove;
        }
    }

    private static float PreviewStart(MusicItem song) =>
        float.TryParse(song.ex_listen, NumberStyles.Float, CultureInfo.InvariantCulture, out var start) ? start : 0f;
}

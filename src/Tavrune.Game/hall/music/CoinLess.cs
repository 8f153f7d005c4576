using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The coin-shortage popup of a song list: the song, the balance against the price, a preview on
/// its own source, and 500 coins for a rewarded video. The song stays locked; the player unlocks
/// it with the row's coin button once the coins are there.
/// </summary>
public class CoinLess : Component
{
    public const int VideoCoins = 500;

    public MusicItem? item;
    public Texture? fmMusic;
    public RawImage? fm;
    public Text? musicName;
    public Text? singer;
    public Text? coin;
    public Button? adunlock;
    public Button? playClip;
    public Button? pauseClip;
    public Button? close;
    public AudioClip? audioClip;
    public bool isHomePlay;
    public Transform? child;
    public PageGroup? cgroup;

    private readonly Action adAdd;
    private readonly Action closePage;
    private readonly Action musicPauseAction;
    private readonly Action tryPlayClip;
    private AudioSource? source;

    // Open from the moment it opens until it starts closing: a clip that arrives later is not played.
    private bool open;

    public CoinLess()
    {
        adAdd = ADadd;
        closePage = ClosePage;
        musicPauseAction = MusicPause;
        tryPlayClip = TryPlayClip;
    }

    /// <summary>The popup's own preview source.</summary>
    public AudioSource Source => source ??= SceneObject.GetOrAddComponent<AudioSource>();

    public bool IsOpen => open;

    /// <summary>Opens for <see cref="item"/> and <see cref="fmMusic"/>, which the row sets first.</summary>
    public void OnOpen()
    {
        if (item is not { } song)
        {
            return;
        }

        MusicDots.PopupOpened();
        if (fm is not null)
        {
            fm.Texture = fmMusic;
            fm.Color = fmMusic is null ? RawImageChange.Placeholder : Tavrune.Engine.Mathematics.Color.White;
        }

        SetText(musicName, song.musicName);
        SetText(singer, song.singerName);
        isHomePlay = MusicCenter.Instance?.NowPlayBgmID == song.musicId;
        if (isHomePlay)
        {
            Shown(playClip, false);
            Shown(pauseClip, false);
        }
        else
        {
            Shown(playClip, true);
            Shown(pauseClip, false);
            SoundManager.Instance?.AudioPause();
        }

        var coins = CoinStarManager.Instance?.CoinNum ?? 0;
        SetText(coin, "<color=red>" + coins + "</color>/" + song.unlockCost);
        adunlock?.OnClick.SetAction(adAdd);
        close?.OnClick.SetAction(closePage);
        pauseClip?.OnClick.SetAction(musicPauseAction);
        playClip?.OnClick.SetAction(tryPlayClip);

        // A clip of the song shown before must not stand in for this one's.
        audioClip = null;
        open = true;
        OpenAnimation();
    }

    public void ClosePage()
    {
        MusicDots.PopupClosed();
        open = false;
        if (Source.IsPlaying)
        {
            Source.Stop();
        }

        // Let go of the clip, so the release of idle songs may take it.
        Source.Clip = null;

        if (!isHomePlay)
        {
            SoundManager.Instance?.AudioUnPause();
        }

        if (child is null)
        {
            Hide();
            return;
        }

        Tween.KillTweensOf(child);
        child.ScaleTo(0f, 0.1f).OnComplete(Hide);
    }

    /// <summary>The video button: 500 coins for a rewarded video through the scene's wait panel.</summary>
    public void ADadd() => MusicWaitPanel.Show(nameof(EnumADName.home), VideoPaid);

    /// <summary>Preview on the popup's own source, from the song's preview start.</summary>
    public void TryPlayClip()
    {
        if (audioClip is null || item is not { } song)
        {
            return;
        }

        Source.Clip = audioClip;
        Source.Time = (LittleItem.ReadMilliseconds(song.ex_listen) ?? 0f) / 1000f;
        if (!isHomePlay)
        {
            Source.Play();
            Shown(playClip, false);
            Shown(pauseClip, true);
        }
    }

    public void MusicPause()
    {
        Source.Pause();
        Shown(playClip, true);
        Shown(pauseClip, false);
    }

    /// <summary>Asks for the preview clip of the song shown.</summary>
    public void GetClip()
    {
        if (item is not { } song || MusicCenter.Instance is not { SongLoader: { } loader } songs
            || !songs._clipInfos.TryGetValue(song.musicId, out var info))
        {
            return;
        }

        var start = LittleItem.ReadMilliseconds(song.ex_listen) ?? 0f;
        _ = loader.LoadClipAsync(info, null, (clip, time) =>
        {
            // Closed, or opened for another song, while the clip was on its way.
            if (IsAlive && open && item == song)
            {
                SetClip(clip, time);
            }
        }, start, null);
    }

    /// <summary>
    /// Keeps the clip and plays it. The clip is the loader's, shared with the rows and the music
    /// source, so it keeps the name the loader gave it.
    /// </summary>
    public void SetClip(AudioClip clip, float time)
    {
        audioClip = clip;
        TryPlayClip();
    }

    protected override void Awake()
    {
        MusicCenter.Instance?.PreviewSources.Add(Source);
    }

    protected override void OnDestroy()
    {
        if (source is not null)
        {
            MusicCenter.Instance?.PreviewSources.Remove(source);
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Content = value;
        }
    }

    private static void Shown(Component? part, bool shown) => part?.SceneObject.SetActive(shown);

    private void VideoPaid()
    {
        ClosePage();
        var price = LittleItem.ReadPrice(item?.unlockCost) ?? 0;
        var coins = 0;
        if (CoinStarManager.Instance is { } wallet)
        {
            wallet.CoinNum += VideoCoins;
            coins = wallet.CoinNum;
        }

        MusicDots.PopupVideoPaid(VideoCoins);
        var cost = item?.unlockCost ?? string.Empty;
        SetText(coin, coins < price ? "<color=red>" + coins + "</color>/" + cost : coins + "/" + cost);
    }

    private void OpenAnimation()
    {
        if (child is not null)
        {
            child.LocalScale = System.Numerics.Vector3.Zero;
        }

        if (cgroup is not null)
        {
            cgroup.Alpha = 1f;
            cgroup.Interactable = true;
            cgroup.BlocksRaycasts = true;
        }

        if (child is null)
        {
            GetClip();
            return;
        }

        Tween.KillTweensOf(child);
        child.ScaleTo(1f, 0.2f).OnComplete(GetClip);
    }

    private void Hide()
    {
        if (cgroup is not null)
        {
            cgroup.Alpha = 0f;
            cgroup.Interactable = false;
            cgroup.BlocksRaycasts = false;
        }
    }
}

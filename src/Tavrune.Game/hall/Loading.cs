using System.Collections;
using Corvane.Excel2Json.Export;
using PellFramework;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;
using Tavrune.Engine.Web;
using Tavrune.Game.Content;
using Tavrune.Game.Run;
using Tavrune.Game.Setup;

/// <summary>
/// The song loading screen of "LoadGame": the cover and a bar while the chosen song's audio and
/// beat map arrive, the run's layout, where the song ends and the finish line lies, then "Game".
/// A 10 s wait, or no network, shows an error panel whose retry tries a song known to play.
/// </summary>
public class Loading : Component
{
    public const float TimeOut = 10f;

    public static Loading? Instance { get; private set; }

    public Slider? slider;
    public Text? loadValue;
    public RawImage? fm;
    public SceneObject? NetERR;
    public Button? NetRetry;

    public bool isLoadClipOk;
    public bool isLoadJsonOk;
    public float loadTime;
    public bool isFail;
    public bool is_net_fail;
    public float starTime;
    public Tween? tw;
    public List<Rhythm> list = [];
    public float posEndTime;
    public float delayTime = 1000f;
    public float SToMs = 1000f;

    /// <summary>The note layout generator this screen hosts.</summary>
    public readonly NoteLayoutGenerator generator = new();

    // Every attempt has a number; media that arrive for an earlier one are dropped, so an old
    // clip never meets new notes and is never renamed after the song now loading.
    private int attempt;

    // Once the layout is done nothing is left that can stall: the time-out stands down.
    private bool laidOut;

    private int collectAt = -1;

    public bool isPosOk
    {
        get => generator.isPosOk;
        set => generator.isPosOk = value;
    }

    public float advanceTime => generator.advanceTime;

    private Transform? PanelBody => NetERR is { } panel && panel.ChildCount > 0 ? panel.GetChild(0).Transform : null;

    protected override void Start()
    {
        LoadingDots.Shown(EnumDotData.进入关卡加载);
        LoadingDots.First(EnumDotEvent.game_play_loading);
        MusicCenter.Instance?.rhythmList?.Clear();
        LoadingWarmUp.Start();

        Instance = this;
        NetRetry?.OnClick.SetAction(SetNewMusic);
        OnStart();

        // The hall's and the last run's garbage goes while the bar shows, not in the run, and a
        // frame after the one that asked for the media, so the two stalls never add up.
        collectAt = Time.frameCount + 1;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    public void InitData()
    {
        if (DeveloperStart.LayoutSeed is { } seed)
        {
            // A developer's run meets the same road and layout every time.
            Rng.Seed(seed);
        }

        generator.InitData();
    }

    public void CreatePos()
    {
        generator.list = list;
        generator.posEndTime = posEndTime;
        generator.CreatePos();
    }

    public void OnStart()
    {
        attempt++;
        starTime = Time.time;

        // Each attempt waits its own 10 s: a retry started at 9 s would otherwise have none.
        loadTime = 0f;
        isFail = false;
        is_net_fail = false;
        laidOut = false;
        InitData();
        SetFm();
        isPosOk = false;
        isLoadClipOk = false;
        isLoadJsonOk = false;
        LoadDownTask();
        StartRoutine(LoadGame());
    }

    public void Init()
    {
        isPosOk = false;
        isLoadClipOk = false;
        isLoadJsonOk = false;
        LoadDownTask();
    }

    public void SetFm()
    {
        var songs = MusicCenter.Instance!;
        if (songs.musicItem is not { } item)
        {
            return;
        }

        if (PlaysTutorial(item))
        {
            // The packaged cover is the picture file as it stands; it is decoded on a worker, as
            // a download's is.
            if (Resources.Load<Texture>(item.coverFile) is { } packaged)
            {
                SetCover(packaged);
            }
            else if (Resources.Load<TextAsset>(item.coverFile) is { } file)
            {
                _ = DecodeCoverAsync(item.coverFile, file.Bytes, attempt);
            }

            return;
        }

        if (songs.CoverLoader is { } covers && songs._covers.TryGetValue(item.musicId, out var info))
        {
            var mine = attempt;
            _ = covers.LoadTextureAsync(info, texture =>
            {
                if (Current(mine))
                {
                    SetCover(texture);
                }
            });
        }
    }

    /// <summary>
    /// Whether <paramref name="item"/> is the packaged tutorial as a new player plays it: its media
    /// come with the game and its run lasts 30 s of song. Any other song, a new player's too (one
    /// who left the tutorial for the hall, or whose retry took another song), comes from the host
    /// and runs its whole length.
    /// </summary>
    public static bool PlaysTutorial(MusicItem item) =>
        ConfigCenter.Instance is { IsNewPlayer: true } && item.musicId == FreeMidiInfo.tuijInfo.musicId;

    public void LoadDownTask()
    {
        SetBar(0f);
        tw?.Kill();
        tw = BarTo(0.7f, 5f);
        if (Network.InternetReachability != NetworkReachability.NotReachable)
        {
            LoadGameNeedclip();
            LoadGameNeedjson();
            return;
        }

        LoadingDots.NoNetwork(EnumDotEvent.game_play_loading);
        OpenNetErr();
    }

    public void LoadGameNeedclip()
    {
        var songs = MusicCenter.Instance!;
        var item = songs.musicItem!;
        if (PlaysTutorial(item))
        {
            setNowClip(Resources.Load<AudioClip>(item.musicFile));
            return;
        }

        if (songs.SongLoader is { } clips && songs._clipInfos.TryGetValue(item.musicId, out var info))
        {
            var mine = attempt;
            _ = clips.LoadClipAsync(info, clip => Arrived(mine, () => setNowClip(clip)), null, 0f, null);
        }
        else
        {
            Log.Error("歌曲[" + item.musicId + "]不在歌曲列表中，无法加载音频");
        }
    }

    public void LoadGameNeedjson()
    {
        var songs = MusicCenter.Instance!;
        var item = songs.musicItem!;
        if (PlaysTutorial(item))
        {
            setNowJson(Resources.Load<TextAsset>(item.json_tolq)?.Text);
            return;
        }

        if (songs.MusicJsonLoader is { } maps && songs._jsonInfos.TryGetValue(item.musicId, out var info))
        {
            var mine = attempt;
            _ = maps.LoadJsonAsync(info, text => Arrived(mine, () => setNowJson(text)), null);
        }
        else
        {
            Log.Error("歌曲[" + item.musicId + "]不在歌曲列表中，无法加载谱面");
        }
    }

    public void setNowClip(AudioClip? cli)
    {
        var songs = MusicCenter.Instance!;
        var id = songs.musicItem?.musicId ?? string.Empty;
        if (cli is null)
        {
            BrokenMedia("歌曲[" + id + "]的音频没有加载出来");
            return;
        }

        cli.Name = id;
        songs.nowclip = cli;
        var speed = PlayerCenter.Instance!.playerSpeed;
        if (songs.musicItem is { } item && PlaysTutorial(item))
        {
            // The tutorial's run is 30 s of song, whatever its cut-off for the notes says.
            songs.Zlast = (speed * (advanceTime + (delayTime / 1000f) + 30f)) + 20f;
            posEndTime = songs.newMusicLen;
        }
        else
        {
            var length = cli.Length;
            songs.Zlast = (speed * (advanceTime + length + (delayTime / 1000f))) + 20f;
            posEndTime = length * 1000f;
        }

        isLoadClipOk = true;
    }

    public void setNowJson(string? readData)
    {
        var songs = MusicCenter.Instance!;
        var id = songs.musicItem?.musicId ?? string.Empty;
        List<Rhythm> notes;
        try
        {
            notes = readData is null ? [] : JsonLoad.Instance!.ParseENJsonToObj(readData);
        }
        catch (BeatMapFormatException e)
        {
            BrokenMedia("歌曲[" + id + "]的谱面无法解析：" + e.Message);
            return;
        }

        if (notes.Count == 0)
        {
            BrokenMedia("歌曲[" + id + "]的谱面没有音符");
            return;
        }

        songs.rhythmList = notes;
        list = notes;
        isLoadJsonOk = true;
    }

    public void SetValue()
    {
        tw?.Kill();
        tw = BarTo(1f, 0.3f);
    }

    protected override void Update()
    {
        if (collectAt >= 0 && Time.frameCount >= collectAt)
        {
            collectAt = -1;
            GC.Collect();
        }

        if (isLoadClipOk && isLoadJsonOk)
        {
            isLoadClipOk = false;
            isLoadJsonOk = false;
            CreatePos();
            laidOut = isPosOk;
            if (laidOut && ConfigCenter.Instance?.levelSpline is { } road)
            {
                // The bar's last 0.3 s are the worker's to bend the road the run starts on.
                CarRoadManager.Prepare(road, EndLength(), SceneryTemplates.RoadMesh, SceneryTemplates.TunnelMesh);
            }
        }

        if (isPosOk)
        {
            isPosOk = false;
            SetValue();
        }
        else if (loadValue is not null)
        {
            loadValue.Content = LoadHallPanel.Percent(BarValue);
        }

        loadTime += Time.deltaTime;
        if (loadTime >= TimeOut && !isFail && !laidOut)
        {
            isFail = true;
            LoadingDots.State(EnumDotEvent.game_play_loading, LoadingDots.Failed + FailureDetail(), nameof(EnumDotData.loading_failed));
            if (!is_net_fail)
            {
                is_net_fail = true;
                StopAllRoutines();
                loadTime = 0f;
                if (DeveloperStart.Play is not null)
                {
                    DeveloperStart.Fail($"song {MusicCenter.Instance?.musicItem?.musicId}: its media did not arrive in {TimeOut:0} s");
                    return;
                }

                OpenNetErr();
            }
        }
    }

    /// <summary>What the time-out's report adds after "加载错误": which media had not arrived.</summary>
    public string FailureDetail() => (isLoadClipOk, isLoadJsonOk) switch
    {
        (false, true) => ":" + nameof(EnumDotData.error_musicFail),
        (true, false) => ":" + nameof(EnumDotData.error_JsonFail),
        (false, false) => ":" + nameof(EnumDotData.error_musicFail) + "," + nameof(EnumDotData.error_JsonFail),
        _ => string.Empty,
    };

    public void OpenNetErr()
    {
        if (NetERR is not { } panel)
        {
            return;
        }

        panel.SetActive(true);
        if (PanelBody is { } body)
        {
            // A hide still scaling away from the last retry must not close the panel just opened.
            body.KillTweens();
            body.ScaleTo(1f, 0.2f);
        }
    }

    public void SetNewMusic()
    {
        if (NetERR is { ActiveSelf: true } panel)
        {
            if (PanelBody is { } body)
            {
                body.KillTweens();
                body.ScaleTo(0f, 0.2f).OnComplete(() => panel.SetActive(false));
            }
            else
            {
                panel.SetActive(false);
            }
        }

        var songs = MusicCenter.Instance!;
        var candidates = new List<string>();
        foreach (var id in songs.itemList.Keys)
        {
            if (StoredSettingsTable.SongWin(id).Get() || CompareAAlableAndFileName(id + ".mp3"))
            {
                candidates.Add(id);
            }
        }

        Log.Info("重试候选歌曲数量：" + candidates.Count);

        // With nothing known to play, the song that was loading is the best guess left.
        if (candidates.Count > 0)
        {
            songs.musicItem = songs.itemList[candidates[Rng.Range(0, candidates.Count)]];
        }

        OnStart();
    }

    public bool CompareAAlableAndFileName(string fileName)
    {
        var config = ConfigCenter.Instance!;
        var clips = TableHelper.AllTables.localClip;
        if (!config.hasAA || !clips.Has("name", fileName))
        {
            return false;
        }

        var row = clips.GetValue("name", fileName);
        return row.InAALable.Contains(config.AALable, StringComparison.Ordinal) || row.InAALable.Contains("US", StringComparison.Ordinal);
    }

    public IEnumerator LoadGame()
    {
        while (BarValue < 1f)
        {
            yield return null;
        }

        ConfigCenter.Instance!.level_end_len = EndLength();
        LoadingDots.Last(EnumDotEvent.game_play_loading);
        LoadingDots.LoadingTime(EnumDotEvent.game_play_loading, Time.time - starTime);
        Scenes.Load(GameSceneBuilder.Name);
    }

    /// <summary>How far along the road the run ends, from the song laid out.</summary>
    public float EndLength()
    {
        var songs = MusicCenter.Instance!;
        if (songs.musicItem is { } item && PlaysTutorial(item))
        {
            return songs.Zlast + 120f;
        }

        // The last entry counts even past the clip's end, where nothing was laid out.
        var last = songs.rhythmList is { Count: > 0 } notes ? notes[^1].time : 0f;
        return (PlayerCenter.Instance!.playerSpeed * ((SToMs * advanceTime) + delayTime + last) / 1000f) + 120f;
    }

    /// <summary>The bar's value, 0 when the screen has no bar.</summary>
    public float BarValue => slider?.Value ?? 0f;

    private bool Current(int mine) => mine == attempt && IsAlive && ReferenceEquals(Instance, this);

    private void Arrived(int mine, Action take)
    {
        if (Current(mine))
        {
            take();
        }
    }

    // A song whose media are broken cannot be played: say which, and let the retry pick another.
    private void BrokenMedia(string why)
    {
        Log.Error(why);
        StopAllRoutines();
        OpenNetErr();
    }

    // The decoding is pure work for a worker; the cover is set on the main thread, a frame on.
    private async Task DecodeCoverAsync(string name, byte[] bytes, int mine)
    {
        var texture = await Task.Run(() => Texture.Decode(name, bytes));
        if (Current(mine))
        {
            SetCover(texture);
        }
    }

    private void SetCover(Texture? texture)
    {
        if (fm is not null && texture is not null)
        {
            fm.Texture = texture;
            fm.Color = Tavrune.Engine.Mathematics.Color.White;
        }
    }

    private void SetBar(float value)
    {
        if (slider is not null)
        {
            slider.Value = value;
        }
    }

    private Tween? BarTo(float end, float seconds) =>
        slider is { } bar ? Tween.To(bar, () => bar.Value, v => bar.Value = v, end, seconds) : null;
}

/// <summary>The controller of "LoadGame"; the screen's work is <see cref="Loading"/>'s.</summary>
public class LoadGameScene : SceneState
{
    public LoadGameScene()
    {
        sceneName = "LoadGame";
    }
}

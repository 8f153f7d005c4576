using System.Collections;
using System.Text.Json;
using Corvane.Excel2Json.Export;
using PellFramework;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Web;
using Tavrune.Game.Setup;

/// <summary>
/// The controller of "LoadHall", the start-up loading: it settles the region, builds and orders
/// the song list, waits for the road splines, chooses the first song and loads "LoadGame".
/// </summary>
public class LoadHallScene : SceneState
{
    public const string NewMusicRow = "newplaymusic";

    public LoadHallPanel? loadhall;
    public float starttime;
    public float endtime;

    // Each start (the first and every retry) is a pass; an answer that arrives for an earlier
    // pass, or for the one the time-out ended, starts nothing.
    private int pass;
    private Action<object?>? startLoad;

    public LoadHallScene()
    {
        sceneName = "LoadHall";
    }

    protected override void Awake()
    {
        Instance = this;
        starttime = Time.time;
        startLoad ??= StartLoad;

        // The tables are parsed on a worker while the panel draws its first frames.
        TableHelper.Prepare();
        EventCenter.AddListener(EventEnum.LoadHall, startLoad);
    }

    protected override void Start()
    {
        LoadingDots.Shown(EnumDotData.启动游戏加载);
        LoadingDots.First(EnumDotEvent.startAPP_loading);
        LoadingWarmUp.Start();
        StartLoad(null);
    }

    protected override void OnDestroy()
    {
        if (startLoad is not null)
        {
            EventCenter.RemoveListener(EventEnum.LoadHall, startLoad);
        }

        PanelManager.Instance?.CloseAllPanel();
    }

    private LoadHallPanel? Panel =>
        loadhall is not null && Exists(loadhall) ? loadhall : PanelManager.Instance?.loadhall;

    public void StartLoad(object? obj)
    {
        var mine = ++pass;
        if (mine > 1 && SoundManager.Instance is { effectsMissing: true } sounds)
        {
            // The effect sounds failed with the rest; the retry is the player's word to try again.
            sounds.Init();
        }

        Panel?.OpenValue();
        var tables = TableHelper.Prepare();
        if (tables.IsCompleted)
        {
            SettleRegion(mine);
        }
        else
        {
            StartRoutine(AfterTables(tables, mine));
        }
    }

    private IEnumerator AfterTables(Task tables, int mine)
    {
        while (!tables.IsCompleted)
        {
            yield return null;
        }

        if (mine == pass)
        {
            SettleRegion(mine);
        }
    }

    private void SettleRegion(int mine)
    {
        var config = ConfigCenter.Instance!;
        config.GetAALable(() =>
        {
            if (mine == pass && Panel is not { isPause: true })
            {
                StartInit();
            }
        });
    }

    public void StartInit()
    {
        if (!SimpleCheckNet())
        {
            Panel?.OpenNetErr();
            return;
        }

        StopAllRoutines();
        StartRoutine(CheckNet());
    }

    public bool SimpleCheckNet() => Network.InternetReachability != NetworkReachability.NotReachable;

    private IEnumerator CheckNet()
    {
        var songs = MusicCenter.Instance!;
        var config = ConfigCenter.Instance!;

        // Set by the last pass's order, it would let this pass run ahead of its own.
        songs.musicInitSuccess = false;
        songs.CreateMusicInfos();
        while (!songs.musicInitSuccess)
        {
            yield return Wait.Seconds(0.1f);
        }

        config.country_ID = config.AALable.ToLowerInvariant();
        ReadNewMusic(songs);
        yield return null;

        while (!config.roadSplinesLoaded)
        {
            yield return null;
        }

        if (!ChooseFirstSong(songs, config))
        {
            yield break;
        }

        Panel?.StopClock();
        Panel?.SetValue();
        while (Panel is { } panel && panel.BarValue < 1f)
        {
            yield return null;
        }

        endtime = Time.time;
        LoadingDots.Last(EnumDotEvent.startAPP_loading);
        LoadingDots.LoadingTime(EnumDotEvent.startAPP_loading, endtime - starttime);
        yield return null;
        Scenes.Load(DeveloperStart.Hall ? HallSceneBuilder.Name : LoadGameSceneBuilder.Name);
        SceneObject.SetActive(false);
    }

    /// <summary>The built-in first song's id and length from the packaged "newplaymusic" row.</summary>
    public static void ReadNewMusic(MusicCenter songs)
    {
        var table = TableHelper.AllTables.ComTest;
        if (!table.Has("name", NewMusicRow))
        {
            Log.Error("ComTest表中没有" + NewMusicRow + "行，新手歌曲使用默认设置");
            return;
        }

        try
        {
            using var config = JsonDocument.Parse(table.GetValue("name", NewMusicRow).Config1);
            var root = config.RootElement;
            if (root.TryGetProperty("new_music_id", out var id) && id.ValueKind == JsonValueKind.String)
            {
                songs.newMusicID = id.GetString() ?? songs.newMusicID;
            }

            if (root.TryGetProperty("new_music_len", out var len) && float.TryParse(
                    len.ValueKind == JsonValueKind.String ? len.GetString() : len.GetRawText(),
                    System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture,
                    out var seconds))
            {
                songs.newMusicLen = seconds * 1000f;
            }
        }
        catch (JsonException e)
        {
            Log.Error("新手歌曲配置无法解析：" + e.Message);
        }
    }

    private static bool ChooseFirstSong(MusicCenter songs, ConfigCenter config)
    {
        if (DeveloperStart.Play is not null)
        {
            return DeveloperStart.ChooseSong(songs, config);
        }

        if (config.IsNewPlayer)
        {
            FreeMidiInfo.InitInfo(songs.newMusicID);
            songs.musicItem = FreeMidiInfo.tuijInfo;
            return true;
        }

        songs.GetToGameMusic();
        MyAAManager.Instance!.Init();
        return true;
    }
}

using PellFramework;
using Quorv;
using Tavrune.Engine.Core;

/// <summary>
/// The controller of scene "Game": it stamps the run's start, reports the level, hides the
/// banner and pauses the run when the app loses focus mid-run.
/// </summary>
public class GameScene : SceneState
{
    public GameScene()
    {
        sceneName = "Game";
    }

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void Start()
    {
        if (PlayerCenter.Instance is { } player)
        {
            player.LevelRealTime = Time.realtimeSinceStartup;
        }

        var ads = ZuAdsManager.Instance;
        if (ads is { dotType: DotType.vantor })
        {
            ads.DotEvent(nameof(EnumDotEvent.ue), nameof(EnumDotItem.view_show), nameof(EnumDotData.关卡));
        }

        QuorvSdk.Instance.HideBanner();
        if (ads is not null)
        {
            ReportLevel(ads);
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // Only a run in progress pauses: the display takes touches from the run's start until a
        // page (pause, revive, result) covers it.
        // A car that has just crashed waits for the revive page: a pause in that gap would stand
        // the hand-off's wait and leave the run stuck under the pause page.
        var registry = GameScriptNodeManager.Instance;
        if (!hasFocus && Role.Instance is not { player_die: < 0.5f } && registry?.gameUiManager?.goups[(int)GameUIManager.Page.GameUI] is { BlocksRaycasts: true })
        {
            registry.gameUI?.OnPauseGame();
        }
    }

    private static void ReportLevel(ZuAdsManager ads)
    {
        var music = MusicCenter.Instance;
        var name = music?.musicItem?.musicName ?? string.Empty;
        var position = 0;
        if (ConfigCenter.Instance is { IsNewPlayer: false } && music?.musicItem is { } song)
        {
            position = music.SongIDs.IndexOf(song.musicId) + 1;
        }

        if (ads.dotType == DotType.shushu)
        {
            ads.DoEventMultiple(nameof(EnumDotEvent.game_play), [nameof(EnumDotItem.music_number), position, nameof(EnumDotItem.music_name), name]);
            return;
        }

        var length = music?.nowclip?.Length ?? 0f;
        ads.DoEventMultiple(nameof(EnumDotEvent.level), [nameof(EnumDotItem.level_id), position, nameof(EnumDotItem.level_name), name, nameof(EnumDotItem.default_level_time), length]);
    }
}

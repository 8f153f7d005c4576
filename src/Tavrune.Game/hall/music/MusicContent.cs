using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>The filter of the song list.</summary>
public enum ListMode
{
    ALL = 0,
    Easy = 1,
    Hard = 2,
    Hell = 3,
    Love = 4,
}

/// <summary>
/// The content of the hall's song list: which songs are listed under the current filter, where
/// each filter was left, and the one recommended preview as the page first comes up.
/// </summary>
public class MusicContent : Component
{
    public List<string> ListIds = [];
    public ListMode mode = ListMode.ALL;
    public Dictionary<ListMode, int> lastidx = [];
    public bool isPlayMusic;
    public Sprite[] nanduStyle = [];
    public Sprite[] loveStyle = [];
    public Sprite[] starStyle = [];
    public Material? lgChoose;
    public SceneObject? Coinless;

    private readonly Action<int, LittleItem> onListRefresh;
    private UIList? list;

    public MusicContent()
    {
        onListRefresh = OnListRefresh;
    }

    /// <summary>The recycling list on this object, found on first use.</summary>
    public UIList? List => list ??= GetComponent<UIList>();

    public void Init()
    {
        isPlayMusic = false;
        TryPlayTJ();
        ChangeMode(ListMode.ALL, null);
    }

    /// <summary>Lists the songs of <paramref name="listMode"/> where that filter was left, the rows sliding in one after another.</summary>
    public void ChangeMode(ListMode listMode, Action? action)
    {
        // The filter being left keeps where it stood, its first visit included.
        lastidx[mode] = List?.CurIndex ?? 0;
        mode = listMode;
        FillIds(listMode, ListIds);

        if (List is { } uiList)
        {
            uiList.BindItemsRenderHandle(onListRefresh, LittleItem.TemplatePath, ListIds.Count);
            uiList.JumpToIndex(lastidx.TryGetValue(listMode, out var at) ? at : 0);
            var i = 0;
            foreach (var element in uiList.GetRendererElements())
            {
                if (element.Com is LittleItem row)
                {
                    row.PlayAnimation(i * 0.05f);
                }

                i++;
            }
        }

        action?.Invoke();
    }

    /// <summary>The ids a filter lists, in its order: play order for all songs and favourites, catalogue order for the levels.</summary>
    public static void FillIds(ListMode listMode, List<string> ids)
    {
        ids.Clear();
        if (MusicCenter.Instance is not { } songs)
        {
            return;
        }

        switch (listMode)
        {
            case ListMode.ALL:
                ids.AddRange(songs.SongIDs);
                break;
            case ListMode.Love:
                foreach (var id in songs.SongIDs)
                {
                    if (IsFavourite(id))
                    {
                        ids.Add(id);
                    }
                }

                break;
            default:
                foreach (var (id, song) in songs.itemList)
                {
                    var matches = listMode switch
                    {
                        ListMode.Easy => string.IsNullOrWhiteSpace(song.ex_level),
                        ListMode.Hard => song.ex_level == "hard",
                        _ => song.ex_level == "superhard",
                    };
                    if (matches)
                    {
                        ids.Add(id);
                    }
                }

                break;
        }
    }

    public static bool IsFavourite(string id) => Keys.SongLove(id).Get("no") == "yes";

    public void OnListRefresh(int index, LittleItem cell)
    {
        if (MusicCenter.Instance is { } songs && index < ListIds.Count && songs.itemList.TryGetValue(ListIds[index], out var song))
        {
            cell.InitInfo(song, Coinless, loveStyle, nanduStyle, starStyle, lgChoose);
        }
    }

    /// <summary>Previews the first song of the order that the result screen named, or that was never played, won or recommended.</summary>
    public void TryPlayTJ()
    {
        if (MusicCenter.Instance is not { } songs)
        {
            return;
        }

        string? chosen = null;
        foreach (var id in songs.SongIDs)
        {
            var offered = songs.ResultID.Length > 0 && songs.ResultID == id;
            var fresh = Keys.SongBest(id).Get() == 0 && !Keys.SongWin(id).Get() && !isPlayMusic && !songs.halltuijian.ContainsKey(id);
            if (offered || fresh)
            {
                chosen = id;
                break;
            }
        }

        if (chosen is null || !songs.itemList.TryGetValue(chosen, out var song) || songs.SongLoader is not { } loader
            || !songs._clipInfos.TryGetValue(chosen, out var info))
        {
            return;
        }

        // A start that is not a number ends the recommendation before anything loads.
        if (LittleItem.ReadMilliseconds(song.ex_listen) is not { } start)
        {
            return;
        }

        var picks = LittleItem.PreviewPicks;
        _ = loader.LoadClipAsync(info, null, (clip, time) =>
        {
            // Too late: the hall is gone, or the player has picked a preview of their own.
            if (!IsAlive || Scenes.ActiveName != LittleItem.HallScene || LittleItem.PreviewPicks != picks)
            {
                return;
            }

            SoundManager.Instance?.AudioClipBenginTime(clip, time, true);
            songs.halltuijian.TryAdd(chosen, 0);
            var before = songs.NowPlayBgmID;
            songs.NowPlayBgmID = chosen;
            isPlayMusic = true;
            LittleItem.RefreshRowsOf(before);
            LittleItem.RefreshRowsOf(chosen);
        }, start, null);
    }

    protected override void Start() => Init();
}

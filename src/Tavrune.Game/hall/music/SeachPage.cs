/*
 * Filters the song catalogue by typed text and shows the result in a recycled list. Enabling the
 * page, clearing the field or emptying it leads to OnShowHot, and other text goes through
 * OnStrChange; both end in InitList, which stores the song ids and binds the list to their count.
 * The list then calls OnListRefresh for a row, which turns its index back into a song through ids,
 * so ids must match the last bind.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;

/// <summary>
/// The search page over the hall: a text field, and a list of every song whose title or singer
/// holds the text, in catalogue order; with no text, every song in play order.
/// </summary>
public class SeachPage : Component
{
    public InputField? field;
    public Button? clear;
    public Button? btnClose;
    public SceneObject? seachContent;
    public List<string> ids = [];
    public Sprite[] nanduStyle = [];
    public Sprite[] loveStyle = [];
    public Sprite[] starStyle = [];
    public SceneObject? Coinless;
    public Material? lgChoose;

    private readonly Action<int, LittleItem> onListRefresh;
    private readonly List<string> hits = [];
    private UIList? list;

    public SeachPage()
    {
        onListRefresh = OnListRefresh;
    }

    public void OnStrChange(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            OnShowHot();
            return;
        }

        // The text is matched untrimmed and ignoring case, so "LO" finds "Hello". Without a
        // MusicCenter, hits stays empty and the list is bound to zero rows.
        hits.Clear();
        if (MusicCenter.Instance is { } songs)
        {
            foreach (var (id, song) in songs.itemList)
            {
                if (song.musicName.Contains(text, StringComparison.OrdinalIgnoreCase)
                    || song.singerName.Contains(text, StringComparison.OrdinalIgnoreCase))
                {
                    hits.Add(id);
                }
            }
        }

        InitList(hits);
    }

    public void OnClear()
    {
        if (field is { } input && !string.IsNullOrEmpty(input.Content))
        {
            OnShowHot();
            input.Content = string.Empty;
        }
    }

    public void OnCloseThePage()
    {
        HallCNManager.Instance?.uimain?.SeachOpen();
        SceneObject.SetActive(false);
    }

    /// <summary>Lists every song in play order.</summary>
    public void OnShowHot()
    {
        if (MusicCenter.Instance is { } songs)
        {
            InitList(songs.SongIDs);
        }
    }

    public void InitList(List<string> list)
    {
        // Copying keeps ids apart from hits and the catalogue's own SongIDs, which Clear would
        // otherwise empty. Passing ids itself skips the copy, since clearing it would lose the
        // source.
        if (!ReferenceEquals(list, ids))
        {
            ids.Clear();
            ids.AddRange(list);
        }

        Log.Info("搜索结果数量：" + ids.Count);
        if (List is { } uiList)
        {
            uiList.BindItemsRenderHandle(onListRefresh, LittleItem.TemplatePath, ids.Count);
            uiList.JumpToIndex(0);
        }
    }

    public void OnListRefresh(int index, LittleItem cell)
    {
        // An index past the end or an id missing from the catalogue leaves the cell as it was.
        if (MusicCenter.Instance is { } songs && index < ids.Count && songs.itemList.TryGetValue(ids[index], out var song))
        {
            cell.InitInfo(song, Coinless, loveStyle, nanduStyle, starStyle, lgChoose);
        }
    }

    protected override void OnEnable()
    {
        HallCNManager.Instance?.uimain?.SeachClose();
        // Start looks the field up, so it can still be null here.
        field?.SetTextWithoutNotify(string.Empty);
        OnShowHot();
    }

    protected override void Start()
    {
        field = SceneObject.Find("InputField")?.GetComponent<InputField>();
        field?.OnValueChanged.SetAction(OnStrChange);
        clear?.OnClick.SetAction(OnClear);
        btnClose?.OnClick.SetAction(OnCloseThePage);
    }

    /// <summary>
    /// Falls back to a child list, inactive ones included, when seachContent is unset, then keeps
    /// what it found.
    /// </summary>
    private UIList? List => list ??= (seachContent ??= SceneObject.GetComponentInChildren<UIList>(includeInactive: true)?.SceneObject)?.GetComponent<UIList>();
}

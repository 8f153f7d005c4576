using System.Numerics;
using Quorv;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The tab bar above the song list: all songs, hard, superhard and favourites, and the search
/// button. The favourites tab is a plain column of rows, built anew each time it is chosen.
/// </summary>
public class LevelChoose : Component, IAREvent
{
    public const float LovePitch = 73f;
    public const float LoveHeaderY = -15f;

    public Toggle[] toggles = [];
    public Image[] ToggImgs = [];
    public Image? oldImg;
    public Text[] texts = [];
    public Color colorWrite = new(1f, 1f, 1f, 1f);
    public Color colorBlack = new(1f, 1f, 1f, 0.5f);
    public float animTime = 0.3f;
    public float delayTime = 0.05f;
    public int count;
    public Button? btnSeach;
    public SceneObject? seachPage;
    public MusicContent? MusicContent;
    public RectTransform? LoveComtent;
    public SceneObject? lovePrefab;
    public SceneObject? loveTipPrefab;

    private readonly PageListeners listeners;

    public LevelChoose()
    {
        listeners = new PageListeners(EventEnum.OpenMusic, () => OnOpen(null), EventEnum.CloseMusic, () => { });
    }

    public void AddEvent() => listeners.Add();

    public void RemoveEvent() => listeners.Remove();

    /// <summary>Tab <paramref name="tab"/>'s toggle turned on (0 all, 1 hard, 2 superhard, 3 favourites).</summary>
    public void OnBtnClick(bool isOn, int tab, int level)
    {
        if (!isOn)
        {
            return;
        }

        var scroll = MusicContent?.SceneObject.GetComponentInParent<ScrollRect>();

        // The glide of the list just left must not carry on into the next one.
        scroll?.StopMovement();
        if (tab is >= 0 and <= 2 && MusicContent is { } content)
        {
            if (scroll is not null)
            {
                scroll.Content = (RectTransform)content.Transform;
            }

            content.SceneObject.SetActive(true);
            LoveComtent?.SceneObject.SetActive(false);
            content.ChangeMode(tab switch { 0 => ListMode.ALL, 1 => ListMode.Hard, _ => ListMode.Hell }, null);
        }
        else if (tab == 3 && LoveComtent is not null)
        {
            if (scroll is not null)
            {
                scroll.Content = LoveComtent;
            }

            MusicContent?.SceneObject.SetActive(false);
            LoveComtent.SceneObject.SetActive(true);
            BuildLove();
        }

        for (var i = 0; i < texts.Length; i++)
        {
            texts[i].Color = i == tab ? colorWrite : colorBlack;
        }

        if (tab < ToggImgs.Length && (tab == 0 || ToggImgs[tab] != oldImg))
        {
            oldImg?.SceneObject.SetActive(false);
            oldImg = ToggImgs[tab];
            oldImg.SceneObject.SetActive(true);
        }

        if (QuorvSdk.Instance.HasInters())
        {
            QuorvSdk.Instance.ShowInters("unknown");
        }
    }

    /// <summary>The search button: reports the click and shows the search page.</summary>
    public void OnBtnClick5()
    {
        MusicDots.SearchClick();
        seachPage?.SetActive(true);
    }

    /// <summary>Back on the music page: every return after the first shows all songs where they were left.</summary>
    public void OnOpen(object? payload)
    {
        var before = count;
        count++;
        if (before == 0 || MusicContent?.List is not { } list || list.GetRendererElements().Count == 0)
        {
            return;
        }

        // The all-songs toggle is put back on too: a favourites toggle left on would take the
        // player's next click on it as no change and never show the favourites.
        if (toggles.Length > 0)
        {
            toggles[0].SetIsOnWithoutNotify(true);
        }

        OnBtnClick(true, 0, 0);
    }

    /// <summary>The favourites tab: header, one row per favourite in play order, footer, each sliding in after the last.</summary>
    public void BuildLove()
    {
        if (LoveComtent is not { } box || MusicCenter.Instance is not { } songs)
        {
            return;
        }

        for (var i = box.ChildCount - 1; i >= 0; i--)
        {
            DestroyImmediate(box.GetChild(i).SceneObject);
        }

        var x0 = songs.littlex;
        var d = 1;
        if (lovePrefab is not null)
        {
            var header = Instantiate(lovePrefab, box);
            header.Transform.SetSiblingIndex(0);
            Slide(header, x0, LoveHeaderY, 0f, delayTime);
        }

        var template = Tavrune.Engine.Content.Resources.Load<SceneObject>(LittleItem.TemplatePath);
        var rowSize = Vector2.Zero;
        foreach (var id in songs.SongIDs)
        {
            if (template is null || !MusicContent.IsFavourite(id) || !songs.itemList.TryGetValue(id, out var song))
            {
                continue;
            }

            var row = Instantiate(template, box);
            row.Transform.SetSiblingIndex(d);
            var rect = (RectTransform)row.Transform;
            rowSize = rect.Rect.Size;
            Slide(row, x0, -LovePitch * d, rect.Rect.Width / 2f, delayTime * d);
            if (row.GetComponent<LittleItem>() is { } cell && MusicContent is { } main)
            {
                cell.InitInfo(song, main.Coinless, main.loveStyle, main.nanduStyle, main.starStyle, main.lgChoose);
            }

            d++;
        }

        var footerHeight = 0f;
        if (loveTipPrefab is not null)
        {
            var footer = Instantiate(loveTipPrefab, box);
            footerHeight = ((RectTransform)footer.Transform).Rect.Height;
            Slide(footer, x0, -LovePitch * d, 0f, delayTime * d);
        }

        // As tall as what it holds, so the scroll view can bring the last favourite and the
        // footer into view, and back at the top for a new visit.
        box.SizeDelta = box.SizeDelta with { Y = (LovePitch * d) + (footerHeight / 2f) + (rowSize.Y / 2f) };
        box.AnchoredPosition = box.AnchoredPosition with { Y = 0f };
    }

    protected override void Awake() => AddEvent();

    protected override void OnEnable() => OnOpen(null);

    protected override void Start()
    {
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i].Color = i == 0 ? colorWrite : colorBlack;
        }

        if (ToggImgs.Length > 0)
        {
            oldImg = ToggImgs[0];
        }

        for (var i = 0; i < toggles.Length; i++)
        {
            var tab = i;
            toggles[i].OnValueChanged.SetAction(isOn => OnBtnClick(isOn, tab, 0));
        }

        btnSeach?.OnClick.SetAction(OnBtnClick5);
    }

    protected override void OnDestroy() => RemoveEvent();

    private void Slide(SceneObject obj, float x0, float y, float endX, float delay)
    {
        obj.SetActive(true);
        var rect = (RectTransform)obj.Transform;
        rect.LocalScale = Vector3.One;
        var w = rect.Rect.Width;
        rect.AnchoredPosition = new Vector2(x0 - (2f * w), y);
        rect.AnchorXTo(endX, animTime).After(delay);
    }
}

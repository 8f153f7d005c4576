/*
 * Builds the hall settings page in code: a static builder creates the interface objects, and
 * SetBtnManager and the sub-page components then run them. Build goes in order: background, scroll
 * view, rows, the controls inside the rows, the sub-pages, and last the manager, which is handed
 * references to what was made. The two sides meet by row index and by object name, because the
 * manager finds switches, the language list and sub-pages through its own name constants. Changing
 * the row order, a name or the nesting here therefore means changing SetBtnManager too. The
 * builder keeps no state between calls.
 */
using System.Numerics;
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>
/// What the hall's "SetPage" holds: the scrolling rows (alignment, side speed, four switches,
/// language, about, rating) and the sub-pages they open. The rows are laid out in their own small
/// units, as the page's slide numbers are given in, and their container is scaled up to the
/// screen. Every label is a language key.
/// </summary>
public static class SettingsPageBuilder
{
    public const string ClickTrackPath = "Res/ClickTrack";
    /// <summary>
    /// The other sub-page names are constants of SetBtnManager. This one is passed to OpenPage by
    /// the row's own click action, so the page and the row must both use it.
    /// </summary>
    public const string AboutPage = "About";

    /// <summary>The rows' container: its width in row units and its scale to the 1080-wide screen.</summary>
    public const float RowsWidth = 360f;
    /// <summary>
    /// Must change together with RowsWidth: 360 units × 3 gives the 1080 of the screen's width.
    /// </summary>
    public const float RowsScale = 3f;
    /// <summary>
    /// With RestX at 8.5 a row ends at 8.5 + 343 = 351.5, which leaves the same 8.5 free on the
    /// right of the 360 units. A height of 36 in a pitch of 43 leaves a gap of 7 between rows.
    /// </summary>
    public static readonly Vector2 RowSize = new(343f, 36f);

    /// <summary>
    /// The position in this array is the row's index, and that index decides its behaviour: 0 and 1
    /// open pages, 2 to 5 are switches, 6 is the language, 7 is about and 8 is rating. Inserting a
    /// key in the middle shifts these roles, so the row constants in SetBtnManager, the index test
    /// in Row and the bindings in Build must follow. The array's length also sets the scroll
    /// content's height.
    /// </summary>
    public static readonly string[] RowKeys =
    [
        "Set_Alignment", "Game_LRSpeed", "Set_Vibration", "Set_Effect",
        "Game_HitEffect", "Game_ScreenShake", "Set_Language", "Set_About", "Set_Rate",
    ];

    /// <summary>
    /// The order is fixed by SetBtnManager.OnLanguage, which takes index 0 as Chinese and 1 as
    /// English and ignores any other index. An added option does nothing until that switch has a
    /// case for it.
    /// </summary>
    public static readonly string[] LanguageOptions = ["中文", "English"];

    private static readonly Color RowColour = Color.FromBytes(38, 34, 84, 235);
    private static readonly Color Track = Color.FromBytes(20, 18, 48);
    private static readonly Color Ink = GamePages.Ink;
    private static readonly Color Accent = GamePages.Accent;
    private static readonly Color Dim = Color.FromBytes(6, 6, 20, 190);
    private static readonly Color Card = Color.FromBytes(28, 26, 62);

    /// <summary>Fills <paramref name="setPage"/> ("SetPage"): its background if it has none, the rows and the sub-pages.</summary>
    public static SetBtnManager Build(RectTransform setPage)
    {
        // A background already on the page is reused as it stands; only a newly made one is
        // stretched to fill the page.
        var setBg = setPage.SceneObject.FindChild("SetBg")?.GetComponent<Image>()
            ?? UIBuilder.Image("SetBg", setPage, Color.FromBytes(16, 14, 40)).Stretch().Component;
        setBg.RaycastTarget = false;

        var viewport = UIBuilder.Panel("Scroll View", setPage);
        viewport.Stretch();
        // The viewport is stretched, so its offsets act as margins: 250 stay free at the bottom
        // and 260 at the top.
        viewport.OffsetMin = new Vector2(0f, 250f);
        viewport.OffsetMax = new Vector2(0f, -260f);
        var content = UIBuilder.Panel("Content", viewport);
        // Anchored and pivoted at the top left, so the scale of 3 grows the content right and down
        // from the viewport's corner instead of pushing it out on every side.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0f, 1f);
        // Nine rows give 43 × 9 + 8 = 395 units, or 1185 once scaled. The last row's centre is at
        // -17.5 - 43 × 8 = -361.5 and its lower edge at -379.5, so it fits inside.
        content.At(Vector2.Zero, new Vector2(RowsWidth, (SetBtnManager.RowPitch * RowKeys.Length) + 8f));
        content.LocalScale = new Vector3(RowsScale, RowsScale, 1f);
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;

        var rows = new SceneObject[RowKeys.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = Row(content, i);
        }

        // Runs over rows 2 to 5; the language row is the exclusive end, so the switches must stay
        // directly in front of it.
        for (var i = SetBtnManager.FirstSwitchRow; i < SetBtnManager.LanguageRow; i++)
        {
            Switch(rows[i]);
        }

        Languages(rows[SetBtnManager.LanguageRow]);

        // Holds only sub-pages: SetBtnManager.CloseSubPages hides each active child of this panel,
        // and OpenPage looks its pages up here by name.
        var pages = UIBuilder.Panel("pages", setPage).Stretch();
        AlignmentPage(pages);
        SideSpeedPage(pages);
        RatePage(pages);
        AboutAsPage(pages);

        // Added once the rows exist: it sets the knobs as it wakes.
        var manager = setPage.SceneObject.AddComponent<SetBtnManager>();
        // Must keep the order of RowKeys, since the manager picks its switches, entry rows and
        // language list out of this array by index.
        manager.objs = rows;
        manager.pages = pages;
        manager.ScrollRect = scroll;
        manager.SetBg = setBg;
        // Rows 7 and 8 are bound here because SetBtnManager.Start binds only rows 0 to 6. Both
        // lookups rely on Row having put a Button on these two indices.
        rows[7].GetComponent<Button>()!.OnClick.SetAction(() => manager.OpenPage(AboutPage));
        rows[8].GetComponent<Button>()!.OnClick.SetAction(manager.OnPingfen);
        return manager;
    }

    /// <summary>
    /// Makes one row at rest, with its background, its label and, for the rows that open a page, a
    /// button and chevron. Build adds the switches and the language list afterwards.
    /// </summary>
    private static SceneObject Row(RectTransform content, int index)
    {
        var row = UIBuilder.Image("Row" + index, content, RowColour);
        row.Rect.AnchorMin = row.Rect.AnchorMax = new Vector2(0f, 1f);
        // The pivot is the middle of the left edge, so the row's x is its left side and its y is
        // its centre. SetBtnManager's slide positions depend on this: with a width of 343 and its
        // fallback of 159, a row starts at 2 × 343 - 159 = 527, beyond the 360 units of width.
        row.Rect.Pivot = new Vector2(0f, 0.5f);
        // The same formula as in SetBtnManager.SlideRows, so row 2 rests at -17.5 - 86 = -103.5.
        // The slide counts only shown rows, so a hidden row moves the later ones up from the
        // places given here.
        row.Rect.At(new Vector2(SetBtnManager.RestX, SetBtnManager.FirstRowY - (SetBtnManager.RowPitch * index)), RowSize);
        var label = UIBuilder.Text("label", row.Rect, string.Empty, 13f, Ink, TextAnchor.MiddleLeft).At(new Vector2(-40f, 0f), new Vector2(250f, 32f));
        label.Component.RaycastTarget = false;
        label.SceneObject.AddComponent<SetTextStr>().SettingKey(RowKeys[index]);

        // Rows that open something take the press on the whole row, with a chevron to say so.
        if (index is 0 or 1 or 7 or 8)
        {
            // For rows 0 and 1 the manager's EntryButton finds this button and reuses it; it adds
            // one only where a row has none.
            var button = row.SceneObject.AddComponent<Button>();
            button.TargetGraphic = row.Component;
            var chevron = UIBuilder.Text("more", row.Rect, ">", 16f, Accent, TextAnchor.MiddleCenter).At(new Vector2(150f, 0f), new Vector2(30f, 32f));
            chevron.Component.RaycastTarget = false;
        }

        return row.SceneObject;
    }

    // A switch: a pill-shaped button holding the knob, a slider that shows 0 off and 1 on.
    private static void Switch(SceneObject row)
    {
        var pill = UIBuilder.Image(SetBtnManager.BtnName, row.Transform, Track).At(new Vector2(128f, 0f), new Vector2(60f, 26f));
        var button = pill.SceneObject.AddComponent<Button>();
        button.TargetGraphic = pill.Component;
        // The knob has to be a child of the pill, because KnobOf searches for SliderName under the
        // button's object, not under the row.
        var knob = GameStartPages.Track(pill.Rect, SetBtnManager.SliderName, Vector2.Zero, new Vector2(38f, 10f), new Vector2(18f, 18f));
        knob.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        // The slider is only a display: the pill's button takes the press, and SetBtnManager.Flip
        // then stores the new value and walks the knob to it.
        knob.Interactable = false;
    }

    private static void Languages(SceneObject row)
    {
        var box = UIBuilder.Image(SetBtnManager.DropdownName, row.Transform, Track).At(new Vector2(115f, 0f), new Vector2(96f, 28f));
        var caption = UIBuilder.Text("Label", box.Rect, string.Empty, 12f, Ink, TextAnchor.MiddleCenter).Stretch();
        caption.Component.RaycastTarget = false;
        var list = box.SceneObject.AddComponent<Dropdown>();
        list.TargetGraphic = box.Component;
        list.CaptionText = caption.Component;
        list.Options.AddRange(LanguageOptions);
        // Anything but Chinese selects index 1, including the case where there is no
        // LanguageManager yet. The value is set without notifying, so building the page does not
        // count as the player choosing a language.
        list.SetValueWithoutNotify(LanguageManager.Instance?.LanguageType == EnumLanguageType.Chinese ? 0 : 1);
        list.RefreshShownValue();
    }

    // A sub-page: a dimmed screen that keeps touches from the rows below and its card (child 0,
    // the part that grows in), with a close button in the card's corner.
    private static (SceneObject Page, RectTransform Card, Button Close) Page(RectTransform pages, string name, Vector2 size)
    {
        var page = UIBuilder.Image(name, pages, Dim);
        page.Rect.Stretch();
        page.SceneObject.SetActive(false);
        var card = UIBuilder.Image("Bg", page.Rect, Card).At(Vector2.Zero, size);
        // Measured from the card's centre. On a 960 by 1400 card the button sits at (410, 630),
        // and with a half size of 48 its edges stay 22 inside the card's corner.
        var close = GameStartPages.PressText(card.Rect, "close", "X", new Vector2((size.X / 2f) - 70f, (size.Y / 2f) - 70f), new Vector2(96f, 96f));
        return (page.SceneObject, card.Rect, close);
    }

    private static void SideSpeedPage(RectTransform pages)
    {
        // Built without the Page helper because SideSpeedCard supplies its own close button. It
        // must keep the same shape, hidden and with the card as child 0, since OpenPage grows that
        // child and HallLRset.OnComfirm shrinks it.
        var page = UIBuilder.Image(SetBtnManager.LRSpeedPage, pages, Dim);
        page.Rect.Stretch();
        page.SceneObject.SetActive(false);
        // HallLRset finds its slider, number and presets by paths that begin with "Bg/", so
        // renaming this card would leave them null with only a warning in the log.
        var bg = UIBuilder.Image("Bg", page.Rect, Card).At(Vector2.Zero, new Vector2(900f, 820f));
        var (slider, comfirm, close) = GameStartPages.SideSpeedCard(bg.Rect);
        var sideSpeed = page.SceneObject.AddComponent<HallLRset>();
        sideSpeed.valueC = slider;
        sideSpeed.comfirm = comfirm;
        // Closing only hides the page. The edited offset is not stored, and HallLRset reads the
        // stored one again the next time the page is shown.
        close.OnClick.SetAction(() => page.SceneObject.SetActive(false));
    }

    /// <summary>
    /// Lays out the alignment page and binds its buttons to AlignmentSetPage. The column with the
    /// moving line stands on the left of the card, the delay and its buttons on the right.
    /// </summary>
    private static AlignmentSetPage AlignmentPage(RectTransform pages)
    {
        var (page, bg, close) = Page(pages, SetBtnManager.MusicAlignmentPage, new Vector2(960f, 1400f));
        GameStartPages.Label(bg, "title", "Set_Alignment", 56f, new Vector2(0f, 610f), new Vector2(700f, 90f));
        GameStartPages.Label(bg, "tip", "Set_AlignTip", 34f, new Vector2(0f, 510f), new Vector2(860f, 100f));

        // The base the line sweeps: the line starts at its top and ends at its bottom; the mark
        // starts half-way, where the line is when the click sounds.
        const float baseHeight = 780f;
        const float lineHeight = 8f;
        var basePng = UIBuilder.Image("BasePng", bg, Track).At(new Vector2(-120f, 20f), new Vector2(240f, baseHeight));
        var top = new Vector2(0.5f, 1f);
        var lower = UIBuilder.Image("pLineB", basePng.Rect, Color.FromBytes(70, 64, 150));
        lower.Rect.AnchorMin = lower.Rect.AnchorMax = lower.Rect.Pivot = new Vector2(0.5f, 0f);
        // Each half is (780 - 8) / 2 = 386 high, so lower half, mark and upper half add up to 386
        // + 8 + 386 = 780 and fill the base exactly. The mark's top is at -386 for the same
        // reason.
        lower.Rect.At(Vector2.Zero, new Vector2(240f, (baseHeight - lineHeight) / 2f));
        var upper = UIBuilder.Image("pLineU", basePng.Rect, Color.FromBytes(46, 42, 104));
        upper.Rect.AnchorMin = upper.Rect.AnchorMax = upper.Rect.Pivot = top;
        upper.Rect.At(Vector2.Zero, new Vector2(240f, (baseHeight - lineHeight) / 2f));
        var mark = UIBuilder.Image("pLine", basePng.Rect, Accent);
        mark.Rect.AnchorMin = mark.Rect.AnchorMax = mark.Rect.Pivot = top;
        mark.Rect.At(new Vector2(0f, -(baseHeight - lineHeight) / 2f), new Vector2(300f, lineHeight));
        var line = UIBuilder.Image("Line", basePng.Rect, Ink);
        line.Rect.AnchorMin = line.Rect.AnchorMax = line.Rect.Pivot = top;
        line.Rect.At(Vector2.Zero, new Vector2(240f, lineHeight));
        foreach (var part in new[] { lower.Component, upper.Component, mark.Component, line.Component })
        {
            part.RaycastTarget = false;
        }

        GameStartPages.Caption(bg, "DelayTime", AlignmentSetPage.Shown(0f), 72f, new Vector2(250f, 200f), new Vector2(360f, 110f));
        var add = GameStartPages.PressText(bg, "add", "+", new Vector2(250f, 60f), new Vector2(150f, 120f));
        var sub = GameStartPages.PressText(bg, "sub", "-", new Vector2(250f, -90f), new Vector2(150f, 120f));
        var markButton = GameStartPages.Press(bg, "mark", "Set_Mark", new Vector2(250f, -240f), new Vector2(300f, 110f));
        var comfirm = GameStartPages.Press(bg, "comfirm", "Game_Set_Confirm", new Vector2(0f, -580f), new Vector2(400f, 110f));

        page.AddComponent<AudioSource>();
        var alignment = page.AddComponent<AlignmentSetPage>();
        alignment.clip = Resources.Load<AudioClip>(ClickTrackPath);
        alignment.pLineU = upper.Rect;
        alignment.pLineB = lower.Rect;
        add.OnClick.SetAction(alignment.addBtn);
        sub.OnClick.SetAction(alignment.subBtn);
        markButton.OnClick.SetAction(alignment.LineClone);
        comfirm.OnClick.SetAction(alignment.OnBtnConfirm);
        // Goes through the component's own Close, as CloseSubPages does, rather than just hiding
        // the page as the about and side-speed pages do.
        close.OnClick.SetAction(alignment.Close);
        return alignment;
    }

    // The rating row's page is the rate-us dialog itself: its rate button asks for the store
    // page where the channel has one, and its close shrinks the card away as the dialog does.
    private static ratingUS RatePage(RectTransform pages)
    {
        var (page, bg, close) = Page(pages, SetBtnManager.PingfenPage, new Vector2(860f, 640f));
        GameStartPages.Label(bg, "title", "Set_Rate", 56f, new Vector2(0f, 200f), new Vector2(700f, 90f));
        GameStartPages.Label(bg, "text", "Set_RateThanks", 40f, new Vector2(0f, 40f), new Vector2(760f, 180f));
        var rating = page.AddComponent<ratingUS>();
        rating.RATE = GameStartPages.Press(bg, "RATE", "Rating_Rate", new Vector2(0f, -190f), new Vector2(400f, 120f));
        // Both buttons are handed to ratingUS without a click action, unlike the close buttons of
        // the other pages, which are bound in this class.
        rating.close = close;
        return rating;
    }

    private static void AboutAsPage(RectTransform pages)
    {
        var (page, bg, close) = Page(pages, AboutPage, new Vector2(860f, 760f));
        GameStartPages.Label(bg, "title", "Set_About", 56f, new Vector2(0f, 260f), new Vector2(700f, 90f));
        var about = page.AddComponent<AboutAs>();
        about.serviceT = GameStartPages.Press(bg, "serviceT", "Set_Terms", new Vector2(0f, 100f), new Vector2(560f, 110f));
        about.privacyP = GameStartPages.Press(bg, "privacyP", "Set_Privacy", new Vector2(0f, -40f), new Vector2(560f, 110f));
        GameStartPages.Label(bg, "versionLabel", "Set_Version", 40f, new Vector2(-110f, -200f), new Vector2(300f, 80f));
        var version = GameStartPages.Caption(bg, "version", string.Empty, 40f, new Vector2(130f, -200f), new Vector2(300f, 80f));
        // The caption starts empty; SetVersionText fills it in its Start. Setting tex here spares
        // the component its own search for a Text.
        version.SceneObject.AddComponent<SetVersionText>().tex = version;
        close.OnClick.SetAction(() => page.SetActive(false));
    }
}

/*
 * Builds the start page's hint and entries, the side-speed and toggle sheets and the role page
 * from code, as plain coloured images, buttons and texts. Build fills page groups it is given, and
 * one helper per page follows the same path: lay out the objects, add the page's script, then hand
 * the script the objects it drives. That makes the order matter, since scripts are woken, or asked
 * for a starting position, at set points during the layout. The small helpers at the end make the
 * buttons, labels, sliders and hearts, and the internal ones can serve other pages too.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>
/// What the start page and the three pages before a run hold: the drag hint with its entries
/// (side speed, role page, extra lives for a video), the side-speed page, the toggle page and
/// the role page with its buff panel. Every label is a language key.
/// </summary>
public static class GameStartPages
{
    /// <summary>
    /// Shared by the button plates and the rows of the toggle page, so a change here recolours
    /// both. Alpha 235 of 255 lets a little of the background through.
    /// </summary>
    public static readonly Color ButtonColour = Color.FromBytes(54, 48, 112, 235);
    /// <summary>
    /// Alpha 170 of 255, about two thirds opaque, so the scene stays visible behind the role page.
    /// </summary>
    public static readonly Color Dim = Color.FromBytes(8, 6, 24, 170);

    /// <summary>Builds the four pages into their page groups; returns the drag hint.</summary>
    public static tips Build(RectTransform start, RectTransform role, RectTransform lr, RectTransform vib, RectTransform heartRow)
    {
        // Each group must arrive without children where the settings pages are concerned: their
        // sheet and bar count on being child 0 and child 1.
        var hint = StartPage(start, heartRow);
        // Comes before the toggle page, which is handed this component to hold.
        var sideSpeed = SideSpeedPage(lr);
        TogglePage(vib, sideSpeed);
        RolePage(role);
        return hint;
    }

    /// <summary>
    /// Lays out the hint, the entries at both edges and the heart animation, then wires them into
    /// the StartInit added at the top. StartInit is already on the page while the layout runs,
    /// which lets the edge panels take their x positions from its own fields.
    /// </summary>
    private static tips StartPage(RectTransform page, RectTransform heartRow)
    {
        // Added before the hint's object exists, so the page hears the page's opening first and
        // the hint, hearing it next, already knows whether a revive put it in revive mode.
        var startInit = page.SceneObject.AddComponent<StartInit>();

        var area = UIBuilder.Panel("tipss", page).At(new Vector2(0f, -420f), new Vector2(640f, 260f));
        var pill = UIBuilder.Image("tips", area, GamePages.Panel).At(Vector2.Zero, new Vector2(360f, 110f));
        // Pill, finger and captions all ignore touches, so a drag that begins on the hint reaches
        // whatever lies below it.
        pill.Component.RaycastTarget = false;
        var finger = UIBuilder.Image("finger", pill.Rect, GamePages.Ink).At(Vector2.Zero, new Vector2(56f, 56f));
        finger.Component.RaycastTarget = false;
        Caption(pill.Rect, "left", "<", 60f, new Vector2(-120f, 0f), new Vector2(80f, 100f));
        Caption(pill.Rect, "right", ">", 60f, new Vector2(120f, 0f), new Vector2(80f, 100f));
        var tipText = Label(area, "tipText", tips.TryAgainKey, 52f, new Vector2(0f, 130f), new Vector2(900f, 90f));
        // The text exists from the start but is hidden, so whoever holds the hint can show it by
        // activating its object.
        tipText.SceneObject.SetActive(false);
        // The script sits on the pill, while the text it is given is the pill's sibling under the
        // area: hiding the pill's object alone would leave that text as it is.
        var hint = pill.SceneObject.AddComponent<tips>();
        hint.tipText = tipText;

        // The side-speed and role entries down the left edge, the extra-life entry on the right.
        var entries = UIBuilder.Panel("lrvi", page);
        // With anchor and pivot both on the left edge's middle, x is the distance from the
        // screen-side edge of the page to the panel's own left edge, whatever the page's width.
        entries.AnchorMin = entries.AnchorMax = entries.Pivot = new Vector2(0f, 0.5f);
        // The resting x is read from the script instead of being written here again, so the panel
        // is placed by the same number the script holds.
        entries.At(new Vector2(startInit.lrvinei, 160f), new Vector2(300f, 260f));
        var lrSpeed = Press(entries, "lrSpeed", "Game_LRSpeed", new Vector2(0f, 70f), new Vector2(300f, 110f));
        var roleEntry = Press(entries, "role", "Game_Role", new Vector2(0f, -70f), new Vector2(300f, 110f));

        var extra = UIBuilder.Panel("adhpp", page);
        // The mirror of the left panel: anchored and pivoted on the right edge, so a negative x
        // moves it into the page.
        extra.AnchorMin = extra.AnchorMax = extra.Pivot = new Vector2(1f, 0.5f);
        extra.At(new Vector2(startInit.hpnei, 160f), new Vector2(400f, 130f));
        // Uses Plate and not Press because the label must leave room for the hearts: it is 290
        // wide and shifted 50 to the right, so it starts at -95, just where the hearts' row,
        // centred on -140, ends at -90.
        var (addHP, addPlate) = Plate(extra, "addHP", Vector2.Zero, new Vector2(400f, 130f));
        Hearts(addPlate, "icon", new Vector2(-140f, 0f), 2);
        Label(addPlate, "label", "Game_AddHP", 36f, new Vector2(50f, 0f), new Vector2(290f, 120f));

        var flying = UIBuilder.Panel("hpAddAnim", page);
        // Takes the heart row's anchor and position, so the pair of hearts lies at the row's place
        // as long as both parents cover the same area. It copies them once, here; moving the row
        // later does not move this panel.
        flying.AnchorMin = flying.AnchorMax = heartRow.AnchorMin;
        flying.At(heartRow.AnchoredPosition, new Vector2(110f, 50f));
        Hearts(flying, "hearts", Vector2.Zero, 2);
        flying.SceneObject.SetActive(false);

        startInit.lrSpeed = lrSpeed;
        startInit.addHP = addHP;
        startInit.lrvi = entries;
        startInit.tipss = area;
        startInit.adhpp = extra;
        startInit.hppar = heartRow;
        startInit.hpAddAnim = flying;
        startInit.ttt = hint;

        var shown = page.SceneObject.AddComponent<StartPageEntries>();
        shown.page = startInit;
        shown.role = roleEntry;
        return hint;
    }

    private static LRoffset SideSpeedPage(RectTransform page)
    {
        // The sheet has to be made before the bar, as the order of creation gives them their child
        // positions.
        var bg = Sheet(page, new Vector2(900f, 820f));
        var (slider, comfirm, close) = SideSpeedCard(bg);

        var bar = Bar(page, LRoffset.BarRestX);
        var toToggles = Press(bar, "openViCloseLr", "Game_Effects", Vector2.Zero, new Vector2(300f, 110f));

        // Added once its children are in place: it looks them up by path as it wakes.
        var sideSpeed = page.SceneObject.AddComponent<LRoffset>();
        sideSpeed.comfirm = comfirm;
        sideSpeed.close = close;
        sideSpeed.valueC = slider;
        sideSpeed.openViCloseLr = toToggles;
        return sideSpeed;
    }

    /// <summary>
    /// What a side-speed page's card holds, here and in the hall: the title, the number, the
    /// slider ("value"), the three presets with their marks, confirm and close.
    /// </summary>
    internal static (Slider Slider, Button Comfirm, Button Close) SideSpeedCard(RectTransform bg)
    {
        // Object names such as "valueText", "value" and "Btn" are part of the contract with the
        // script that looks children up by path, so renaming one here breaks that lookup.
        Label(bg, "title", "Game_LRSpeed", 56f, new Vector2(0f, 330f), new Vector2(800f, 90f));
        Caption(bg, "valueText", LRoffset.Shown(0f), 96f, new Vector2(0f, 200f), new Vector2(600f, 130f));

        var slider = Track(bg, "value", new Vector2(0f, 60f), new Vector2(720f, 36f), new Vector2(48f, 72f));
        // Puts the handle in the middle without raising the slider's change event, so building the
        // card does not count as the player choosing a speed.
        slider.SetValueWithoutNotify(0.5f);

        var presets = UIBuilder.Panel("Btn", bg).At(new Vector2(0f, -110f), new Vector2(840f, 130f));
        string[] names = ["low", "middle", "high"];
        string[] marks = ["Cs", "Cs1", "Cs2"];
        string[] keys = ["Game_Low", "Game_Middle", "Game_High"];
        // The three arrays run in step. The centres fall at -280, 0 and 280, and with plates 250
        // wide that leaves gaps of 30 and stays inside the 840 of the panel.
        for (var i = 0; i < names.Length; i++)
        {
            var preset = Press(presets, names[i], keys[i], new Vector2((i - 1) * 280f, 0f), new Vector2(250f, 110f));
            // The mark is a child of its preset, a strip from -50 to -38 along the plate's lower
            // edge at -55. It starts hidden, and ignores touches so that they land on the button.
            var mark = UIBuilder.Image(marks[i], preset.Transform, GamePages.Accent).At(new Vector2(0f, -44f), new Vector2(180f, 12f));
            mark.Component.RaycastTarget = false;
            mark.SceneObject.SetActive(false);
        }

        var comfirm = Press(bg, "comfirm", "Game_Set_Confirm", new Vector2(0f, -290f), new Vector2(400f, 110f));
        var close = PressText(bg, "close", "X", new Vector2(380f, 340f), new Vector2(96f, 96f));
        return (slider, comfirm, close);
    }

    /// <summary>
    /// Needs the finished side-speed component, since the toggle script keeps a reference to it.
    /// The row objects are passed in the order hit, shake, and that index is all that tells them
    /// apart in the array.
    /// </summary>
    private static void TogglePage(RectTransform page, LRoffset sideSpeed)
    {
        var bg = Sheet(page, new Vector2(900f, 660f));
        Label(bg, "title", "Game_Effects", 56f, new Vector2(0f, 250f), new Vector2(800f, 90f));
        var rows = new SceneObject[2];
        string[] keys = ["Game_HitEffect", "Game_ScreenShake"];
        for (var i = 0; i < rows.Length; i++)
        {
            // Rows are 120 high with centres at 100 and -50, which leaves 30 between them. The
            // whole row is the button, so the label and switch on it must let touches through.
            var row = UIBuilder.Image(i == 0 ? "hit" : "shake", bg, ButtonColour).At(new Vector2(0f, 100f - (i * 150f)), new Vector2(780f, 120f));
            row.SceneObject.AddComponent<Button>();
            var label = Label(row.Rect, "label", keys[i], 44f, new Vector2(-110f, 0f), new Vector2(520f, 100f));
            // Left-aligned text starts at -370 and its box ends at 150, clear of the switch, which
            // begins at 205.
            label.GetComponent<Text>()!.Alignment = TextAnchor.MiddleLeft;
            Switch(row.Rect);
            rows[i] = row.SceneObject;
        }

        var comfirm = Press(bg, "comfirm", "Game_Set_Confirm", new Vector2(0f, -240f), new Vector2(400f, 110f));
        var bar = Bar(page, 32.59998f);
        var toSideSpeed = Press(bar, "offOpen", "Game_LRSpeed", Vector2.Zero, new Vector2(300f, 110f));

        var toggles = page.SceneObject.AddComponent<sliderBtn>();
        toggles.objs = rows;
        toggles.lroo = sideSpeed;
        toggles.offOpen = toSideSpeed;
        toggles.comfirm = comfirm;
    }

    private static void RolePage(RectTransform page)
    {
        // Made first so that it is drawn behind the rest of the page. It only darkens: touches
        // pass through it.
        var dim = UIBuilder.Image("dim", page, Dim).Stretch();
        dim.Component.RaycastTarget = false;

        // Added before its objects exist because its field wai places the buff panel further down;
        // its references are filled in at the end of this method.
        var choose = page.SceneObject.AddComponent<GameChooseAnim>();
        var user = UIBuilder.Image("UserPar", page, GamePages.Panel);
        user.Rect.AnchorMin = new Vector2(0f, 0f);
        user.Rect.AnchorMax = new Vector2(1f, 0f);
        user.Rect.Pivot = new Vector2(0.5f, 0f);
        // The anchors span the page's width, so a width of 0 means exactly as wide as the page.
        // The y offset is the script's own drop constant, the bar's starting place.
        user.Rect.At(new Vector2(0f, GameChooseAnim.UserBarDrop), new Vector2(0f, 200f));
        var back = Press(user.Rect, "back", "Game_Back", new Vector2(0f, 0f), new Vector2(360f, 110f));

        var top = UIBuilder.Panel("corner", page);
        top.AnchorMin = top.AnchorMax = new Vector2(0f, 1f);
        top.At(new Vector2(100f, -300f), new Vector2(110f, 110f));
        var back1 = PressText(top, "back1", "<", Vector2.Zero, new Vector2(110f, 110f));

        var pars = UIBuilder.Image("Pars", page, GamePages.Panel).At(new Vector2(0f, 120f), new Vector2(940f, 860f));
        // Folded to no width, so nothing on the card can be seen until its x scale is raised.
        pars.Rect.LocalScale = new Vector3(0f, 1f, 1f);
        var tabs = UIBuilder.Image("Btns", pars.Rect, GamePages.Glow).At(new Vector2(-60f, 350f), new Vector2(780f, 110f));
        tabs.Component.Type = ImageType.Filled;
        tabs.Component.FillMethod = FillMethod.Horizontal;
        // An empty fill hides only the strip's own image. The buttons on it are separate objects,
        // which is why two of them are scaled to zero as well.
        tabs.Component.FillAmount = 0f;
        var roleTab = Press(tabs.Rect, "role", "Game_Role", new Vector2(-260f, 0f), new Vector2(240f, 90f));
        var clothTab = Press(tabs.Rect, "Cloth", "Game_Cloth", new Vector2(0f, 0f), new Vector2(240f, 90f));
        var weaponTab = Press(tabs.Rect, "weapon", "Game_Weapon", new Vector2(260f, 0f), new Vector2(240f, 90f));
        clothTab.Transform.LocalScale = Vector3.Zero;
        weaponTab.Transform.LocalScale = Vector3.Zero;
        var back2 = PressText(pars.Rect, "back2", "X", new Vector2(410f, 350f), new Vector2(96f, 96f));

        // The order must match the tab buttons: role, cloth, weapon. The pages overlap on the card
        // and are left active here.
        var tabPages = new SceneObject[3];
        tabPages[0] = CarTab(pars.Rect);
        tabPages[1] = EmptyTab(pars.Rect, "clothPage", "Game_NoCloth");
        tabPages[2] = EmptyTab(pars.Rect, "weaponPage", "Game_NoWeapon");
        var chooser = page.SceneObject.AddComponent<RoleChooseUI>();
        chooser.roleBtn = roleTab;
        chooser.clothBtn = clothTab;
        chooser.weaponBtn = weaponTab;
        chooser.pages = tabPages;

        choose.Btns = tabs.Component;
        choose.Pars = pars.Rect;
        choose.buffs = Buffs(page, choose.wai);
        choose.UserPar = user.Rect;
        choose.back = back;
        choose.back1 = back1;
        choose.back2 = back2;
    }

    // The equipped car: its name and the lives it adds.
    private static SceneObject CarTab(RectTransform parent)
    {
        var tab = UIBuilder.Panel("rolePage", parent).Stretch();
        // Without a player centre the index falls back to 0, which is then looked up like any
        // other.
        var index = PlayerCenter.Instance?.CarIndex ?? 0;
        var tables = TableHelper.AllTables;
        var name = string.Empty;
        var lives = 0;
        // Checked before the row is fetched, so an index the table lacks leaves an empty name and
        // "+0" instead of a failed lookup.
        if (tables.Cars.Has("index", index))
        {
            var car = tables.FindTableCarsByIndex(index);
            // The name is translated once, while the page is built, and shown as fixed text; the
            // label below is given its key instead.
            name = LanguageManager.Instance?.GetValueToKey(car.NameID) ?? string.Empty;
            lives = car.AddNum;
        }

        // A flat side view: body, cabin and two wheels.
        var body = UIBuilder.Image("car", tab, GamePages.Accent).At(new Vector2(0f, 90f), new Vector2(380f, 90f));
        body.Component.RaycastTarget = false;
        var cabin = UIBuilder.Image("cabin", body.Rect, GamePages.Ink).At(new Vector2(-20f, 80f), new Vector2(200f, 70f));
        cabin.Component.RaycastTarget = false;
        // The wheels are centred at y -45, the lower edge of the 90-high body, so half of each
        // sticks out below it.
        for (var i = 0; i < 2; i++)
        {
            var wheel = UIBuilder.Image("wheel" + i, body.Rect, GamePages.Panel).At(new Vector2(i == 0 ? -110f : 110f, -45f), new Vector2(80f, 80f));
            wheel.Component.RaycastTarget = false;
        }
        Caption(tab, "carName", name, 72f, new Vector2(0f, -60f), new Vector2(800f, 110f));
        var extra = Label(tab, "extraLives", "Game_ExtraLives", 44f, new Vector2(-60f, -170f), new Vector2(420f, 80f));
        extra.GetComponent<Text>()!.Alignment = TextAnchor.MiddleRight;
        Caption(tab, "extraLivesNum", "+" + lives.ToString(CultureInfo.InvariantCulture), 52f, new Vector2(220f, -170f), new Vector2(200f, 80f));
        return tab.SceneObject;
    }

    private static SceneObject EmptyTab(RectTransform parent, string name, string key)
    {
        var tab = UIBuilder.Panel(name, parent).Stretch();
        Label(tab, "empty", key, 52f, new Vector2(0f, 0f), new Vector2(800f, 100f));
        return tab.SceneObject;
    }

    // Lives, score and coins, each with an up and a down marker that nothing here lights.
    private static RectTransform Buffs(RectTransform page, float hiddenX)
    {
        // The panel is placed at the x the caller passes, measured from the page's left edge to
        // its own. Labels and values are made row by row, then handed to GameBuff by position: 0
        // lives, 1 score, 2 coins.
        var panel = UIBuilder.Image("buffs", page, GamePages.Panel);
        panel.Rect.AnchorMin = panel.Rect.AnchorMax = panel.Rect.Pivot = new Vector2(0f, 0.5f);
        panel.Rect.At(new Vector2(hiddenX, -560f), new Vector2(560f, 230f));
        panel.Component.RaycastTarget = false;
        var buff = panel.SceneObject.AddComponent<GameBuff>();
        string[] keys = ["Game_Lives", "Game_ScoreBonus", "Game_CoinBonus"];
        var values = new Text[3];
        for (var i = 0; i < keys.Length; i++)
        {
            var y = 70f - (i * 70f);
            var label = Label(panel.Rect, "label" + i, keys[i], 40f, new Vector2(40f, y), new Vector2(280f, 64f));
            label.GetComponent<Text>()!.Alignment = TextAnchor.MiddleLeft;
            values[i] = Caption(panel.Rect, i switch { 0 => "hp", 1 => "score", _ => "coin" }, string.Empty, 44f, new Vector2(200f, y), new Vector2(140f, 64f));
            for (var k = 0; k < 2; k++)
            {
                // Both markers of a row share one spot and start hidden, so showing both would
                // draw the down marker over the up one.
                var arrow = UIBuilder.Image(k == 0 ? "up" + i : "down" + i, panel.Rect, k == 0 ? GamePages.Accent : GamePages.Heart).At(new Vector2(250f, y), new Vector2(24f, 24f));
                arrow.Component.RaycastTarget = false;
                arrow.SceneObject.SetActive(false);
                // Two slots per row, up then down: the score row (1) fills 2 and 3, the coin row 4
                // and 5. The array belongs to GameBuff and must already have room for all six.
                buff.arrows[(i * 2) + k] = arrow.Component;
            }
        }

        buff.hp = values[0];
        buff.score = values[1];
        buff.coin = values[2];
        return panel.Rect;
    }

    // The sliding panel of a settings page: child 0 of the page, centred.
    private static RectTransform Sheet(RectTransform page, Vector2 size)
    {
        // Starts PanelDrop away from the centre, where the page's script can slide it from.
        var bg = UIBuilder.Image("Bg", page, GamePages.Panel).At(new Vector2(0f, -LRoffset.PanelDrop), size);
        return bg.Rect;
    }

    // The button bar of a settings page: child 1, under the top bar on the left.
    private static RectTransform Bar(RectTransform page, float x)
    {
        // Call after Sheet, or the child order is reversed. The top-left pivot makes x and the
        // -300 offsets from the page's corner to the bar's.
        var bar = UIBuilder.Panel("Bar", page);
        bar.AnchorMin = bar.AnchorMax = bar.Pivot = new Vector2(0f, 1f);
        bar.At(new Vector2(x, -300f), new Vector2(300f, 110f));
        return bar;
    }

    // A row's switch: a short slider that shows 0 off and 1 on; the row's button flips it.
    private static void Switch(RectTransform row)
    {
        // Named by the toggle script's own constant, so the name agrees with the one that script
        // uses. Track already stops touches on the fill and handle; the two lines below stop them
        // on the track itself and keep the slider from reacting, so a press reaches the row.
        var slider = Track(row, sliderBtn.SLIDER, new Vector2(280f, 0f), new Vector2(150f, 56f), new Vector2(56f, 56f));
        slider.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        slider.Interactable = false;
    }

    /// <summary>
    /// Makes a slider from plain images. Only the track's image takes touches, so a drag anywhere
    /// along it goes to the slider, and the slider gets its fill and handle once both exist.
    /// </summary>
    internal static Slider Track(RectTransform parent, string name, Vector2 at, Vector2 size, Vector2 handleSize)
    {
        var track = UIBuilder.Image(name, parent, GamePages.Panel).At(at, size);
        var fill = UIBuilder.Image("Fill", track.Rect, GamePages.Accent);
        fill.Rect.AnchorMin = Vector2.Zero;
        fill.Rect.AnchorMax = Vector2.One;
        // No extra size beyond the anchors, so the fill covers exactly the span they mark out.
        fill.Rect.SizeDelta = Vector2.Zero;
        fill.Component.RaycastTarget = false;
        var handleArea = UIBuilder.Panel("HandleArea", track.Rect).Stretch();
        var handle = UIBuilder.Image("Handle", handleArea, GamePages.Ink).At(Vector2.Zero, handleSize);
        handle.Component.RaycastTarget = false;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.Rect;
        slider.HandleRect = handle.Rect;
        return slider;
    }

    /// <summary>
    /// Lays count hearts at steps of 50, centred on the row: 2 give -25 and 25, 3 give -50, 0 and
    /// 50. Dividing by 2f matters, as whole-number division would put a pair at 0 and 50.
    /// </summary>
    private static void Hearts(Transform parent, string name, Vector2 at, int count)
    {
        var row = UIBuilder.Panel(name, parent).At(at, new Vector2(count * 50f, 44f));
        for (var i = 0; i < count; i++)
        {
            var heart = UIBuilder.Image("heart" + i, row, GamePages.Heart).At(new Vector2((i - ((count - 1) / 2f)) * 50f, 0f), new Vector2(40f, 40f));
            heart.Component.RaycastTarget = false;
        }
    }

    /// <summary>A button with a language-keyed label.</summary>
    internal static Button Press(Transform parent, string name, string key, Vector2 at, Vector2 size)
    {
        // The label's box is as large as the plate, so its centred text sits in the button's
        // middle; being deaf to touches, it does not block the press.
        var (button, rect) = Plate(parent, name, at, size);
        Label(rect, "label", key, 42f, Vector2.Zero, size);
        return button;
    }

    /// <summary>A button marked by a sign rather than a word.</summary>
    internal static Button PressText(Transform parent, string name, string sign, Vector2 at, Vector2 size)
    {
        var (button, rect) = Plate(parent, name, at, size);
        Caption(rect, "sign", sign, 56f, Vector2.Zero, size);
        return button;
    }

    /// <summary>
    /// The common base of the buttons. It returns the rect as well, so callers can put their own
    /// content on the plate.
    /// </summary>
    private static (Button, RectTransform) Plate(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var plate = UIBuilder.Image(name, parent, ButtonColour).At(at, size);
        var button = plate.SceneObject.AddComponent<Button>();
        button.TargetGraphic = plate.Component;
        return (button, plate.Rect);
    }

    /// <summary>A label that shows the current language's text of <paramref name="key"/>.</summary>
    internal static SetTextStr Label(Transform parent, string name, string key, float size, Vector2 at, Vector2 box)
    {
        // Starts empty; the component added next is given the key and supplies the words. Callers
        // that need the Text itself fetch it from the same object.
        var text = Caption(parent, name, string.Empty, size, at, box);
        var label = text.SceneObject.AddComponent<SetTextStr>();
        label.SettingKey(key);
        return label;
    }

    /// <summary>A label of fixed text: numbers, signs and names the data gives.</summary>
    internal static Text Caption(Transform parent, string name, string content, float size, Vector2 at, Vector2 box)
    {
        var text = UIBuilder.Text(name, parent, content, size, GamePages.Ink, TextAnchor.MiddleCenter).At(at, box);
        // Texts lie on top of buttons and drag areas, and would otherwise catch the touches meant
        // for them.
        text.Component.RaycastTarget = false;
        return text.Component;
    }
}

/*
 * Registers three developer pages and a list row template by name, and builds the pages in code.
 * Build lays the widgets out section by section on one canvas, then adds a second canvas with its
 * own camera and a debug overlay object. The list takes two stages: ListSection only configures
 * it, and GalleryListFiller binds it later from Start, naming the row template by its key and
 * letting GalleryRow.Show write each row's text. Register must therefore have run before the list
 * is bound, or that key has nothing behind it.
 */
using System.Numerics;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>
/// The developer gallery: every UI widget on one page, for looking at the toolkit under a real
/// window. Reached only with the App's developer flag; no player ever sees it.
/// </summary>
public static class GallerySceneBuilder
{
    public const string Name = "Gallery";

    /// <summary>A measuring page: 200 UI elements and 40 text labels.</summary>
    public const string LoadName = "GalleryLoad";

    /// <summary>A measuring page with nothing on it, the baseline of a frame's cost.</summary>
    public const string EmptyName = "GalleryEmpty";
    /// <summary>
    /// Shared key: Register stores the template under it and GalleryListFiller passes it to the
    /// list, so both must go on using this constant.
    /// </summary>
    public const string RowTemplate = "Gallery/Row";

    private static readonly Color page = Color.FromBytes(24, 28, 48);
    private static readonly Color panel = Color.FromBytes(40, 46, 74);
    private static readonly Color accent = Color.FromBytes(255, 214, 90);
    private static readonly Color ink = Color.FromBytes(236, 238, 246);

    public static void Register()
    {
        Scenes.Register(Name, Build);
        Scenes.Register(LoadName, BuildLoad);
        Scenes.Register(EmptyName, static () => UIBuilder.Canvas("EmptyCanvas", 0));
        Resources.Register(RowTemplate, MakeRowTemplate);
    }

    public static void Build()
    {
        // The pages run at the game's own pace; measuring runs pass --uncapped.
        Time.targetFrameRate = 60;
        var canvas = UIBuilder.Canvas("GalleryCanvas", 0).Rect;
        UIBuilder.Image("Background", canvas, page).Stretch();
        var title = Label(canvas, "Title", "Widget gallery · 控件展示", 64f, accent, new Vector2(0f, 860f), new Vector2(1000f, 90f), TextAnchor.MiddleCenter);

        // Each glyph fades from the accent at its left and right edges to white on its middle line.
        title.SceneObject.AddComponent<Gradint>().color = Color.White;

        // The panels are placed by centre and height: Texts covers y 600 to 800, Images 320 to
        // 580, Controls -180 to 300 and List -840 to -200. That leaves 20 units between
        // neighbours, so making one taller means moving those below it.
        TextSection(canvas);
        ImageSection(canvas);
        ControlSection(canvas);
        ListSection(canvas);
        CameraCanvasSection();
        new SceneObject("DebugOverlay").AddComponent<GalleryDebugOverlay>();
    }

    /// <summary>200 elements (images of many sizes, half of them in semi-transparent page groups) and 40 labels.</summary>
    public static void BuildLoad()
    {
        var canvas = UIBuilder.Canvas("LoadCanvas", 0).Rect;
        UIBuilder.Image("Background", canvas, page).Stretch();
        // The background is the first of the 200 elements, so 199 tiles make up the rest.
        for (var i = 0; i < 199; i++)
        {
            // Ten tiles to a row, with integer division giving the row: tile 37 is in column 7,
            // row 3, at (250, -590). The remainders keep red within 40 to 239 and green within 60
            // to 219, so neither cast to byte can overflow.
            var tile = UIBuilder.Image("Tile" + i, canvas, Color.FromBytes((byte)(40 + (i * 7 % 200)), (byte)(60 + (i * 13 % 160)), 140, 220))
                .At(new Vector2(((i % 10) * 100f) - 450f, ((i / 10) * 90f) - 860f), new Vector2(90f, 80f));
            if (i % 2 == 0)
            {
                // Each even tile gets a group of its own rather than sharing one, which makes 100
                // separate groups for the measurement.
                tile.SceneObject.AddComponent<PageGroup>().Alpha = 0.8f;
            }
        }

        for (var i = 0; i < 40; i++)
        {
            // Four columns by ten rows, again by integer division: label 39 is in column 3, row 9,
            // at (390, 800).
            Label(canvas, "Label" + i, $"Label {i} · 标签 {i}", 30f, ink, new Vector2(((i % 4) * 260f) - 390f, ((i / 4) * 180f) - 820f), new Vector2(250f, 44f), TextAnchor.MiddleCenter);
        }
    }

    private static void TextSection(RectTransform canvas)
    {
        var box = Panel(canvas, "Texts", new Vector2(0f, 700f), new Vector2(1000f, 200f));
        Label(box, "Latin", "The quick brown fox jumps over the lazy dog.", 40f, ink, new Vector2(0f, 55f), new Vector2(960f, 60f));
        Label(box, "Chinese", "节奏赛车：随着音乐驾驶，击中每一个音符！", 40f, ink, new Vector2(0f, 0f), new Vector2(960f, 60f));
        // This box is 70 high where the other two are 60, to give room to the part its tag raises
        // from size 40 to 56.
        Label(box, "Rich", "Rich <color=#ffd65a>colour</color> and <size=56>size</size> · <color=#7fd3ff>富文本</color>", 40f, ink, new Vector2(0f, -60f), new Vector2(960f, 70f));
    }

    private static void ImageSection(RectTransform canvas)
    {
        var box = Panel(canvas, "Images", new Vector2(0f, 450f), new Vector2(1000f, 260f));
        // One texture serves both the sprite and the raw image below, so a change to its pixels or
        // filter shows in both.
        var texture = CheckerTexture();
        var sprite = UIBuilder.Image("Sprite", box, Color.White).At(new Vector2(-380f, 0f), new Vector2(200f, 200f)).Component;
        sprite.Sprite = new Sprite(texture);

        var radial = UIBuilder.Image("Radial", box, accent).At(new Vector2(-130f, 0f), new Vector2(200f, 200f)).Component;
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = 2;
        // 0.7 of a full turn, so 252 degrees of the image are drawn.
        radial.FillAmount = 0.7f;

        var bar = UIBuilder.Image("HorizontalFill", box, Color.FromBytes(110, 200, 140)).At(new Vector2(140f, 40f), new Vector2(260f, 60f)).Component;
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.6f;

        var raw = UIBuilder.Panel("Raw", box).At(new Vector2(140f, -50f), new Vector2(260f, 80f)).SceneObject.AddComponent<RawImage>();
        raw.Texture = texture;
        // The rectangle is three texture widths wide and one high. On a 260 by 80 box each width
        // takes about 87 units, which keeps the checks nearly square; what appears past the first
        // width depends on the texture's wrapping.
        raw.UVRect = new Rect(0f, 0f, 3f, 1f);

        UIBuilder.Image("Gradient", box, Color.FromBytes(255, 110, 110)).At(new Vector2(390f, 0f), new Vector2(160f, 200f))
            .SceneObject.AddComponent<Gradint>().color = Color.FromBytes(90, 120, 255);
    }

    private static void ControlSection(RectTransform canvas)
    {
        var box = Panel(canvas, "Controls", new Vector2(0f, 60f), new Vector2(1000f, 480f));

        var button = UIBuilder.Image("Button", box, Color.FromBytes(70, 120, 220)).At(new Vector2(-280f, 170f), new Vector2(360f, 100f));
        var clicks = Label(box, "Clicks", "Clicked 0 times · 点击 0 次", 34f, ink, new Vector2(220f, 170f), new Vector2(520f, 80f)).Component;
        Label(button.Rect, "Label", "Play · 开始", 44f, Color.White, Vector2.Zero, new Vector2(360f, 100f), TextAnchor.MiddleCenter);
        // A local captured by the click handler: it lives as long as the handler does and starts
        // again at 0 whenever the page is built.
        var count = 0;
        button.SceneObject.AddComponent<Button>().OnClick.SetAction(() =>
        {
            // The holes are evaluated left to right, so the increment in the first is already seen
            // by the second and by the toast: the first click shows 1 in all of them. Moving the
            // increment to a later hole would leave the earlier one a click behind.
            clicks.Content = $"Clicked {++count} times · 点击 {count} 次";
            Quorv.CustomToast.Toast($"Toast {count} · 提示 {count}", false, 1.5f);
        });

        var toggleBox = UIBuilder.Image("Toggle", box, Color.FromBytes(60, 66, 96)).At(new Vector2(-420f, 50f), new Vector2(70f, 70f));
        var check = UIBuilder.Image("Check", toggleBox.Rect, accent).At(Vector2.Zero, new Vector2(44f, 44f));
        var toggle = toggleBox.SceneObject.AddComponent<Toggle>();
        // The tick is handed over before IsOn is set, so the toggle already has its graphic when
        // its state changes.
        toggle.Graphic = check.Component;
        toggle.IsOn = true;
        Label(box, "ToggleLabel", "Vibration · 振动", 36f, ink, new Vector2(-200f, 50f), new Vector2(340f, 70f));

        var slider = UIBuilder.Image("Slider", box, Color.FromBytes(60, 66, 96)).At(new Vector2(250f, 50f), new Vector2(400f, 30f));
        var fill = UIBuilder.Image("Fill", slider.Rect, Color.FromBytes(110, 200, 140)).Rect;
        // The anchors span the left half of the track and the size adds nothing to them, so the
        // fill starts 200 units wide on the 400-unit slider. This is only its starting shape, as
        // the rect is given to the slider below.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0.5f, 1f);
        fill.SizeDelta = Vector2.Zero;
        var handleArea = UIBuilder.Panel("HandleArea", slider.Rect).Stretch();
        var handle = UIBuilder.Image("Handle", handleArea, Color.White).At(Vector2.Zero, new Vector2(44f, 64f));
        var sliderComponent = slider.SceneObject.AddComponent<Slider>();
        sliderComponent.FillRect = fill;
        sliderComponent.HandleRect = handle.Rect;
        // Set after both rects are assigned, so the slider has its fill and handle when the value
        // arrives.
        sliderComponent.Value = 0.65f;

        var dropdown = UIBuilder.Image("Dropdown", box, Color.FromBytes(60, 66, 96)).At(new Vector2(-250f, -70f), new Vector2(400f, 80f));
        var caption = Label(dropdown.Rect, "Caption", "", 36f, ink, Vector2.Zero, new Vector2(360f, 80f), TextAnchor.MiddleLeft);
        var dropdownComponent = dropdown.SceneObject.AddComponent<Dropdown>();
        dropdownComponent.CaptionText = caption.Component;
        dropdownComponent.Options.AddRange(["Easy · 简单", "Hard · 困难", "Super hard · 超难"]);
        // Has to follow the two steps above: the caption was created empty, and before the options
        // are added there is no choice to show in it.
        dropdownComponent.RefreshShownValue();

        var field = UIBuilder.Image("InputField", box, Color.FromBytes(235, 236, 242)).At(new Vector2(250f, -70f), new Vector2(400f, 80f));
        var typed = Label(field.Rect, "Text", "", 36f, Color.FromBytes(30, 30, 40), Vector2.Zero, new Vector2(370f, 80f), TextAnchor.MiddleLeft);
        var hint = Label(field.Rect, "Placeholder", "Search · 搜索", 36f, Color.FromBytes(140, 140, 150), Vector2.Zero, new Vector2(370f, 80f), TextAnchor.MiddleLeft);
        var input = field.SceneObject.AddComponent<InputField>();
        // The typed text and the hint lie in the same 370-unit box, 15 units in from each side of
        // the field; these two assignments tell the field which is which.
        input.TextComponent = typed.Component;
        input.Placeholder = hint.Component;

        var faded = UIBuilder.Image("FadedGroup", box, Color.FromBytes(220, 90, 90)).At(new Vector2(0f, -185f), new Vector2(900f, 70f));
        var group = faded.SceneObject.AddComponent<PageGroup>();
        // The group is on the parent image, so the label created under it below belongs to the
        // group as well.
        group.Alpha = 0.5f;
        group.Interactable = false;
        Label(faded.Rect, "Label", "Page group at half alpha · 半透明页面组", 34f, Color.White, Vector2.Zero, new Vector2(880f, 70f), TextAnchor.MiddleCenter);
    }

    private static void ListSection(RectTransform canvas)
    {
        var box = Panel(canvas, "List", new Vector2(0f, -520f), new Vector2(1000f, 640f));
        var viewport = UIBuilder.Image("Viewport", box, Color.FromBytes(30, 34, 56)).At(Vector2.Zero, new Vector2(960f, 600f)).Rect;
        var content = UIBuilder.Panel("Content", viewport);
        // Anchor and pivot both at the top left tie the content's top edge to the viewport's, so
        // extra height goes downwards. With a centred pivot it would grow both ways and push the
        // first rows out of view.
        content.AnchorMin = content.AnchorMax = new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 1f);

        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;

        var list = content.SceneObject.AddComponent<UIList>();
        list.ViewPort = viewport;
        list.StartAxis = GridAxis.Vertical;
        // Two cells of 470, one gap of 10 and the left padding of 5 take 955 of the viewport's 960
        // units. The 40 items bound later make 20 lines, 1995 units with gaps and top padding
        // against a 600-unit view, so there is plenty to scroll.
        list.ConstraintCount = 2;
        list.CellSize = new Vector2(470f, 90f);
        list.Spacing = new Vector2(10f, 10f);
        list.Padding.Left = 5f;
        list.Padding.Top = 5f;
        content.SceneObject.AddComponent<GalleryListFiller>().list = list;
    }

    /// <summary>A Camera-mode canvas over the images: a turning cube drawn in the canvas's order.</summary>
    private static void CameraCanvasSection()
    {
        var cameraObject = new SceneObject("UICamera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        // Clears depth but keeps the colours already drawn; clearing to a colour would paint over
        // the gallery page.
        camera.Clear = CameraClear.DepthOnly;
        camera.FieldOfView = 40f;

        // The gallery's canvas is built with 0 and this one with 1, which places the cube over the
        // page.
        var (canvas, overlay) = UIBuilder.Canvas("CameraCanvas", 1);
        canvas.RenderMode = CanvasRenderMode.Camera;
        canvas.WorldCamera = camera;

        // The cube hangs under the canvas, so its position and scale are in the canvas's space,
        // while the camera and the light are objects of their own.
        var cube = new SceneObject("Cube", overlay);
        cube.Transform.LocalPosition = new Vector3(1.45f, -0.55f, 0f);
        cube.Transform.LocalScale = new Vector3(0.45f);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshFactory.UnitCube;
        renderer.SharedMaterial = new Material { Color = accent };
        var sun = new SceneObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(40f, 30f, 0f);
        sun.AddComponent<Light>();
        var spin = cube.AddComponent<MyRotate>();
        spin.rotateX = 0.7f;
        spin.rotateY = 1.3f;
    }

    /// <summary>
    /// Returns the new rect for callers to parent widgets to, and their positions then count from
    /// the panel: y 170 inside Controls, centred at 60, is y 230 on the page.
    /// </summary>
    private static RectTransform Panel(RectTransform parent, string name, Vector2 position, Vector2 size) =>
        UIBuilder.Image(name, parent, panel).At(position, size).Rect;

    /// <summary>
    /// The size is that of the text and the box is its layout rectangle. Callers that name no
    /// alignment get upper left.
    /// </summary>
    private static UIPart<Text> Label(
        RectTransform parent, string name, string content, float size, Color color, Vector2 position, Vector2 box, TextAnchor alignment = TextAnchor.UpperLeft) =>
        UIBuilder.Text(name, parent, content, size, color, alignment).At(position, box);

    private static SceneObject MakeRowTemplate()
    {
        var row = SceneObject.CreateTemplate("Row", ui: true);
        row.AddComponent<Image>().Color = Color.FromBytes(52, 58, 90);
        row.AddComponent<GalleryRow>();
        // Stretch comes first, then the left edge moves in by 20, leaving 450 units for text in a
        // 470-unit cell. GalleryRow.Show finds this child by the name "Label", so the two must
        // match.
        UIBuilder.Text("Label", row.Transform, "", 34f, ink, TextAnchor.MiddleLeft).Stretch().Rect.OffsetMin = new Vector2(20f, 0f);
        return row;
    }

    /// <summary>A 64 x 64 checker of two warm colours with a soft diagonal light.</summary>
    private static Texture CheckerTexture()
    {
        const int Size = 64;
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Squares are 8 pixels wide, eight to a side: pixel (0, 0) is dark, (8, 0) is
                // light and (8, 8) is dark again.
                var dark = ((x / 8) + (y / 8)) % 2 == 0;
                var light = (x + y) / (2f * Size);
                var i = ((y * Size) + x) * 4;
                // The brightness factor runs from 0.7 in one corner to just under 1 in the
                // opposite one, so even the base value of 250 stays within a byte.
                pixels[i] = (byte)((dark ? 200 : 250) * (0.7f + (0.3f * light)));
                pixels[i + 1] = (byte)((dark ? 90 : 170) * (0.7f + (0.3f * light)));
                pixels[i + 2] = (byte)((dark ? 70 : 110) * (0.7f + (0.3f * light)));
                pixels[i + 3] = 255;
            }
        }

        // Point filtering keeps the squares' edges hard when 64 pixels are enlarged to the
        // sprite's 200 units.
        return new Texture(Size, Size, pixels, "gallery-checker") { Filter = TextureFilter.Point };
    }
}

/// <summary>One row of the gallery's scroll list.</summary>
public class GalleryRow : UIComponent
{
    /// <summary>
    /// Turns the list's zero-based index into a number counted from 1, so index 0 reads "Song 1". A
    /// row without a "Label" child or its text is left as it is.
    /// </summary>
    public void Show(int index)
    {
        if (SceneObject.Find("Label")?.GetComponent<Text>() is { } label)
        {
            label.Content = $"Song {index + 1} · 歌曲 {index + 1}";
        }
    }
}

/// <summary>Binds the gallery's list once it has woken.</summary>
public class GalleryListFiller : Component
{
    public UIList? list;

    /// <summary>
    /// ListSection sets the field just after adding this component; with no list set, Start does
    /// nothing. The 40 is the number of items bound.
    /// </summary>
    protected override void Start() =>
        list?.BindItemsRenderHandle<GalleryRow>((index, row) => row.Show(index), GallerySceneBuilder.RowTemplate, 40);
}

/// <summary>The debug GUI of the gallery: a label and a button measured from the top left.</summary>
public class GalleryDebugOverlay : Component
{
    private int presses;

    protected override void OnGUI()
    {
        // Bottom left, clear of the page; the debug GUI measures from the top left.
        var top = Screen.height - 80f;
        DebugGui.Box(new Rect(8f, top, 220f, 64f), "");
        DebugGui.Label(new Rect(16f, top + 4f, 200f, 24f), $"debug GUI · {presses}");
        // The call both draws the button and reports a press. The label above is already drawn by
        // then, so the new count appears on the next OnGUI call.
        if (DebugGui.Button(new Rect(16f, top + 30f, 120f, 28f), "Press"))
        {
            presses++;
        }
    }
}

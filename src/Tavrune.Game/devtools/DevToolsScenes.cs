using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;
using ZuTools;

namespace Tavrune.Game.Setup;

/// <summary>
/// The developer tools' objects in the scenes: the picker and the time-scale tool in "Gameroot",
/// the effects panel in "Game". Which of them a launch gets is <see cref="DeveloperTools"/>'s.
/// </summary>
public static class DevToolsScenes
{
    public const string PickerName = "ZuInGameNationalitySelect";
    public const string PanelName = "Fpscontrol";
    public const string PanelHolderName = "FpscontrolCanvas";

    /// <summary>Over every page of a scene, under the toasts and the advert stand-ins.</summary>
    public const int SortOrder = 90;

    private static readonly Color Face = Color.FromBytes(44, 48, 78);
    private static readonly Color Ink = Color.FromBytes(236, 236, 250);
    private static readonly Color Sheet = Color.FromBytes(16, 18, 36, 225);

    /// <summary>Boot scene: the time-scale tool with the developer keyboard, the picker when asked for.</summary>
    public static void AddToBoot()
    {
        if (DeveloperTools.Enabled)
        {
            new SceneObject(typeof(ZuInGameTimeScaleTool).FullName!).AddComponent<ZuInGameTimeScaleTool>();
        }

        if (DeveloperTools.RegionPicker)
        {
            BuildPicker();
        }
    }

    /// <summary>The picker: a dropdown of the nine countries, OK and (for a new player) a skip button.</summary>
    public static ZuInGameNationalitySelect BuildPicker()
    {
        var root = new SceneObject(PickerName);
        root.SetActive(false);
        var canvas = UIBuilder.Canvas("UIRoot", SortOrder, root.Transform).Rect;
        UIBuilder.Image("Sheet", canvas, Sheet).Stretch();
        UIBuilder.Text("Title", canvas, "", 64f, Ink, TextAnchor.MiddleCenter).At(new Vector2(0f, 420f), new Vector2(900f, 100f))
            .SceneObject.AddComponent<SetTextStr>().SettingKey("DevPicker_Title");

        var box = UIBuilder.Image(ZuInGameNationalitySelect.DropdownName, canvas, Face).At(new Vector2(0f, 200f), new Vector2(700f, 110f));
        var caption = UIBuilder.Text("Label", box.Rect, "", 48f, Ink, TextAnchor.MiddleCenter).Stretch();
        var dropdown = box.SceneObject.AddComponent<Dropdown>();
        foreach (var (option, _) in ZuInGameNationalitySelect.Countries)
        {
            dropdown.Options.Add(option);
        }

        dropdown.CaptionText = caption.Component;
        dropdown.ItemHeight = 90f;

        ButtonAt(canvas, ZuInGameNationalitySelect.OkName, "DevPicker_OK", new Vector2(0f, -80f));
        ButtonAt(canvas, ZuInGameNationalitySelect.SkipName, ZuInGameNationalitySelect.SkipKey, new Vector2(0f, -240f));

        var picker = root.AddComponent<ZuInGameNationalitySelect>();
        picker.isTestMode = true;
        root.SetActive(true);
        return picker;
    }

    /// <summary>Scene "Game": the hidden effects panel over the pages, and with the developer keyboard its key and the shake bench.</summary>
    public static Fpscontrol AddToGame(GamePageParts pages, GameRoadParts road, GameCamera camera)
    {
        var holder = UIBuilder.Canvas(PanelHolderName, SortOrder).Rect;
        var sheet = UIBuilder.Image(PanelName, holder, Sheet).At(new Vector2(0f, 0f), new Vector2(760f, 1000f));
        sheet.SceneObject.SetActive(false);

        Text Caption(string name, string text, float y) =>
            UIBuilder.Text(name, sheet.Rect, text, 44f, Ink, TextAnchor.MiddleCenter).At(new Vector2(0f, y), new Vector2(700f, 70f)).Component;

        var panel = sheet.SceneObject.AddComponent<Fpscontrol>();
        panel.fpst = Caption("fpst", "0", 420f);
        panel.qualityt = Caption("qualityt", "", 320f);
        panel.quality = ButtonAt(sheet.Rect, "quality", "DevPanel_Quality", new Vector2(0f, 220f));
        panel.postt = Caption("postt", "post 0", 110f);
        panel.post = ButtonAt(sheet.Rect, "post", "DevPanel_Post", new Vector2(0f, 10f));
        ButtonAt(sheet.Rect, "map", "DevPanel_Map", new Vector2(0f, -110f)).OnClick.SetAction(panel.OnMap);
        ButtonAt(sheet.Rect, "ui", "DevPanel_UI", new Vector2(0f, -220f)).OnClick.SetAction(panel.OnUI);
        ButtonAt(sheet.Rect, "blocks", "DevPanel_Blocks", new Vector2(0f, -330f)).OnClick.SetAction(panel.OnBlockS);
        ButtonAt(sheet.Rect, "close", "DevPanel_Close", new Vector2(0f, -440f)).OnClick.SetAction(panel.Close);

        foreach (var page in pages.Switcher.goups)
        {
            if (page is not null)
            {
                panel.uis.Add(page.SceneObject);
            }
        }

        panel.blocks = road.Director.blockParent?.SceneObject;
        panel.Map2 = road.Scenery.Floors.SceneObject;
        panel.mobil = camera.Camera.GetComponent<PostEffect>();

        if (DeveloperTools.Enabled)
        {
            holder.SceneObject.AddComponent<FpscontrolKey>().panel = panel;
            holder.SceneObject.AddComponent<SVtest>();
        }

        return panel;
    }

    /// <summary>A button whose caption is the current-language text of <paramref name="captionKey"/>.</summary>
    private static Button ButtonAt(RectTransform parent, string name, string captionKey, Vector2 at)
    {
        var face = UIBuilder.Image(name, parent, Face).At(at, new Vector2(560f, 90f));
        UIBuilder.Text("Text", face.Rect, "", 44f, Ink, TextAnchor.MiddleCenter).Stretch()
            .SceneObject.AddComponent<SetTextStr>().SettingKey(captionKey);
        return face.SceneObject.AddComponent<Button>();
    }
}

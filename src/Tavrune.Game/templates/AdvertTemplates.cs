using System.Numerics;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>
/// The advert notices copied under a scene's "Canvas": the no-advert notice that fades itself out
/// ("Prefabs/NoADPanel") and the yes-or-no advert offer ("Prefabs/ADUI", buttons "non" and "ok").
/// Both stretch over the canvas; their panels sit in the middle of the screen.
/// </summary>
public static class AdvertTemplates
{
    public static readonly Color Dim = Color.FromBytes(6, 6, 20, 150);
    public static readonly Color Card = Color.FromBytes(28, 26, 62);
    public static readonly Color Ink = Color.FromBytes(236, 236, 250);
    public static readonly Color Yes = Color.FromBytes(255, 214, 90);
    public static readonly Color No = Color.FromBytes(90, 88, 130);
    public static readonly Color Dark = Color.FromBytes(20, 18, 48);

    public static void Register()
    {
        Resources.Register(LoadingAD.NoAdTemplatePath, MakeNoAdPanel);
        Resources.Register(OpenAD.TemplatePath, MakeOffer);
    }

    /// <summary>A label that shows the current language's text of <paramref name="key"/>.</summary>
    public static UIPart<Text> KeyedLabel(string name, Transform parent, string key, float size, Color color)
    {
        var label = UIBuilder.Text(name, parent, string.Empty, size, color, TextAnchor.MiddleCenter);
        label.Component.RaycastTarget = false;
        label.SceneObject.AddComponent<SetTextStr>().SettingKey(key);
        return label;
    }

    /// <summary>A flat button with a keyed label stretched over it (child 0).</summary>
    public static Button KeyedButton(string name, Transform parent, string key, Color color, Color ink, Vector2 at, Vector2 size)
    {
        var face = UIBuilder.Image(name, parent, color);
        face.Rect.At(at, size);
        KeyedLabel("Text", face.Rect, key, size.Y * 0.42f, ink).Rect.Stretch();
        return face.SceneObject.AddComponent<Button>();
    }

    private static SceneObject MakeNoAdPanel()
    {
        var root = Root("NoADPanel");
        var group = root.AddComponent<PageGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        root.AddComponent<NoAdAnim>();
        var card = UIBuilder.Image("bg", root.Transform, Card).Rect.At(new Vector2(0f, 600f), new Vector2(960f, 150f));
        card.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        KeyedLabel("Text", card, "NoAD", 50f, Ink).Rect.Stretch();
        return root;
    }

    private static SceneObject MakeOffer()
    {
        var root = Root("ADUI");

        // The dimmed screen behind the dialog catches the touches meant for the pages under it.
        var dim = root.AddComponent<Image>();
        dim.Color = Dim;
        var card = UIBuilder.Image("bg", root.Transform, Card).Rect.At(Vector2.Zero, new Vector2(820f, 520f));
        var title = KeyedLabel("Text", card, "ADUI_Offer", 54f, Ink).Rect;
        title.At(new Vector2(0f, 90f), new Vector2(760f, 200f));
        KeyedButton("non", card, "ADUI_No", No, Ink, new Vector2(-190f, -150f), new Vector2(320f, 130f));
        KeyedButton("ok", card, "ADUI_Ok", Yes, Dark, new Vector2(190f, -150f), new Vector2(320f, 130f));
        return root;
    }

    private static SceneObject Root(string name)
    {
        var root = SceneObject.CreateTemplate(name, ui: true);
        ((RectTransform)root.Transform).Stretch();
        return root;
    }
}

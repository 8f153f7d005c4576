using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>
/// The two rating dialogs, made hidden under a screen's canvas: a dimmed screen that catches the
/// touches meant for the page below and a card (child 0, the part that shrinks away) with the
/// question and its two buttons.
/// </summary>
public static class RatingTemplates
{
    public static ratingUS MakeRatingUS(Transform parent)
    {
        var (root, card) = Dialog("ratingUS", parent, "Rating_Ask");
        var dialog = root.AddComponent<ratingUS>();
        dialog.close = Buttons(card, "close", "Rating_Later", out dialog.RATE, "RATE", "Rating_Rate");
        return dialog;
    }

    public static WXJiangli MakeWXJiangli(Transform parent)
    {
        var (root, card) = Dialog("WXJiangli", parent, "Rating_Reward");
        var dialog = root.AddComponent<WXJiangli>();
        dialog.close = Buttons(card, "close", "Rating_Later", out dialog.toRate, "toRate", "Rating_Rate");
        return dialog;
    }

    private static (SceneObject Root, RectTransform Card) Dialog(string name, Transform parent, string question)
    {
        var root = UIBuilder.Image(name, parent, AdvertTemplates.Dim);
        root.Rect.Stretch();
        root.SceneObject.SetActive(false);
        var card = UIBuilder.Image("bg", root.Rect, AdvertTemplates.Card).Rect.At(Vector2.Zero, new Vector2(860f, 560f));
        AdvertTemplates.KeyedLabel("Text", card, question, 52f, AdvertTemplates.Ink).Rect.At(new Vector2(0f, 100f), new Vector2(780f, 240f));
        return (root.SceneObject, card);
    }

    private static Button Buttons(RectTransform card, string closeName, string closeKey, out Button? rate, string rateName, string rateKey)
    {
        rate = AdvertTemplates.KeyedButton(rateName, card, rateKey, AdvertTemplates.Yes, AdvertTemplates.Dark, new Vector2(200f, -160f), new Vector2(340f, 140f));
        return AdvertTemplates.KeyedButton(closeName, card, closeKey, AdvertTemplates.No, AdvertTemplates.Ink, new Vector2(-200f, -160f), new Vector2(340f, 140f));
    }
}

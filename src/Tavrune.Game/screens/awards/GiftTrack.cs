using Corvane.Excel2Json.Export;
using Tavrune.Engine.Core;
using Tavrune.Game.Content;

namespace Tavrune.Game.Screens.Awards;

/// <summary>Which gift the track is heading for, and the screen without a track once every gift is taken.</summary>
public static class GiftTrack
{
    /// <summary>Where the song card moves up to when there is no track to show.</summary>
    public const float CardYWithoutTrack = -187f;

    /// <summary>The key of a gift's name in the texts: "AwardName_" and its stored flag.</summary>
    public static string NameKey(TableAwardGift gift) => "AwardName_" + gift.Key;

    /// <summary>The gift's name in the current language.</summary>
    public static string NameOf(TableAwardGift gift) => LanguageManager.Instance?.GetValueToKey(NameKey(gift)) ?? gift.Key;

    /// <summary>The first gift, by id from 1 up, whose stored flag (its <c>Key</c>) is not set; none once all are taken.</summary>
    public static TableAwardGift? Current()
    {
        var gifts = TableHelper.AllTables.AwardGift;
        foreach (var row in gifts.Data.OrderBy(r => r.Id))
        {
            if (!new StoredBool(row.Key, false).Get())
            {
                return row;
            }
        }

        return null;
    }

    /// <summary>
    /// The current gift; with none left, hides the track (the slider's parent) and moves the
    /// song card <paramref name="card"/> up to <see cref="CardYWithoutTrack"/>.
    /// </summary>
    public static TableAwardGift? Settle(AwardSlider slider, RectTransform card)
    {
        var gift = Current();
        if (gift is null)
        {
            slider.Transform.Parent?.SceneObject.SetActive(false);
            card.AnchoredPosition = new System.Numerics.Vector2(card.AnchoredPosition.X, CardYWithoutTrack);
        }

        return gift;
    }
}

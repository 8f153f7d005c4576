/*
 * Lays out the result canvas once from what the managers hold when Build is called; later changes
 * to them do not reach the labels.
 */
using System.Globalization;
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

namespace Tavrune.Game.Setup;

/// <summary>The result screen's stand-in: the run just ended, its outcome, score, coins and stars.</summary>
public static class GameResultReadout
{
    public static void Build()
    {
        var root = UIBuilder.Canvas("ResultRoot", 1).Rect;
        UIBuilder.Image("bg", root, AdvertTemplates.Dark).Stretch();

        // Without a player centre the comparison is null against win, which is false, so the
        // outcome reads as lost.
        var won = PlayerCenter.Instance?.gameResult == EnumDotData.win;
        var score = ScoreManager.Instance;
        Line(root, "outcome", Key(won ? "Result_Win" : "Result_Lose"), 120f, 420f);
        Line(root, "score", Key("Result_Score") + "  " + Number(score?.score ?? 0), 72f, 120f);
        Line(root, "coins", Key("Result_Coins") + "  " + Number(score?.getCoinNum ?? 0), 72f, -40f);
        Line(root, "stars", Key("Result_Stars") + "  " + Number(score?.starNum ?? 0) + " / 3", 72f, -200f);
    }

    /// <summary>
    /// A missing manager or a null text falls back to the key itself, so the label shows
    /// "Result_Win" rather than nothing.
    /// </summary>
    private static string Key(string key) => LanguageManager.Instance?.GetValueToKey(key) ?? key;

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Line(RectTransform root, string name, string content, float size, float y)
    {
        var label = UIBuilder.Text(name, root, content, size, AdvertTemplates.Ink, TextAnchor.MiddleCenter);
        // The box is 1.6 times the font size high: size 72 gives 115.2, inside the 160 between
        // rows.
        label.Rect.At(new Vector2(0f, y), new Vector2(1000f, size * 1.6f));
        label.Component.RaycastTarget = false;
    }
}

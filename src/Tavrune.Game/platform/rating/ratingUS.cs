/*
 * Reports showings and rate taps of a dialog that pays nothing, leaving button binding, store page
 * and closing to RatingDialog.
 */
using Tavrune.Engine.UI;

/// <summary>The rate-us dialog.</summary>
public sealed class ratingUS : RatingDialog
{
    public Button? RATE;
    public Button? close;

    protected override Button? RateButton => RATE;

    protected override Button? CloseButton => close;

    protected override void OnShown() => Dot(nameof(EnumDotData.view_show));

    protected override void OnRateShown() => Dot(nameof(EnumDotData.rate_click));

    private static void Dot(string value)
    {
        // Without a manager, or under another dotType, the report is dropped.
        if (ZuAdsManager.Instance is { dotType: DotType.shushu } ads)
        {
            ads.DotEvent(nameof(EnumDotEvent.install), nameof(EnumDotItem.rate_action), value);
        }
    }
}

/*
 * Supplies the steps RatingDialog runs: a view report on each enable, then on a rate tap a click
 * report, the store page on the Google channel, and the payout in AfterStore before the dialog
 * shrinks away.
 */
using Tavrune.Engine.UI;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>The rate-for-reward dialog: rating pays 200 coins once per showing and is remembered.</summary>
public sealed class WXJiangli : RatingDialog
{
    public const int Reward = 200;

    public Button? toRate;
    public Button? close;
    public bool isOKrate;

    protected override Button? RateButton => toRate;

    protected override Button? CloseButton => close;

    protected override void OnShown() => Dot(nameof(EnumDotData.view_show));

    protected override void OnRateShown() => Dot(nameof(EnumDotData.rating_click));

    /// <summary>
    /// Rate's rated flag keeps this from running twice in one showing; OnEnable clears it, so
    /// another showing can pay again.
    /// </summary>
    protected override void AfterStore()
    {
        if (CoinStarManager.Instance is { } wallet)
        {
            wallet.CoinNum += Reward;
        }

        if (ZuAdsManager.Instance is { dotType: DotType.vantor } ads)
        {
            // The report says 500 for the 200 paid, as the reports always have.
            var scene = PlayerCenter.Instance?.gameResult == EnumDotData.lose ? nameof(EnumDotData.失败) : nameof(EnumDotData.胜利);
            // Any result but lose, a missing PlayerCenter included, is reported as 胜利.
            ads.DoEventMultiple(
                nameof(EnumDotEvent.obtain),
                [nameof(EnumDotItem.name), nameof(EnumDotData.金币), nameof(EnumDotItem.num), 500, nameof(EnumDotItem.scence), scene]);
        }

        // HallRateOffer.IsDue reads this stored flag, so the hall stops offering once it is set.
        Keys.ToRating.Set(true);
    }

    private static void Dot(string value)
    {
        if (ZuAdsManager.Instance is { dotType: DotType.shushu } ads)
        {
            ads.DotEvent(nameof(EnumDotEvent.rating), nameof(EnumDotItem.action), value);
        }
    }
}

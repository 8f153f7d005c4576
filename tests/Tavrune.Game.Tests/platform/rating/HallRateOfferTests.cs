using Tavrune.Game.Setup;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Platform;

public sealed class HallRateOfferTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private WXJiangli? dialog;

    public HallRateOfferTests()
    {
        // A hall of just its canvas, the hidden dialog and the component that decides.
        Scenes.Register("rate-offer-hall", () =>
        {
            var canvas = UIBuilder.Canvas("Canvas", 0).Rect;
            dialog = RatingTemplates.MakeWXJiangli(canvas);
            canvas.SceneObject.AddComponent<HallRateOffer>().wxJiangli = dialog;
        });
        Scenes.Register("rate-offer-elsewhere", () => { });
    }

    public void Dispose() => host.Dispose();

    private bool VisitHall()
    {
        Scenes.Load("rate-offer-hall");
        host.RunFor(0.1);
        return dialog!.SceneObject.ActiveSelf;
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(2, false, false)]
    [InlineData(3, false, true)]
    [InlineData(7, false, true)]
    [InlineData(3, true, false)]
    public void The_reward_offer_waits_for_three_finished_runs_and_stops_once_accepted(int finished, bool accepted, bool shown)
    {
        Keys.FinishedNum.Set(finished);
        Keys.ToRating.Set(accepted);
        host.Boot("rate-offer-elsewhere");

        Assert.Equal(shown, VisitHall());
    }

    [Fact]
    public void The_offer_comes_on_the_first_visit_only_of_a_launch()
    {
        Keys.FinishedNum.Set(2);
        host.Boot("rate-offer-elsewhere");
        Assert.False(VisitHall());

        // The third run ends: the next visit offers, the one after does not.
        Keys.FinishedNum.Set(3);
        Assert.True(VisitHall());
        Assert.False(VisitHall());
    }
}

/// <summary>The offer in the built hall: over the pages, paying through the hall's wallet.</summary>
public sealed class HallRateOfferInTheHallTests
{
    [Fact]
    public void The_hall_offers_coins_for_a_rating_after_three_runs_and_pays_them_once()
    {
        using var rig = new Tavrune.Game.Tests.Hall.HallRig();
        Keys.FinishedNum.Set(3);
        Keys.ToRating.Set(false);
        ConfigCenter.Instance!.Finished_Num = 3;
        var coins = CoinStarManager.Instance!.CoinNum;

        rig.LoadHall();
        var offer = HallCNManager.Instance!.wxJiangli!;
        Assert.True(offer.SceneObject.ActiveInHierarchy);

        // It lies over everything the hall draws, so its buttons take the taps.
        var canvas = offer.Transform.Parent!;
        Assert.Equal(canvas.ChildCount - 1, offer.Transform.GetSiblingIndex());

        rig.Tap(offer.toRate!);
        rig.Host.RunFor(0.3);
        Assert.False(offer.SceneObject.ActiveSelf);
        Assert.Equal(coins + WXJiangli.Reward, CoinStarManager.Instance.CoinNum);
        Assert.True(Keys.ToRating.Get());

        // Back in the hall later: accepted once, never offered again.
        rig.LoadHall();
        Assert.False(HallCNManager.Instance!.wxJiangli!.SceneObject.ActiveSelf);
    }
}

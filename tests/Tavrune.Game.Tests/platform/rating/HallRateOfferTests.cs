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

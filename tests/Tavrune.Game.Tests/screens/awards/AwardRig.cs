using Corvane.Excel2Json.Export;
using Tavrune.Engine.UI;
using Tavrune.Game.Screens.Awards;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Content;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Screens.Awards;

/// <summary>
/// A headless screen with the managers the rewards reach (wallet, texts, sounds, pool,
/// analytics) and a canvas to build the track, the cards and the reveal on.
/// </summary>
internal sealed class AwardRig : IDisposable
{
    private readonly SoundRig sound = new();

    public AwardRig(EnumLanguageType language = EnumLanguageType.English)
    {
        AwardViews.Register();
        sound.BootWithAllEffects();
        _ = PlayerCenter.Instance;
        _ = ObjectPool.Instance;
        _ = ZuAdsManager.Instance;
        ZuAdsManager.ClearCalls();
        LanguageManager.Instance!.LanguageType = language;
        CoinStarManager.Instance!.CoinNum = 1000;
        Canvas = UIBuilder.Canvas("Canvas", 0).Rect;
    }

    public HeadlessHost Host => sound.Host;

    public RectTransform Canvas { get; }

    public static int Wallet => CoinStarManager.Instance!.CoinNum;

    /// <summary>Builds the cards as the result screen does, with the gift's picture, and opens them.</summary>
    public AwardPanel OpenCards(int openingsBefore = 0, bool lastNoGet = false, Action? awardAction = null)
    {
        Keys.HistoryAwardNum.Set(openingsBefore);
        Keys.LastNoGetBest.Set(lastNoGet);
        var panel = AwardViews.AddPanel(Canvas);
        panel.icon = AwardSprites.Gift(1);
        panel.awardAction = awardAction;
        panel.InitUI();

        // One card's click is bound a frame, then the panel fades in.
        Host.RunFor(0.5);
        return panel;
    }

    /// <summary>
    /// Puts the gift card at sibling <paramref name="giftAt"/> and the coin cards in the order of
    /// their rows in the other places, so a table of picks can name cards by place.
    /// </summary>
    public void Deal(AwardPanel panel, int giftAt)
    {
        var coins = panel.awarditems.Where(c => c != panel.awardbest).ToList();
        for (var i = 0; i < coins.Count; i++)
        {
            coins[i].Transform.SetSiblingIndex(i);
        }

        panel.awardbest!.Transform.SetSiblingIndex(giftAt);
        Host.Step();
    }

    /// <summary>Taps the card at sibling <paramref name="sibling"/> as a finger would, and lets it turn.</summary>
    public void Pick(AwardPanel panel, int sibling)
    {
        var card = panel.awardParent!.GetChild(sibling);
        Tap((RectTransform)card);
        Host.RunFor(0.5);
    }

    public void Tap(RectTransform target)
    {
        var corners = new Vector3[4];
        target.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        Host.Pointer.Press(new Vector2(centre.X, centre.Y));
        Host.Step();
        Host.Pointer.Release();
        Host.Step();
    }

    public void Dispose() => sound.Dispose();
}

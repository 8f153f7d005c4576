/*
 * Runs each row of Cases through one theory. A ShopRig is set up with the row's coins, play count,
 * equipped car and stored cars, an optional earlier pick is made, and then the pick under test.
 * The bar, texts, lock and lives are compared first, because pressing the bar may change them.
 * After the press, the stored car, equipped car, coins, bar and lock are compared.
 */
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Hall.Shop;

/// <summary>
/// The shop's button bar over the fixture cars: what a pick shows (bar, price, progress, video
/// label, lock, lives and their difference with its arrow), then what a press of the bar's
/// button leaves stored.
/// </summary>
public sealed class ShopBarTests
{
    /// <summary>One row: the situation, what the pick shows, and what the press leaves.</summary>
    public sealed record Case(
        string Name,
        int Pick,
        int Plays,
        int Coins,
        bool Stored,
        int Equipped,
        int Before,
        ShopBar Bar,
        string? Price,
        string? Play,
        string? AdKey,
        bool Lock,
        string Hp,
        string HpSub,
        bool Up,
        bool Down,
        bool StoredAfter,
        int EquippedAfter,
        int CoinsAfter,
        ShopBar BarAfter)
    {
        /// <summary>
        /// Labels the row by its situation instead of the record's default listing of every
        /// property.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Before is -1 when there is no earlier pick, and a null Price, Play or AdKey means that text
    /// isn't checked. HpSub compares the picked car's lives with the equipped car's: car 0 has 1
    /// and car 1 has 2, so picking car 1 beside car 0 shows "+1" and the reverse "-1". CoinsAfter
    /// is what the purchase leaves, such as 600 - 500 = 100.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("equipped car: in use only", 0, 0, 200, false, 0, -1, ShopBar.InUse, null, null, null, false, "1", "", false, false, false, 0, 200, ShopBar.InUse),
        new("free car beside a better one: equip, one life less", 0, 0, 200, false, 1, -1, ShopBar.Use, null, null, null, false, "1", "-1", false, true, true, 0, 200, ShopBar.InUse),
        new("coin car, enough coins: bought, not equipped", 1, 0, 600, false, 0, -1, ShopBar.Coin, "500", null, null, true, "2", "+1", true, false, true, 0, 100, ShopBar.Use),
        new("coin car, coins equal to the price: bought, 0 left", 4, 0, 1500, false, 0, -1, ShopBar.Coin, "1500", null, null, true, "3", "+2", true, false, true, 0, 0, ShopBar.Use),
        new("coin car after a cheaper pick, too few coins: its own price, nothing bought", 4, 0, 500, false, 0, 1, ShopBar.Coin, "1500", null, null, true, "3", "+2", true, false, false, 0, 500, ShopBar.Coin),
        new("coin car already bought: equip", 1, 0, 0, true, 0, -1, ShopBar.Use, null, null, null, false, "2", "+1", true, false, true, 1, 0, ShopBar.InUse),
        new("play-count car one run short: progress", 2, 19, 200, false, 0, -1, ShopBar.Play, null, "play19/20", null, true, "2", "+1", true, false, false, 0, 200, ShopBar.Play),
        new("play-count car reached: owned and stored", 2, 20, 200, false, 0, -1, ShopBar.Use, null, null, null, false, "2", "+1", true, false, true, 2, 200, ShopBar.InUse),
        new("one-video car: watched, unlocked and equipped", 3, 0, 200, false, 1, -1, ShopBar.Ad, null, null, "AD", true, "1", "-1", false, true, true, 3, 200, ShopBar.InUse),
        new("two-video car: the first video leaves one to go", 5, 0, 200, false, 0, -1, ShopBar.Ad, null, null, "AD2s", true, "3", "+2", true, false, false, 0, 200, ShopBar.Ad),
        new("placeholder: nothing to do, the pick stays", 7, 0, 200, false, 0, 4, ShopBar.None, null, null, null, false, "3", "+2", true, false, false, 0, 200, ShopBar.None),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pick_shows_its_bar_and_a_press_of_it_stores_the_outcome(Case c)
    {
        using var rig = new ShopRig(coins: c.Coins, plays: c.Plays, equipped: c.Equipped, store: () =>
        {
            // The equipped car is stored as owned in every row, whatever Stored says about the
            // picked one.
            Keys.Car(c.Equipped).Set(true);
            if (c.Stored)
            {
                Keys.Car(c.Pick).Set(true);
            }
        });
        // An earlier pick leaves its own state on the bar. In the row with 500 coins, car 1 at 500
        // is picked before car 4 at 1500, so a price left over from car 1 would show the wrong
        // text or allow a purchase.
        if (c.Before >= 0)
        {
            rig.Pick(c.Before);
        }

        rig.Pick(c.Pick);

        Assert.Equal(c.Bar, ShopRig.ShownBar());
        if (c.Price is not null)
        {
            Assert.Equal(c.Price, ShopRig.PriceText);
        }

        if (c.Play is not null)
        {
            Assert.Equal(c.Play, ShopRig.PlayText);
        }

        if (c.AdKey is not null)
        {
            Assert.Equal(c.AdKey, ShopRig.AdKey);
        }

        // Pick 7 is the placeholder, which has no lock to check.
        if (c.Pick < 7)
        {
            Assert.Equal(c.Lock, ShopRig.Locked(c.Pick));
        }

        var buff = ShopRig.Parts.Buff;
        Assert.Equal(c.Hp, buff.hp!.Content);
        Assert.Equal(c.HpSub, buff.hpSub!.Content);
        Assert.Equal(c.Up, buff.hpaddimg!.SceneObject.ActiveSelf);
        Assert.Equal(c.Down, buff.hpsubimg!.SceneObject.ActiveSelf);

        rig.PressBar();

        // The placeholder has no stored entry of its own, so the car picked before it is checked
        // instead; a row with pick 7 therefore needs a Before of 0 or more.
        var car = c.Pick < 7 ? c.Pick : c.Before;
        // The equipped car was stored during setup, so it counts as stored even where the row's
        // StoredAfter is false, as in the first row.
        Assert.Equal(c.StoredAfter || (car == c.Equipped), ShopRig.Stored(car));
        Assert.Equal(c.EquippedAfter, ShopRig.Equipped);
        Assert.Equal(c.CoinsAfter, ShopRig.Coins);
        // The stored coin number must agree with the rig's count, so a purchase has to reach the
        // settings too.
        Assert.Equal(c.CoinsAfter, Keys.CoinNum.Get());
        Assert.Equal(c.BarAfter, ShopRig.ShownBar());
        if (c.Pick < 7)
        {
            // A lock goes once its car is stored, equipped or not: car 1 bought for 500 unlocks
            // while car 0 stays equipped. After the first of two videos, car 5 isn't stored and
            // stays locked.
            Assert.Equal(!ShopRig.Stored(c.Pick) && c.Lock, ShopRig.Locked(c.Pick));
        }
    }
}

using Corvane.Excel2Json.Export;
using Tavrune.Game.Screens.Awards;

namespace Tavrune.Game.Tests.Screens.Awards;

/// <summary>What the reward rules take on trust from the tables.</summary>
public sealed class AwardContentTests
{
    [Fact]
    public void No_coin_row_pays_exactly_one_coin_since_an_amount_of_1_makes_the_gift_card()
    {
        var rows = TableHelper.AllTables.AwardConfig;
        for (var id = 1; id <= 8; id++)
        {
            Assert.True(rows.Has("id", id), $"AwardConfig lacks row {id}");
            Assert.NotEqual(1, rows["id", id].CoinNum);
        }
    }

    [Fact]
    public void Each_gift_is_marked_taken_by_the_weapon_flag_its_unlock_stores()
    {
        // The result screen stores "weapon" + Idx when a gift is won and looks gifts up by Key:
        // a Key of any other form would leave its gift on the track for ever.
        var gifts = TableHelper.AllTables.AwardGift.Data;
        Assert.NotEmpty(gifts);
        Assert.All(gifts, g => Assert.Equal("weapon" + g.Idx, g.Key));
        Assert.All(gifts, g => Assert.True(g.Finish >= 1, $"{g.Key} has a track of {g.Finish} steps"));
    }

    [Theory]
    [InlineData(EnumLanguageType.English)]
    [InlineData(EnumLanguageType.Chinese)]
    public void Every_gift_has_a_picture_and_a_name_in_both_languages(EnumLanguageType language)
    {
        using var host = new HeadlessHost();
        LanguageManager.Instance!.LanguageType = language;
        var pictures = new HashSet<Tavrune.Engine.Rendering.Sprite>();
        foreach (var gift in TableHelper.AllTables.AwardGift.Data)
        {
            var name = GiftTrack.NameOf(gift);
            Assert.NotEqual(GiftTrack.NameKey(gift), name);
            Assert.True(pictures.Add(AwardSprites.Gift(gift.Idx)), $"{gift.Key} shares its picture");
        }
    }
}

/*
 * Checks what a user action in the hall or on the result screen sends to analytics, using the
 * calls ZuAdsManager records. The constructor registers the game and seeds the result and the
 * current song. Each theory case then boots a scene, picks a dialect, empties the recording, fires
 * one moment and compares what was recorded with the expected text. A second test takes the same
 * path with a real song row, to show that the reported place depends on which list holds it. The
 * recording is static, so it must be emptied after the boot and before the moment.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Hall.Music;

/// <summary>What the song list, its rows and the popup report, by dialect and scene, as the analytics tables give it.</summary>
[Trait("Category", "SceneFlow")]
public sealed class MusicDotsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public MusicDotsTests()
    {
        // Comes before the lines that use PlayerCenter and MusicCenter, since their instances are
        // dereferenced without a null check.
        GameSetup.Register();
        ZuAdsManager.ClearCalls();
        var song = new MusicItem { musicId = "EN101", musicName = "Neon Avenue" };
        // The lost result and EN102 feed the GameResult cases, whose texts carry view_state=lose
        // and Midnight Relay. Hall cases name Neon Avenue, the song passed in, so two different
        // songs reveal which source a report used.
        PlayerCenter.Instance!.gameResult = EnumDotData.lose;
        MusicCenter.Instance!.musicItem = new MusicItem { musicId = "EN102", musicName = "Midnight Relay" };
        Song = song;
    }

    private MusicItem Song { get; }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each row gives moment, dialect, scene and expected text without the dialect suffix. An empty
    /// text means that the moment must record no event at all in that dialect.
    /// </summary>
    public static TheoryData<string, DotType, string, string> Moments => new()
    {
        { "search", DotType.shushu, "Hall", "DotEvent home {action=search_click}" },
        { "search", DotType.vantor, "Hall", "DotEvent ue {view_show=搜索}" },
        { "play", DotType.vantor, "Hall", "DoEventMultiple ue {button=开始游戏, view_show=首页}" },
        { "play", DotType.shushu, "Hall", "DoEventMultiple home {play_btn_click=free_play, music_name=Neon Avenue}" },
        { "play", DotType.shushu, "GameResult", "DoEventMultiple game_result {action=playmusiclist_click, view_state=lose, music_name=Midnight Relay}" },
        { "play", DotType.vantor, "GameResult", "" },
        { "coins", DotType.vantor, "Hall", "DoEventMultiple ue {button=金币解锁歌曲, view_show=首页}" },
        { "coins", DotType.shushu, "Hall", "DoEventMultiple home {play_btn_click=coins, music_name=Neon Avenue}" },
        { "coins", DotType.shushu, "GameResult", "DoEventMultiple game_result {action=playmusiclist_coinsclick, view_state=lose, music_name=Midnight Relay}" },
        { "paid", DotType.vantor, "GameResult", "DoEventMultiple consume {name=金币, num=300, scence=首页, typename=歌曲解锁}" },
        { "paid", DotType.shushu, "Hall", "" },
        { "video", DotType.vantor, "Hall", "DoEventMultiple ue {button=广告解锁歌曲, view_show=首页}" },
        { "video", DotType.shushu, "Hall", "DoEventMultiple home {play_btn_click=reward_ad, music_name=Neon Avenue}" },
        { "video", DotType.shushu, "GameResult", "DoEventMultiple game_result {action=playmusiclist_adclick, view_state=lose, music_name=Midnight Relay}" },
        { "popup opens", DotType.vantor, "GameResult", "DotEvent ue {view_show=金币不足}" },
        { "popup opens", DotType.shushu, "Hall", "" },
        { "popup closes", DotType.vantor, "Hall", "DoEventMultiple ue {button=关闭, view_show=金币不足}" },
        { "popup video", DotType.vantor, "Hall", "DoEventMultiple obtain {name=金币, num=500, scence=金币不足}" },
        { "popup video", DotType.shushu, "GameResult", "" },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Each_moment_reports_per_its_dialect_and_scene(string moment, DotType dialect, string scene, string expected)
    {
        host.Boot(scene == "Hall" ? HallSceneBuilder.Name : "GameResult");
        host.Step();
        ZuAdsManager.Instance!.dotType = dialect;
        // Dropping whatever the boot and first frame recorded leaves only calls made by the moment
        // itself.
        ZuAdsManager.ClearCalls();

        switch (moment)
        {
            case "search":
                MusicDots.SearchClick();
                break;
            case "play":
                MusicDots.UnlockClick(MusicDots.Unlock.Play, nameof(EnumDotData.首页), Song);
                break;
            case "coins":
                MusicDots.UnlockClick(MusicDots.Unlock.Coins, nameof(EnumDotData.首页), Song);
                break;
            case "video":
                MusicDots.UnlockClick(MusicDots.Unlock.Video, nameof(EnumDotData.首页), Song);
                break;
            case "paid":
                MusicDots.CoinsSpent(300);
                break;
            case "popup opens":
                MusicDots.PopupOpened();
                break;
            case "popup closes":
                MusicDots.PopupClosed();
                break;
            case "popup video":
                MusicDots.PopupVideoPaid(500);
                break;
        }

        // Only these two kinds are compared, so a recorded call of another kind neither fails an
        // empty case nor breaks the single-call check.
        var calls = ZuAdsManager.Calls.Where(c => c.Kind is DotCallKind.DotEvent or DotCallKind.DoEventMultiple).ToList();
        if (expected.Length == 0)
        {
            Assert.Empty(calls);
            return;
        }

        // Single fails on a duplicate report as well as on a missing one. The recorded text ends
        // in the dialect, as in "DotEvent home {action=search_click} (shushu)".
        Assert.Equal(expected + " (" + dialect + ")", Assert.Single(calls).ToString());
    }

    [Fact]
    public void A_row_of_the_search_list_reports_its_place_as_the_search()
    {
        host.Boot(HallSceneBuilder.Name);
        host.Step();
        ZuAdsManager.Instance!.dotType = DotType.vantor;
        ZuAdsManager.ClearCalls();
        // The search page has not been opened in this test, so the lookup has to include inactive
        // objects.
        var search = MusicPageBuilder.Last!.Search.GetComponentInChildren<UIList>(includeInactive: true)!;
        // The row hangs under the search list, and that placement is what should turn the reported
        // 首页 of the theory cases into 搜索.
        var row = EngineObject.Instantiate(Tavrune.Engine.Content.Resources.Load<SceneObject>(LittleItem.TemplatePath)!, search.Transform).GetComponent<LittleItem>()!;
        row.InitInfo(new MusicItem { musicId = "EN110", musicName = "Rain", unlockType = "coin,video", unlockCost = "200" }, null, [], [], [], null);
        // 1000 coins cover the cost of 200, so the click takes the unlock path and not the coin
        // shortage one.
        CoinStarManager.Instance!.CoinNum = 1000;

        row.CoinUnlock();

        // Contains rather than Single, because other calls recorded during the unlock are of no
        // interest here.
        Assert.Contains(ZuAdsManager.Calls, c => c.ToString() == "DoEventMultiple ue {button=金币解锁歌曲, view_show=搜索} (vantor)");
    }
}

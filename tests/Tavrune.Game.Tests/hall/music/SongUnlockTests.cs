/*
 * Drives the hall's song rows and their coin popup through a MusicRig and checks what a click
 * costs, stores, reports and loads. A test takes a row, sets the wallet or the advert's answer,
 * invokes a button and steps the rig, since popups, videos and scene loads need frames to finish.
 * Outcomes are read in several places: the stored unlock key, the in-memory song list, the wallet,
 * the active scene and the recorded analytics calls. Wallet, song list and page are static members
 * of the rig's class, so a test builds its rig before it touches them.
 */
using Tavrune.Engine.Audio;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Game.Setup;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Hall.Music;

[Trait("Category", "SceneFlow")]
public sealed class SongUnlockTests
{
    [Fact]
    public void Coins_equal_to_the_price_unlock_the_song_leave_0_and_start_its_run_and_the_unlock_outlasts_a_restart()
    {
        // The test makes the folder itself, so that two rigs in turn can work on the same stored
        // data.
        var folder = Directory.CreateTempSubdirectory("tavrune-unlock-").FullName;
        // The block ends the first rig before the second is built on the folder, which stands for
        // the restart.
        using (var rig = new MusicRig(folder))
        {
            var row = rig.RowOf("EN103");
            Assert.Equal(("coin,video", "300"), (row.unlockType, row.item!.unlockCost));
            // Exactly the price, the lowest balance that pays: 300 - 300 leaves 0.
            MusicRig.Wallet.CoinNum = 300;

            row.coinBtn!.OnClick.Invoke();
            rig.Step();

            Assert.Equal(0, MusicRig.Wallet.CoinNum);
            Assert.True(Keys.SongUnlock("EN103").Get());
            // The list in memory must turn free along with the stored key, because rows take their
            // unlock type from it.
            Assert.Equal("Free", MusicRig.Songs.itemList["EN103"].unlockType);
            Assert.Equal("LoadGame", Scenes.ActiveName);
            Assert.Equal("EN103", MusicRig.Songs.musicItem!.musicId);
        }

        using var again = new MusicRig(folder);
        // Read after the second rig is up, so the value has come through the folder and not from
        // the first rig's memory.
        Assert.True(Keys.SongUnlock("EN103").Get(), "stored unlock lost");
        var reopened = again.RowOf("EN103");
        Assert.Equal("Free", reopened.unlockType);
        Assert.True(MusicRig.Shown(reopened.beginBtn));
        Assert.False(MusicRig.Shown(reopened.coinBtn));
        MusicRig.DeleteFolder(folder);
    }

    /// <summary>A coin click on EN103 (300 coins) with 299 in the wallet, and the popup's opening.</summary>
    private static LittleItem OneCoinShort(MusicRig rig)
    {
        var row = rig.RowOf("EN103");
        MusicRig.Wallet.CoinNum = 299;
        row.coinBtn!.OnClick.Invoke();
        // Time for the popup to fade in; callers rely on it being open when this returns.
        rig.RunFor(0.3);
        return row;
    }

    [Fact]
    public void One_coin_short_opens_the_popup_with_the_balance_in_red_over_the_price_and_changes_nothing()
    {
        using var rig = new MusicRig();
        OneCoinShort(rig);

        var popup = MusicRig.Page.Popup;
        Assert.Equal((1f, true), (popup.cgroup!.Alpha, popup.cgroup.BlocksRaycasts));
        // The colour tag wraps the balance alone; the price after the slash stays plain.
        Assert.Equal("<color=red>299</color>/300", popup.coin!.Content);
        Assert.Equal(("Golden Hour Drive", "Sunny Lanes"), (popup.musicName!.Content, popup.singer!.Content));
        Assert.Equal(299, MusicRig.Wallet.CoinNum);
        Assert.False(Keys.SongUnlock("EN103").Get());
        Assert.Equal("Hall", Scenes.ActiveName);
        Assert.Contains(ZuAdsManager.Calls, c => c.EventName == "ue" && c.Has("view_show", "金币不足"));
    }

    [Fact]
    public void The_popups_video_pays_500_and_shows_the_balance_without_the_red_mark_but_unlocks_nothing()
    {
        using var rig = new MusicRig();
        var row = OneCoinShort(rig);

        var popup = MusicRig.Page.Popup;
        popup.adunlock!.OnClick.Invoke();
        // Covers both the video's answer and the popup's fade-out, so the alpha below reads 0.
        rig.RunFor(0.6);

        // 299 + 500 = 799, which now covers the price of 300; the coins are paid but the song
        // still needs a click of its own.
        Assert.Equal(799, MusicRig.Wallet.CoinNum);
        Assert.Equal("799/300", popup.coin!.Content);
        Assert.Equal(0f, popup.cgroup!.Alpha);
        Assert.False(Keys.SongUnlock("EN103").Get());
        Assert.Equal("coin,video", row.unlockType);
        Assert.Equal("Hall", Scenes.ActiveName);
        Assert.Contains(ZuAdsManager.Calls, c => c.EventName == "obtain" && c.Has("num", 500) && c.Has("scence", "金币不足"));
    }

    [Fact]
    public void A_rewarded_video_unlocks_the_song_and_starts_its_run()
    {
        using var rig = new MusicRig();
        var row = rig.RowOf("EN104");
        Assert.Equal("video", row.unlockType);

        row.adBtn!.OnClick.Invoke();
        // The wait is on the scene, not on a fixed time, because the reward comes through a wait
        // panel that polls.
        rig.Until(() => Scenes.ActiveName == "LoadGame", "the run did not start");

        Assert.True(Keys.SongUnlock("EN104").Get());
        Assert.Equal(("Free", "EN104"), (MusicRig.Songs.itemList["EN104"].unlockType, MusicRig.Songs.musicItem!.musicId));
        Assert.Contains(ZuAdsManager.Calls, c => c.EventName == "ue" && c.Has("button", "广告解锁歌曲") && c.Has("view_show", "首页"));
    }

    [Fact]
    public void With_no_video_the_no_advert_notice_fades_over_2_s_and_the_song_stays_locked()
    {
        using var rig = new MusicRig();
        // Set after the rig is built and before the click, so the request made by the click gets
        // no video.
        Quorv.QuorvSdk.DesktopVideo = Quorv.DesktopVideoAnswer.None;
        var row = rig.RowOf("EN104");

        row.adBtn!.OnClick.Invoke();
        rig.RunFor(3.05);
        var notice = HallCNManager.WaitPanel()!.NOAD;
        Assert.True(notice is { ActiveInHierarchy: true }, "no notice");
        var group = notice!.GetComponent<Tavrune.Engine.UI.PageGroup>()!;
        rig.RunFor(1.0);
        // About halfway through the 2 s fade, where an even fade from 1 would stand near 0.5; the
        // range leaves room for when the notice came up.
        Assert.InRange(group.Alpha, 0.1f, 0.6f);
        // 1.0 + 1.1 = 2.1 s, just past the fade, after which the notice must be switched off and
        // not merely transparent.
        rig.RunFor(1.1);
        Assert.False(notice.ActiveSelf);

        Assert.False(Keys.SongUnlock("EN104").Get());
        Assert.Equal(("video", "Hall"), (row.unlockType, Scenes.ActiveName));
    }

    [Fact]
    public void The_reward_unlocks_the_song_clicked_even_when_its_row_shows_another_song_by_then()
    {
        using var rig = new MusicRig();
        var row = rig.RowOf("EN104");
        row.adBtn!.OnClick.Invoke();

        // Before the wait panel's first poll, the row is bound to another song.
        var other = MusicRig.Songs.itemList["EN110"];
        // No frame runs between the click and this call, so the reward must go by the song
        // remembered at the click and not by the row's current one.
        row.InitInfo(other, MusicRig.Page.Popup.SceneObject, [], [], [], null);
        rig.Until(() => Scenes.ActiveName == "LoadGame", "the run did not start");

        Assert.True(Keys.SongUnlock("EN104").Get());
        Assert.False(Keys.SongUnlock("EN110").Get());
        Assert.Equal("EN104", MusicRig.Songs.musicItem!.musicId);
    }

    /// <summary>
    /// The cases are letters among digits, a whole number below 0, a fraction and no text.
    /// </summary>
    [Theory]
    [InlineData("3x0")]
    [InlineData("-50")]
    [InlineData("12.5")]
    [InlineData("")]
    public void A_price_that_is_not_a_whole_number_of_at_least_0_unlocks_nothing_and_takes_nothing(string price)
    {
        using var rig = new MusicRig();
        // Changed before the row is fetched and clicked, so the click meets the bad price.
        MusicRig.Songs.itemList["EN103"].unlockCost = price;
        var row = rig.RowOf("EN103");
        // Plenty of coins, so an untouched wallet means the price was refused, not that the
        // balance fell short; the popup must stay shut as well.
        MusicRig.Wallet.CoinNum = 5000;

        row.coinBtn!.OnClick.Invoke();
        rig.RunFor(0.3);

        Assert.Equal(5000, MusicRig.Wallet.CoinNum);
        Assert.False(Keys.SongUnlock("EN103").Get());
        Assert.Equal((0f, "Hall"), (MusicRig.Page.Popup.cgroup!.Alpha, Scenes.ActiveName));
    }

    [Fact]
    public void On_the_result_screen_a_row_says_goodbye_first_and_loads_the_run_0_3_s_later_once()
    {
        using var rig = new MusicRig();
        rig.Flow.Host.Boot("GameResult");
        rig.Step();
        var canvas = EngineObject.FindActiveObject("ResultRoot")!;
        var row = EngineObject.Instantiate(Resources.Load<SceneObject>(LittleItem.TemplatePath)!, canvas.Transform).GetComponent<LittleItem>()!;
        row.InitInfo(MusicRig.Songs.itemList["EN101"], null, MusicSprites.LoveStyle, MusicSprites.NanduStyle, MusicSprites.StarStyle, null);
        var farewells = 0;
        // Kept in a variable because the removal at the end needs the same delegate.
        Action<object?> heard = _ => farewells++;
        EventCenter.AddListener(EventEnum.CloseResult, heard);
        // Counts the loads so far, the boot's included, so that the check below sees just those
        // after the click.
        var loads = rig.Flow.Loaded.Count;

        row.beginBtn!.OnClick.Invoke();
        Assert.Equal(1, farewells);
        rig.RunFor(0.1);
        // A second click 0.1 s in must neither say goodbye again nor restart the delay: restarted,
        // it would load at 0.4 s, after the check at 0.35 s.
        row.beginBtn.OnClick.Invoke();
        rig.RunFor(0.15);
        // 0.1 + 0.15 = 0.25 s after the first click, still short of 0.3 s.
        Assert.Equal("GameResult", Scenes.ActiveName);
        rig.RunFor(0.1);

        Assert.Equal("LoadGame", Scenes.ActiveName);
        Assert.Equal(1, farewells);
        Assert.Equal(["LoadGame"], rig.Flow.Loaded.Skip(loads));
        EventCenter.RemoveListener(EventEnum.CloseResult, heard);
    }

    [Fact]
    public void A_clip_that_arrives_after_the_popup_closed_is_not_played()
    {
        using var rig = new MusicRig();
        var popup = MusicRig.Page.Popup;
        popup.item = MusicRig.Songs.itemList["EN116"];
        popup.OnOpen();
        popup.ClosePage();
        // Asked for after the close, so the clip is sure to arrive at a closed popup.
        popup.GetClip();
        rig.Until(() => MusicRig.Songs.SongLoader!.HasClip("EN116"), "the clip did not arrive");
        // Gives the popup frames in which it could wrongly start the clip that is now there.
        rig.Step(2);

        Assert.False(popup.Source.IsPlaying);
        Assert.Null(popup.Source.Clip);
        Assert.Equal("EN116", MusicRig.Songs.SongLoader!.GetClip("EN116")!.Name);
    }

    [Fact]
    public void The_release_of_idle_songs_spares_the_clip_the_popup_plays()
    {
        using var rig = new MusicRig();
        OneCoinShort(rig);
        var popup = MusicRig.Page.Popup;
        rig.Until(() => popup.Source.IsPlaying, "the popup's preview did not start");
        var clip = popup.Source.Clip!;
        // Loader and popup hold the same object, so releasing it from the loader would cut off the
        // preview.
        Assert.Same(MusicRig.Songs.SongLoader!.GetClip("EN103"), clip);
        // The preview starts inside the song, not at its beginning.
        Assert.InRange(popup.Source.Time, 23.2f, 23.4f);

        // Last used long ago as far as the release pass knows; only the popup holds it.
        MusicRig.Songs._clipUseTimeDictionary["EN103"] = Time.realtimeSinceStartup - 60f;
        // Long enough for the release pass to meet the outdated entry.
        rig.RunFor(6);

        Assert.True(MusicRig.Songs.SongLoader.HasClip("EN103"));
        Assert.True(AudioClip.Exists(clip));
        Assert.True(popup.Source.IsPlaying);
    }
}

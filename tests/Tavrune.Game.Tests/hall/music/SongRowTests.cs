/*
 * Checks a single song row: what it shows for its song, how its preview plays, pauses and resumes,
 * and how it behaves when bound to another song. Tests get a row from MusicRig.RowOf, press its
 * buttons and step frames until the shared music source reaches the expected state. List rows are
 * recycled, so a row object is no lasting handle to a song, and a clip may arrive after its row
 * has moved on. Most checks therefore look at both the source's clip and the row's own buttons.
 * Preview state is static, and MusicRig resets it before and after each test.
 */
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Hall.Music;

[Trait("Category", "SceneFlow")]
public sealed class SongRowTests
{
    /// <summary>
    /// One source serves both row previews and hall recommendations, so IsPlaying has to be read
    /// together with Clip to know which song is heard.
    /// </summary>
    private static AudioSource Music => SoundManager.Instance!._audioSource!;

    private static SongClips Clips => MusicRig.Songs.SongLoader!;

    /// <summary>Fails unless every part of <paramref name="row"/> shows its own song, and only it.</summary>
    private static void AssertShowsOwnSong(LittleItem row)
    {
        var song = row.item!;
        var id = song.musicId;
        var what = "row of " + id;
        Assert.Equal(song.musicName, Text(row, "view_rect_music/music_name"));
        Assert.Equal(song.singerName, Text(row, "view_rect_singer/singer_name"));

        // A song is open if its type is Free or its stored unlock flag is set. The heart shows
        // only on open songs and the lock only on the others.
        var unlocked = song.unlockType == "Free" || Keys.SongUnlock(id).Get();
        Assert.True(unlocked == MusicRig.Shown(row.SceneObject.Find("love")), what + ": heart");
        Assert.True(unlocked != MusicRig.Shown(row.SceneObject.Find("lock")), what + ": lock");
        // An unlocked "coin,video" song counts as Free here, so it must show the play button and
        // neither way of paying. A type outside the three listed shows no button at all.
        var kind = unlocked ? "Free" : song.unlockType;
        var (begin, coin, video) = kind switch
        {
            "Free" => (true, false, false),
            "coin,video" => (false, true, true),
            "video" => (false, false, true),
            _ => (false, false, false),
        };
        Assert.True(begin == MusicRig.Shown(row.beginBtn), what + ": play button");
        Assert.True(coin == MusicRig.Shown(row.coinBtn), what + ": coin button");
        Assert.True(video == MusicRig.Shown(row.adBtn), what + ": video button");
        if (coin)
        {
            Assert.Equal(song.unlockCost, Text(row, "PlayBtn/MoneyLock/Text"));
        }

        var stars = Keys.SongStars(id).Get();
        // The range pattern binds tighter than ==, so the result of "stars is 1 to 3" is compared
        // with the panel's visibility. Both 0 and 4 must hide the panel.
        Assert.True(stars is >= 1 and <= 3 == MusicRig.Shown(row.SceneObject.Find("StarAndLevel/XJ")), what + ": stars");
        for (var i = 0; i < 3; i++)
        {
            var sprite = row.SceneObject.Find("StarAndLevel/XJ/X" + (i + 1))!.GetComponent<Image>()!.Sprite;
            // Index 1 is the style for an earned star: 2 stars give styles 1, 1, 0. This is
            // checked even when the panel is hidden, so a recycled row may not keep old sprites.
            Assert.Same(MusicSprites.StarStyle[i < stars ? 1 : 0], sprite);
        }

        // A song whose heart was never touched reads as "no" through the default, and so expects
        // the second sprite.
        var love = Keys.SongLove(id).Get("no") == "yes";
        Assert.Same(MusicSprites.LoveStyle[love ? 0 : 1], row.SceneObject.Find("love")!.GetComponent<Image>()!.Sprite);

        // All three must hold for the pause button. While a tapped clip is still loading,
        // NowPlayBgmID already names the song but the row must not yet offer a pause.
        var previewing = MusicRig.Songs.NowPlayBgmID == id && Music.IsPlaying && Music.Clip == Clips.GetClip(id);
        Assert.True(previewing == MusicRig.Shown(row.pause), what + ": pause");
        // No spinner is ever accepted here, so callers must leave out a row whose clip is still
        // loading.
        Assert.False(MusicRig.Shown(row.dowloding), what + ": spinner");
        Assert.True((LittleItem.PreviewedId == id) == (row.GetComponent<Image>()!.Material is not null), what + ": highlight");

        var cover = row.SceneObject.Find("FM/fm")!.GetComponent<RawImage>()!.Texture;
        // A cover that has not arrived may be empty, but another song's cover is a failure.
        Assert.True(cover is null || cover == MusicRig.Songs.CoverLoader!.GetTexture(id), what + ": cover");
    }

    private static string Text(LittleItem row, string path) => row.SceneObject.Find(path)!.GetComponent<Tavrune.Engine.UI.Text>()!.Content;

    [Fact]
    public void Scrolled_down_and_up_the_whole_list_every_row_shows_only_its_own_song_and_one_coin_click_pays_once()
    {
        using var rig = new MusicRig(sixtySongs: true, beforeHall: () =>
        {
            // Stars, hearts and unlocks scattered, so a recycled row has something to carry over.
            var ids = MusicCenter.Instance!.SongIDs;
            // Indices 0, 3, 6, 9 get 1, 4, 3, 2 stars, so the out-of-range 4, which must hide the
            // panel, is covered too.
            for (var i = 0; i < ids.Count; i += 3)
            {
                Keys.SongStars(ids[i]).Set((i % 4) + 1);
            }

            for (var i = 1; i < ids.Count; i += 4)
            {
                Keys.SongLove(ids[i]).Set("yes");
            }

            Keys.SongUnlock(ids[20]).Set(true);
        });
        var content = (RectTransform)MusicRig.Page.Content.Transform;
        // The farthest scroll offset: the height of the content less the part the viewport shows.
        var end = content.SizeDelta.Y - MusicRig.Page.List.ViewPort!.Rect.Height;

        // A tap on the first row's preview, then away before its clip is in.
        var first = MusicRig.ShownRows().First(r => r.item!.musicId == MusicRig.Songs.SongIDs[5]);
        first.play!.OnClick.Invoke();

        // The song tapped is loading or playing: its own row may show the spinner or pause.
        void AllButTapped(LittleItem r)
        {
            if (r.item!.musicId != MusicRig.Songs.NowPlayBgmID)
            {
                AssertShowsOwnSong(r);
            }
        }

        for (var y = 0f; y <= end; y += 90f)
        {
            rig.ScrollTo(y);
            Assert.All(MusicRig.ShownRows(), AllButTapped);
        }

        // A different step from the way down (130 against 90), so the rows are checked at other
        // offsets as they are bound again.
        for (var y = end; y >= 0f; y -= 130f)
        {
            rig.ScrollTo(y);
            Assert.All(MusicRig.ShownRows(), AllButTapped);
        }

        rig.ScrollTo(0f);
        // Only from here on must covers be present. During the scroll an empty cover was accepted.
        rig.Until(() => MusicRig.ShownRows().All(r => r.SceneObject.Find("FM/fm")!.GetComponent<RawImage>()!.Texture is not null), "the covers did not arrive");
        rig.Until(() => Music.IsPlaying, "the preview did not start");
        // The preview is now playing, so the tapped song no longer needs an exception and is
        // checked like the rest.
        Assert.All(MusicRig.ShownRows(), AssertShowsOwnSong);

        var locked = MusicRig.ShownRows().First(r => r.unlockType == "coin,video");
        var price = int.Parse(locked.item!.unlockCost, System.Globalization.CultureInfo.InvariantCulture);
        // Enough for three payments, so a double charge would go through and be seen. At a price
        // of 200, the wallet goes from 607 to 407, while paying twice would leave 207.
        MusicRig.Wallet.CoinNum = (price * 3) + 7;
        locked.coinBtn!.OnClick.Invoke();
        rig.Step();
        Assert.Equal((price * 2) + 7, MusicRig.Wallet.CoinNum);
    }

    [Fact]
    public void A_clip_that_arrives_after_its_row_was_bound_to_another_song_changes_nothing_there()
    {
        using var rig = new MusicRig(sixtySongs: true);
        var row = rig.RowOf("EN130");
        row.play!.OnClick.Invoke();
        Assert.True(MusicRig.Shown(row.dowloding));

        var other = MusicRig.Songs.itemList["EN150"];
        // Binds the same row object to another song while EN130 is still loading, as recycling
        // would do. The spinner has to go at once, without a frame in between.
        row.InitInfo(other, MusicRig.Page.Popup.SceneObject, MusicSprites.LoveStyle, MusicSprites.NanduStyle, MusicSprites.StarStyle, null);
        Assert.False(MusicRig.Shown(row.dowloding));
        // The tapped song still plays although its row is gone. Only the row's display must stay
        // untouched.
        rig.Until(() => Music.IsPlaying && Music.Clip == Clips.GetClip("EN130"), "the tapped song did not play");

        Assert.Equal("EN150", row.item!.musicId);
        Assert.False(MusicRig.Shown(row.pause));
        Assert.True(MusicRig.Shown(row.play));
        Assert.Equal("EN130", Clips.GetClip("EN130")!.Name);
    }

    [Fact]
    public void A_second_row_takes_the_highlight_and_the_pause_button_and_previews_from_its_start_looping()
    {
        // With a best score, EN101 is not recommended by the hall, so only the tap can start it.
        using var rig = new MusicRig(beforeHall: () => Keys.SongBest("EN101").Set(1));
        var first = rig.RowOf("EN101");
        var second = rig.RowOf("EN102");
        first.play!.OnClick.Invoke();
        rig.Until(() => Music.IsPlaying && Music.Clip == Clips.GetClip("EN101"), "the first preview did not start");
        Assert.NotNull(first.GetComponent<Image>()!.Material);
        Assert.True(MusicRig.Shown(first.pause));

        second.play!.OnClick.Invoke();
        // No frame has run since the click: the first row gives up its highlight and pause button
        // at once, not when the second clip arrives.
        Assert.Null(first.GetComponent<Image>()!.Material);
        Assert.True(MusicRig.Shown(first.play));
        Assert.False(MusicRig.Shown(first.pause));
        rig.Until(() => Music.IsPlaying && Music.Clip == Clips.GetClip("EN102"), "the second preview did not start");
        Assert.NotNull(second.GetComponent<Image>()!.Material);
        Assert.True(MusicRig.Shown(second.pause));
        Assert.True(Music.Loop);
        Assert.InRange(Music.Time, 26.1f, 26.4f);
    }

    [Fact]
    public void A_tapped_row_whose_clip_is_in_memory_plays_it_within_two_frames_of_the_tap()
    {
        using var rig = new MusicRig(beforeHall: () => Keys.SongBest("EN101").Set(1));
        var first = rig.RowOf("EN101");
        first.play!.OnClick.Invoke();
        rig.Until(() => Music.IsPlaying && Music.Clip == Clips.GetClip("EN101"), "the first preview did not start");
        var second = rig.RowOf("EN102");
        second.play!.OnClick.Invoke();
        rig.Until(() => Music.IsPlaying && Music.Clip == Clips.GetClip("EN102"), "the second preview did not start");
        // A precondition: EN101 must still be in memory after EN102 has played, or the frame count
        // below would measure loading.
        Assert.True(Clips.HasClip("EN101"));

        // The click lands in a frame's input step; the clip must be heard by the end of the next.
        first = rig.RowOf("EN101");
        first.play!.OnClick.Invoke();
        var frames = 0;
        // Capped at 10 frames, so a clip that never starts fails the range check instead of
        // looping for ever.
        while (!(Music.IsPlaying && Music.Clip == Clips.GetClip("EN101")) && frames < 10)
        {
            rig.Step();
            frames++;
        }

        Assert.InRange(frames, 0, 2);
        Assert.True(MusicRig.Shown(first.pause));
    }

    [Fact]
    public void A_paused_preview_resumes_where_it_was_in_the_hall()
    {
        using var rig = new MusicRig(beforeHall: () => Keys.SongBest("EN101").Set(1));
        var row = rig.RowOf("EN102");
        row.play!.OnClick.Invoke();
        rig.Until(() => Music.IsPlaying, "the preview did not start");
        rig.RunFor(1);
        row.pause!.OnClick.Invoke();
        var at = Music.Time;
        Assert.True(MusicRig.Shown(row.play));
        // Time passes while paused, so a source that had kept running would be well beyond the
        // range allowed below.
        rig.RunFor(0.5);

        row.play.OnClick.Invoke();
        rig.Step();
        Assert.True(Music.IsPlaying);
        // The preview had already run for a second, so a restart from its starting point would
        // fall below the paused position and fail.
        Assert.InRange(Music.Time, at, at + 0.1f);
        Assert.True(MusicRig.Shown(row.pause));
    }

    [Fact]
    public void A_preview_whose_clip_cannot_be_had_stops_the_spinner_and_shows_play()
    {
        using var rig = new MusicRig();
        var info = MusicRig.Songs._clipInfos["EN110"];
        // Points the clip at a place where the download is expected to fail. It must be set before
        // the tap, which starts the load.
        info.HttpPath = "http://127.0.0.1:1/bgm/EN110.mp3";
        var row = rig.RowOf("EN110");
        row.play!.OnClick.Invoke();
        Assert.True(MusicRig.Shown(row.dowloding));

        rig.Until(() => !MusicRig.Shown(row.dowloding), "the spinner kept turning");
        Assert.True(MusicRig.Shown(row.play));
        Assert.False(MusicRig.Shown(row.pause));
    }

    [Fact]
    public void A_long_title_scrolls_only_on_the_previewing_row_and_wraps_round_to_the_right()
    {
        using var rig = new MusicRig(sixtySongs: true);
        var row = rig.RowOf("EN131");
        var title = (RectTransform)row.SceneObject.Find("view_rect_music/music_name")!.Transform;
        var view = title.Parent as RectTransform;
        rig.RunFor(0.5);
        // At rest the title sits at the left edge of its view, and half a second without a preview
        // must not move it.
        Assert.Equal(-view!.Rect.Width / 2f, title.LocalPosition.X);

        row.play!.OnClick.Invoke();
        rig.Until(() => MusicRig.Shown(row.pause), "the preview did not start");
        var before = title.LocalPosition.X;
        rig.RunFor(0.5);
        // The title moves left at animSpeed units a second, so half a second covers 0.5 *
        // animSpeed, with a tenth either way for frame timing.
        Assert.InRange(before - title.LocalPosition.X, 0.45f * row.animSpeed, 0.55f * row.animSpeed);

        // The title starts left of centre and moves further left, so a positive X can only come
        // after it has jumped to the right side.
        rig.Until(() => title.LocalPosition.X > 0f, "the title did not wrap round");
        Assert.InRange(title.LocalPosition.X, (view.Rect.Width / 2f) - row.animSpeed, view.Rect.Width / 2f);
    }

    [Fact]
    public void The_heart_toggles_yes_then_no_and_a_locked_song_shows_the_lock_until_it_is_unlocked()
    {
        using var rig = new MusicRig();
        var row = rig.RowOf("EN101");
        // An untouched heart is stored as empty, not "no". The first click gives "yes" and the
        // second "no", never empty again.
        Assert.Equal("", Keys.SongLove("EN101").Get());
        Assert.False(row.love);
        row.SceneObject.Find("love")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("yes", Keys.SongLove("EN101").Get());
        row.SceneObject.Find("love")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("no", Keys.SongLove("EN101").Get());

        var locked = rig.RowOf("EN110");
        Assert.True(MusicRig.Shown(locked.SceneObject.Find("lock")));
        Assert.False(MusicRig.Shown(locked.SceneObject.Find("love")));
        MusicRig.Wallet.CoinNum = 1000;
        locked.coinBtn!.OnClick.Invoke();
        // Checked straight after the click with no frame in between, so the row must redraw itself
        // during the purchase.
        Assert.False(MusicRig.Shown(locked.SceneObject.Find("lock")));
        Assert.True(MusicRig.Shown(locked.SceneObject.Find("love")));
    }

    [Fact]
    public void A_tap_on_the_song_marked_as_playing_starts_it_again_when_the_source_holds_another_clip()
    {
        using var rig = new MusicRig(beforeHall: () => Keys.SongBest("EN101").Set(1));
        var row = rig.RowOf("EN102");
        row.play!.OnClick.Invoke();
        rig.Until(() => Music.IsPlaying && Music.Clip == Clips.GetClip("EN102"), "the preview did not start");

        // Something else took the music source without telling the rows.
        var other = rig.RowOf("EN101");
        other.play!.OnClick.Invoke();
        rig.Until(() => Clips.HasClip("EN101"), "the other clip did not arrive");
        // Puts the mark back on EN102 while EN101's clip is in memory and the source is paused, so
        // the mark and the source disagree. Resuming by the mark alone would play the wrong song.
        MusicRig.Songs.NowPlayBgmID = "EN102";
        SoundManager.Instance!.AudioPause();

        row = rig.RowOf("EN102");
        row.play!.OnClick.Invoke();
        rig.Until(() => Music.IsPlaying, "nothing plays");
        Assert.Same(Clips.GetClip("EN102"), Music.Clip);
        // The song starts again at its preview point and does not take over the position of the
        // clip that was paused.
        Assert.InRange(Music.Time, 26.1f, 26.4f);
    }

    [Fact]
    public void A_re_bound_row_scrolls_its_new_name_by_the_new_names_width()
    {
        using var rig = new MusicRig(sixtySongs: true);
        var row = rig.RowOf("EN131");
        var title = (RectTransform)row.SceneObject.Find("view_rect_music/music_name")!.Transform;
        var view = (RectTransform)title.Parent!;
        var longWidth = title.Rect.Width;

        row.InitInfo(MusicRig.Songs.itemList["EN142"], null, MusicSprites.LoveStyle, MusicSprites.NanduStyle, MusicSprites.StarStyle, null);
        var width = row.SceneObject.Find("view_rect_music/music_name")!.GetComponent<Tavrune.Engine.UI.Text>()!.PreferredWidth;
        // If both names had the same width, a row that kept the old one would pass the checks
        // below.
        Assert.NotEqual(longWidth, width);
        Assert.Equal(width, title.Rect.Width, 3);
        // The scroll ends once the whole name has left the view, with 10 units to spare. For a
        // view 200 wide and a name 150 wide, that is -(100 + 150 + 10) = -260.
        Assert.Equal(-((view.Rect.Width / 2f) + width + 10f), row.v3_music_targetPos.X, 3);
    }
}

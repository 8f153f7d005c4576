/*
 * Drives the hall's song list through its tabs, favourites column, search and automatic song
 * recommendation. Each test builds a MusicRig, which boots the hall and waits for the list to
 * fill, then acts through the page's controls and reads back ids, positions or the shared music
 * source. Stored settings that should shape the first recommendation are written in the beforeHall
 * callback, because the hall may recommend a song as soon as it is up. Recommendations and row
 * previews play through the same audio source and share NowPlayBgmID, so the last tests check
 * which of the two wins.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Hall.Music;

[Trait("Category", "SceneFlow")]
public sealed class SongListTests
{
    /// <summary>
    /// Read through the page on each use, because a test that loads the hall again would otherwise
    /// hold on to the earlier one.
    /// </summary>
    private static MusicContent Content => MusicRig.Page.Content;

    private static UIList List => MusicRig.Page.List;

    /// <summary>Every song played: only the result screen's song can be recommended.</summary>
    private static void AllPlayed()
    {
        // A stored best score counts a song as played. Tests that pass this as beforeHall start
        // with no recommendation, then set ResultID themselves to decide when one becomes
        // possible.
        foreach (var id in MusicCenter.Instance!.SongIDs)
        {
            Keys.SongBest(id).Set(1);
        }
    }

    [Fact]
    public void Each_filter_comes_back_where_it_was_left_its_first_leave_included()
    {
        using var rig = new MusicRig(sixtySongs: true);
        List.JumpToIndex(10);
        rig.Step();

        rig.Tab(1);
        // A filter opened for the first time starts at 0 and does not inherit the 10 of the list
        // just left.
        Assert.Equal((ListMode.Hard, 0), (Content.mode, List.CurIndex));
        Assert.All(Content.ListIds, id => Assert.Equal("hard", MusicRig.Songs.itemList[id].ex_level));
        List.JumpToIndex(12);
        rig.Step();

        rig.Tab(0);
        // Each filter keeps its own index: ALL returns to 10 although Hard has since moved to 12,
        // and Hard then returns to 12.
        Assert.Equal((ListMode.ALL, 10), (Content.mode, List.CurIndex));
        rig.Tab(1);
        Assert.Equal((ListMode.Hard, 12), (Content.mode, List.CurIndex));
        rig.Tab(2);
        Assert.All(Content.ListIds, id => Assert.Equal("superhard", MusicRig.Songs.itemList[id].ex_level));
    }

    [Fact]
    public void Level_tabs_list_in_catalogue_order_and_all_songs_in_play_order()
    {
        using var rig = new MusicRig(sixtySongs: true);
        Assert.Equal(MusicRig.Songs.SongIDs, Content.ListIds);
        rig.Tab(2);
        // itemList.Values gives catalogue order, while the unfiltered list is compared with
        // SongIDs, the play order.
        var superhard = MusicRig.Songs.itemList.Values.Where(s => s.ex_level == "superhard").Select(s => s.musicId);
        Assert.Equal(superhard, Content.ListIds);
    }

    [Fact]
    public void A_tab_change_stops_the_list_gliding()
    {
        using var rig = new MusicRig(sixtySongs: true);
        // A fast glide is under way when the tab changes. If it survived, the three frames below
        // would carry the new list away from its first row.
        MusicRig.Page.Scroll.Velocity = new Vector2(0f, 4000f);
        rig.Tab(1);
        rig.Step(3);
        Assert.Equal(Vector2.Zero, MusicRig.Page.Scroll.Velocity);
        Assert.Equal(0, List.CurIndex);
    }

    [Fact]
    public void Back_on_the_music_page_all_songs_show_where_they_were_left_and_the_favourites_tab_takes_a_click_again()
    {
        using var rig = new MusicRig(beforeHall: () => Keys.SongLove("EN102").Set("yes"));
        List.JumpToIndex(5);
        rig.Step();
        rig.Tab(3);
        Assert.True(MusicRig.Page.LoveComtent.SceneObject.ActiveSelf);

        // The event alone must restore the ALL list at index 5, hide the favourites column and
        // move the selected tab from 3 back to 0.
        EventCenter.Dispatch(EventEnum.OpenMusic);
        rig.Step();
        Assert.Equal((ListMode.ALL, 5), (Content.mode, List.CurIndex));
        Assert.False(MusicRig.Page.LoveComtent.SceneObject.ActiveSelf);
        Assert.True(MusicRig.Page.Tabs.toggles[0].IsOn);
        Assert.False(MusicRig.Page.Tabs.toggles[3].IsOn);

        // The toggle was switched off by the event, so switching it on is a real change and must
        // open the column again.
        rig.Tab(3);
        Assert.True(MusicRig.Page.LoveComtent.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Favourites_list_in_play_order_between_header_and_footer_73_apart()
    {
        using var rig = new MusicRig(beforeHall: () =>
        {
            // Stored in a different order from the one expected below, so a list that followed the
            // order of storing would fail.
            foreach (var id in (string[])["EN105", "EN111", "EN102"])
            {
                Keys.SongLove(id).Set("yes");
            }
        });
        rig.Tab(3);
        rig.RunFor(1);

        var box = MusicRig.Page.LoveComtent;
        var children = Enumerable.Range(0, box.ChildCount).Select(i => box.GetChild(i).SceneObject).ToList();
        // One header, three favourites and one footer.
        Assert.Equal(5, children.Count);
        var rows = children.Skip(1).Take(3).Select(c => c.GetComponent<LittleItem>()!).ToList();
        Assert.Equal(["EN102", "EN111", "EN105"], rows.Select(r => r.item!.musicId));
        // Row i, counted from 0, sits at -73 * (i + 1). The footer takes the next place, -73 * 4 =
        // -292.
        Assert.Equal([-73f, -146f, -219f], rows.Select(r => r.Rect.AnchoredPosition.Y));
        Assert.All(rows, r => Assert.Equal(r.Rect.Rect.Width / 2f, r.Rect.AnchoredPosition.X, 3));
        Assert.Equal(new Vector2(0f, -15f), ((RectTransform)children[0].Transform).AnchoredPosition);
        Assert.Equal(new Vector2(0f, -292f), ((RectTransform)children[4].Transform).AnchoredPosition);

        // Tall enough for the footer to scroll into view.
        Assert.True(box.SizeDelta.Y >= 292f + 20f, "the column is " + box.SizeDelta.Y + " tall");

        // From a favourites row: a coin shortage opens the list's popup, a tap previews.
        var locked = rows[1];
        // This is EN111. Nothing here sets the wallet, so the step relies on the starting balance
        // being below the price; otherwise the click would unlock the song and open no popup.
        locked.coinBtn!.OnClick.Invoke();
        rig.RunFor(0.3);
        Assert.Equal("<color=red>200</color>/400", MusicRig.Page.Popup.coin!.Content);
        MusicRig.Page.Popup.close!.OnClick.Invoke();
        rig.RunFor(0.2);

        rows[0].play!.OnClick.Invoke();
        var clips = MusicRig.Songs.SongLoader!;
        // The source may already be playing a recommendation, so IsPlaying alone would not prove
        // that the tapped song started.
        rig.Until(() => SoundManager.Instance!._audioSource!.IsPlaying && SoundManager.Instance._audioSource.Clip == clips.GetClip("EN102"), "the favourite did not preview");
        Assert.True(MusicRig.Shown(rows[0].pause));
    }

    [Fact]
    public void With_no_favourite_the_column_shows_the_header_and_the_footer_at_minus_73()
    {
        using var rig = new MusicRig();
        rig.Tab(3);
        rig.RunFor(1);
        var box = MusicRig.Page.LoveComtent;
        Assert.Equal(2, box.ChildCount);
        // With no rows between them, the footer takes the place the first row would have had.
        Assert.Equal(-73f, ((RectTransform)box.GetChild(1)).AnchoredPosition.Y);
    }

    [Fact]
    public void Search_ignores_case_lists_hits_in_catalogue_order_and_an_empty_text_lists_every_song_in_play_order()
    {
        using var rig = new MusicRig(sixtySongs: true);
        var tabs = MusicRig.Page.Tabs;
        tabs.btnSeach!.OnClick.Invoke();
        rig.Step(2);
        var search = MusicRig.Page.Search;
        Assert.True(search.SceneObject.ActiveInHierarchy);
        Assert.False(Content.SceneObject.ActiveInHierarchy);
        Assert.Equal(MusicRig.Songs.SongIDs, search.ids);

        search.field!.Content = "ne";
        rig.Step();
        // The expected hits are worked out separately: name or singer contains the text in any
        // case, in catalogue order.
        var expected = MusicRig.Songs.itemList.Values
            .Where(s => s.musicName.Contains("ne", StringComparison.OrdinalIgnoreCase) || s.singerName.Contains("ne", StringComparison.OrdinalIgnoreCase))
            .Select(s => s.musicId).ToList();
        Assert.Equal(expected, search.ids);
        // Guards against a case-sensitive search, since the lower-case query has to meet the
        // capital N of "Neon".
        Assert.Contains(search.ids, id => MusicRig.Songs.itemList[id].musicName.StartsWith("Neon", StringComparison.Ordinal));

        search.field.Content = "灯笼";
        rig.Step();
        Assert.All(search.ids, id => Assert.Contains("灯笼", MusicRig.Songs.itemList[id].musicName, StringComparison.Ordinal));
        // Assert.All passes on an empty list, so this is what proves that there were hits.
        Assert.NotEmpty(search.ids);

        search.field.Content = "no such song at all";
        rig.Step();
        Assert.Empty(search.ids);

        search.clear!.OnClick.Invoke();
        rig.Step();
        Assert.Equal(MusicRig.Songs.SongIDs, search.ids);
        Assert.Equal(string.Empty, search.field.Content);

        // Rows of the search list report their place as the search.
        Assert.All(search.GetComponentInChildren<UIList>()!.GetRendererElements(), e => Assert.Equal("search", e.Com!.Transform.Parent!.SceneObject.Tag));

        search.btnClose!.OnClick.Invoke();
        rig.Step();
        Assert.False(search.SceneObject.ActiveSelf);
        Assert.True(Content.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_recommendation_is_the_first_song_never_played_won_or_recommended_before_the_result_screens_song()
    {
        using var rig = new MusicRig(beforeHall: () =>
        {
            // EN101 is ruled out by its best score and EN102 by its win. EN103 is the first song
            // left and must come before EN104, the result screen's song.
            Keys.SongBest("EN101").Set(900);
            Keys.SongWin("EN102").Set(true);
            MusicCenter.Instance!.ResultID = "EN104";
        });
        var source = SoundManager.Instance!._audioSource!;
        var clips = MusicRig.Songs.SongLoader!;
        rig.Until(() => MusicRig.Songs.NowPlayBgmID.Length > 0, "nothing was recommended");

        Assert.Equal("EN103", MusicRig.Songs.NowPlayBgmID);
        Assert.Same(clips.GetClip("EN103"), source.Clip);
        Assert.True(source.Loop);
        // Playback starts at the song's preview point, not at zero. The 0.2 s window leaves room
        // for the frames that pass before the check.
        Assert.InRange(source.Time, 23.2f, 23.4f);
    }

    [Fact]
    public void Each_visit_recommends_a_new_song_until_none_is_left_then_only_the_result_screens_and_none_without_it()
    {
        using var rig = new MusicRig(beforeHall: () =>
        {
            // Leaves only the first three songs in play order unplayed, so visits 0 to 2 should
            // give EN101, EN102 and EN103, one each.
            foreach (var id in MusicCenter.Instance!.SongIDs.Skip(3))
            {
                Keys.SongBest(id).Set(1);
            }
        });
        var seen = new List<string>();
        for (var visit = 0; visit < 5; visit++)
        {
            if (visit == 3)
            {
                // No unplayed song is left by now, so EN110 is recommended although it has a best
                // score. The next visit clears ResultID and must get nothing.
                MusicRig.Songs.ResultID = "EN110";
            }

            if (visit == 4)
            {
                MusicRig.Songs.ResultID = string.Empty;
            }

            if (visit > 0)
            {
                // Cleared before the reload, so that the wait below sees this visit's
                // recommendation and not the id left by the last one.
                MusicRig.Songs.NowPlayBgmID = string.Empty;
                Scenes.Load("Hall");
                rig.Step(2);
            }

            // The last visit expects no song, so there is nothing to wait for. The half second
            // that follows gives a wrong recommendation time to show itself.
            var done = visit == 4 ? (Func<bool>)(() => true) : () => MusicRig.Songs.NowPlayBgmID.Length > 0;
            rig.Until(done, "visit " + visit + " recommended nothing");
            rig.RunFor(0.5);
            seen.Add(MusicRig.Songs.NowPlayBgmID);
        }

        Assert.Equal(["EN101", "EN102", "EN103", "EN110", ""], seen);
    }

    [Fact]
    public void A_preview_start_that_is_not_a_number_recommends_nothing_and_the_row_previews_from_the_start()
    {
        using var rig = new MusicRig(sixtySongs: true, beforeHall: () =>
        {
            // Makes EN141 the only candidate, so its unreadable preview start cannot be hidden by
            // another song being recommended instead.
            foreach (var id in MusicCenter.Instance!.SongIDs.Where(id => id != "EN141"))
            {
                Keys.SongBest(id).Set(1);
            }
        });
        Assert.Equal("soon", MusicRig.Songs.itemList["EN141"].ex_listen);
        // The absence of a recommendation cannot be awaited, so the test gives it a full second to
        // appear.
        rig.RunFor(1);
        Assert.Equal(string.Empty, MusicRig.Songs.NowPlayBgmID);
        Assert.Equal(60, Content.ListIds.Count);

        var row = rig.RowOf("EN141");
        row.play!.OnClick.Invoke();
        var source = SoundManager.Instance!._audioSource!;
        rig.Until(() => source.IsPlaying && source.Clip == MusicRig.Songs.SongLoader!.GetClip("EN141"), "the row did not preview");
        // The same unreadable start does not block a tap: the preview falls back to the beginning
        // of the clip.
        Assert.InRange(source.Time, 0f, 0.2f);
    }

    [Fact]
    public void A_late_recommendation_does_not_cut_into_the_players_own_preview()
    {
        using var rig = new MusicRig(beforeHall: AllPlayed);
        // Set only after the hall is up, so that EN124 is first requested by the TryPlayTJ call
        // below.
        MusicRig.Songs.ResultID = "EN124";
        var chosen = rig.RowOf("EN101");
        // The recommendation is requested first and the tap follows at once, before any frame has
        // run, so the recommended clip arrives when the player has already chosen.
        Content.TryPlayTJ();
        chosen.play!.OnClick.Invoke();
        var clips = MusicRig.Songs.SongLoader!;
        // Both clips must be in, or the test could pass merely because the recommendation had not
        // arrived yet.
        rig.Until(() => clips.HasClip("EN124") && clips.HasClip("EN101"), "the clips did not arrive");
        rig.Step(2);

        Assert.Equal("EN101", MusicRig.Songs.NowPlayBgmID);
        Assert.Same(clips.GetClip("EN101"), SoundManager.Instance!._audioSource!.Clip);
        // A recommendation that was dropped must not gain an entry in halltuijian.
        Assert.False(MusicRig.Songs.halltuijian.ContainsKey("EN124"));
    }

    [Fact]
    public void A_recommendation_that_arrives_after_the_hall_was_left_is_not_played()
    {
        using var rig = new MusicRig(beforeHall: AllPlayed);
        MusicRig.Songs.ResultID = "EN123";
        Content.TryPlayTJ();
        // Leaves the hall while the clip is still on its way. The load itself goes on, and the
        // wait below relies on that.
        Scenes.Load("LoadGame");
        rig.Until(() => MusicRig.Songs.SongLoader!.HasClip("EN123"), "the clip did not arrive");
        rig.Step(2);

        Assert.NotSame(MusicRig.Songs.SongLoader!.GetClip("EN123"), SoundManager.Instance!._audioSource!.Clip);
        Assert.Equal(string.Empty, MusicRig.Songs.NowPlayBgmID);
    }
}

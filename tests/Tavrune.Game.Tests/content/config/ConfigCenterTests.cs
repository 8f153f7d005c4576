/*
 * Drives the configuration centre against a settings store in a temp folder and a catalogue that
 * answers when a test tells it to, so each stage of a load can be checked. A test prepares the
 * store, the key table or the catalogue, calls the centre, answers the waiting loads and then
 * compares cached members with stored keys. Restart puts a new host and an empty catalogue over
 * the same folder, so what is still known afterwards came from the store. The label probe and the
 * road load wait in one queue, which is why several probe tests bring the roads in first.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Splines;
using Tavrune.Engine.Storage;
using Tavrune.Game.Content;
using static Tavrune.Game.Tests.Content.ProbeTables;
using static Tavrune.Game.Tests.Content.SavedGame;

namespace Tavrune.Game.Tests.Content;

/// <summary>The configuration centre: stored switches and counters, the region probe, road splines and rules.</summary>
public sealed class ConfigCenterTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no case sees the settings, tables or
    /// pending loads of another.
    /// </summary>
    private readonly SavedGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Read through the game each time, because Restart replaces the catalogue; a kept reference
    /// would still show the requests of the run before.
    /// </summary>
    private FakeCatalogue Catalogue => game.Catalogue;

    [Fact]
    public void A_counter_never_reads_lower_than_this_run_counted_and_its_setter_writes_both()
    {
        Config.Play_num = 7;
        // Writes past the setter, so the cache holds 7 and the store 5; the getter must answer
        // with the larger.
        StoredSettings.SetEncryptedInt("play_num", 5);
        Assert.Equal(7, Config.Play_num);

        // A larger stored value is taken into the cache.
        StoredSettings.SetEncryptedInt("play_num", 9);
        Assert.Equal(9, Config.Play_num);
        // Comes after the property read, since that read is what takes the stored 9 into the
        // cached member.
        Assert.Equal(9, Config.play_num);

        Config.Finished_Num = 2;
        Assert.Equal(2, StoredSettings.GetEncryptedInt("finished_num"));
        game.Restart();
        Assert.Equal(2, Config.Finished_Num);
        // The 9 was written straight to the store and never passed through the setter, yet it is
        // what the new run reads.
        Assert.Equal(9, Config.Play_num);
    }

    [Fact]
    public void Offsets_and_switches_read_the_store_and_keep_what_was_set_after_a_restart()
    {
        StoredSettings.SetEncryptedFloat("alignment", 0.1f);
        Config.Init();
        Assert.Equal(0.1f, Config.alignment_offset);
        Assert.Equal(0.1f, Config.Alignment_offset);
        // Reading the offset must leave the stored value as it was.
        Assert.Equal(0.1f, StoredSettings.GetEncryptedFloat("alignment"));

        Config.Rl_speed_offset = 12f;
        Config.LowFpsUser = true;
        Config.IsHitEffict = false;
        Config.IsNewPlayer = false;
        Config.SetUserLanguage("ChineseSimplified");
        game.Restart();
        // The lower-case members checked below are cached copies, so the new run needs Init before
        // they reflect the store.
        Config.Init();

        Assert.Equal(12f, Config.rl_speed_offset);
        Assert.True(Config.LowFpsUser);
        Assert.False(Config.isHitEffict);
        // Nothing in this test sets vibration, so this is the default of an absent switch, next to
        // the switches that were stored.
        Assert.True(Config.isVibration);
        Assert.False(Config.isNewPlayer);

        // The cached language is only what was last read or set.
        Assert.Equal("NoSet", Config.UserLanguage);
        // This call reads the store and fills UserLanguage; swapping it with the check above would
        // hide that Init leaves the language unread.
        Assert.Equal("ChineseSimplified", Config.GetUserLanguage());
        Assert.Equal("ChineseSimplified", Config.UserLanguage);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(-1, true)]
    public void A_stored_switch_is_on_when_present_and_not_zero_and_takes_its_default_when_absent(int? stored, bool reads)
    {
        // The null case writes nothing, so the key stays absent and the default, on, is returned.
        // A stored 0 is the one value here that reads as off; 7 and -1 count as on just like 1.
        if (stored is { } value)
        {
            StoredSettings.SetInt("isScreenVibration", value);
        }

        Assert.Equal(reads, Config.IsScreenVibration);
    }

    [Fact]
    public void Country_id_is_kept_and_shown_on_the_developer_overlay()
    {
        var shown = new List<string>();
        // The hook is static and outlives this test, so the old one is put back in a finally
        // block. Otherwise later country changes would still be added to this list.
        var previous = ConfigCenter.ShowCountryOnOverlay;
        ConfigCenter.ShowCountryOnOverlay = shown.Add;
        try
        {
            Config.country_ID = "mx";
        }
        finally
        {
            ConfigCenter.ShowCountryOnOverlay = previous;
        }

        Assert.Equal("mx", Config.CID);
        Assert.Equal(["mx"], shown);
    }

    [Theory]
    [InlineData("", "US", false)]
    [InlineData("   ", "US", false)]
    [InlineData("MX", "MX", true)]
    public void Once_the_probe_has_run_the_stored_label_decides_without_any_load(string stored, string label, bool hasAA)
    {
        StoredSettings.SetEncryptedString("AALable", stored);
        // A stored 1 marks the probe as finished, so the label alone decides: a blank one becomes
        // US without the asset flag, while MX is kept and sets it.
        StoredSettings.SetInt("fenbao125", 1);
        var called = 0;

        Config.GetAALable(() => called++);

        Assert.Equal(1, called);
        Assert.Equal((label, hasAA), (Config.AALable, Config.hasAA));
        // Only probe keys are ruled out, because the same call may ask for the roads, which are
        // not loaded here.
        Assert.DoesNotContain(Catalogue.Asked, a => a.StartsWith("probe", StringComparison.Ordinal));
    }

    [Fact]
    public void The_probe_tries_one_row_at_a_time_in_id_order_and_stores_the_first_label_whose_asset_exists()
    {
        RoadsLoaded();
        UseAAKeyRows((1, "MX", "probe_mx"), (2, "PH", "probe_ph"), (3, "BR", "probe_br"));
        // Only row 3 has an asset, so the probe has to pass two "not found" answers before it can
        // settle on BR.
        Catalogue.Keys["probe_br"] = ProbeAsset("probe_br");
        var called = 0;

        Config.GetAALable(() => called++);
        // Row 2 is not requested until row 1 has been answered, and the callback waits until the
        // last answer.
        Assert.Equal(["probe_mx"], Catalogue.Pending);
        Catalogue.Answer();
        Assert.Equal(["probe_ph"], Catalogue.Pending);
        Assert.Equal(0, called);
        Catalogue.Answer();
        Catalogue.Answer();

        Assert.Equal(1, called);
        Assert.Equal(["probe_mx", "probe_ph", "probe_br"], Catalogue.Asked.Where(a => a.StartsWith("probe", StringComparison.Ordinal)));
        Assert.Equal(1, Catalogue.MostPending);
        Assert.Equal(("BR", true), (Config.AALable, Config.hasAA));
        Assert.Equal(1, game.Host.Logs.Count(LogLevel.Info, "HasAA遍历"));

        // The next start takes the stored label without probing.
        game.Restart();
        // The new catalogue holds no keys, so a fresh probe would end on US; BR can only come from
        // the store.
        Config.GetAALable(() => called++);
        Assert.Equal(2, called);
        Assert.Equal(("BR", true), (Config.AALable, Config.hasAA));
        Assert.DoesNotContain(Catalogue.Asked, a => a.StartsWith("probe", StringComparison.Ordinal));
    }

    [Fact]
    public void A_probe_that_finds_no_asset_ends_with_US_unstored_and_never_probes_again()
    {
        RoadsLoaded();
        UseAAKeyRows((1, "MX", "probe_mx"), (2, "PH", "probe_ph"));
        var called = 0;

        Config.GetAALable(() => called++);
        Catalogue.AnswerAll();

        Assert.Equal(1, called);
        Assert.Equal(("US", false), (Config.AALable, Config.hasAA));
        // The fallback label is not written, but the probe is marked as done. The next start
        // therefore finds the mark without a label and returns US with no load.
        Assert.False(StoredSettings.HasEncryptedKey("AALable"));
        Assert.Equal(1, StoredSettings.GetInt("fenbao125"));

        game.Restart();
        Config.GetAALable(() => called++);
        Assert.Equal(2, called);
        Assert.Equal(("US", false), (Config.AALable, Config.hasAA));
        Assert.DoesNotContain(Catalogue.Asked, a => a.StartsWith("probe", StringComparison.Ordinal));
    }

    [Fact]
    public void A_probe_whose_first_row_is_missing_settles_on_US_instead_of_failing_the_start()
    {
        RoadsLoaded();
        // The probe begins at id 1, which this table lacks. It stops there with a warning and
        // calls back at once, without going on to the existing row 2.
        UseAAKeyRows((2, "PH", "probe_ph"));
        var called = 0;

        Config.GetAALable(() => called++);

        Assert.Equal(1, called);
        Assert.Equal(("US", false), (Config.AALable, Config.hasAA));
        Assert.Empty(Catalogue.Pending);
        Assert.Equal(1, game.Host.Logs.Count(LogLevel.Warning, "AAKey"));
    }

    [Fact]
    public void A_second_start_up_pass_during_a_probe_joins_it_instead_of_probing_twice()
    {
        RoadsLoaded();
        UseAAKeyRows((1, "MX", "probe_mx"), (2, "PH", "probe_ph"));
        Catalogue.Keys["probe_ph"] = ProbeAsset("probe_ph");
        var calls = new List<string>();

        Config.GetAALable(() => calls.Add("first"));
        // Made while row 1 still waits: the second callback is queued behind the first, and one
        // probe serves both. A second probe would raise MostPending to 2.
        Config.GetAALable(() => calls.Add("second"));
        Catalogue.AnswerAll();

        Assert.Equal(["first", "second"], calls);
        Assert.Equal(1, Catalogue.MostPending);
        Assert.Equal(("PH", true), (Config.AALable, Config.hasAA));
    }

    [Fact]
    public void A_catalogue_that_answers_during_the_call_still_settles_the_label_once()
    {
        UseAAKeyRows((1, "MX", "probe_mx"), (2, "PH", "probe_ph"), (3, "BR", "probe_br"));
        // Each answer now arrives before the load call has returned, so the step to the next row
        // runs inside the previous request. Three misses in a row must still end in a single
        // callback.
        Catalogue.AnswerAtOnce = true;
        var called = 0;

        Config.GetAALable(() => called++);

        Assert.Equal(1, called);
        Assert.Equal(("US", false), (Config.AALable, Config.hasAA));
    }

    [Fact]
    public void Without_a_connected_catalogue_the_probe_fails_at_the_end_of_the_frame_and_settles_on_US_for_this_start_only()
    {
        // Takes the fake away. The load then reports its failure when the host steps, not during
        // the call, hence the count of 0 before Step.
        AssetCatalogueRegistry.Reset();
        var called = 0;

        Config.GetAALable(() => called++);
        Assert.Equal(0, called);
        game.Host.Step();

        Assert.Equal(1, called);
        Assert.Equal(("US", false), (Config.AALable, Config.hasAA));
        // A failure is no answer about the assets, so the probe is not marked as done.
        Assert.False(StoredSettings.HasKey("fenbao125"));
    }

    [Fact]
    public void An_unreachable_host_settles_this_start_on_US_but_leaves_the_probe_to_run_again()
    {
        RoadsLoaded();
        UseAAKeyRows((1, "MX", "probe_mx"), (2, "PH", "probe_ph"));
        Catalogue.Keys["probe_ph"] = ProbeAsset("probe_ph");
        var called = 0;

        // Row 1 answers "not found", then the host goes down before row 2.
        Config.GetAALable(() => called++);
        Catalogue.Answer();
        // The request for row 2 is already waiting. The fake looks at this flag when it answers,
        // so that request ends as failed and not as "not found".
        Catalogue.Unreachable = true;
        Catalogue.Answer();

        Assert.Equal(1, called);
        Assert.Equal(("US", false), (Config.AALable, Config.hasAA));
        // With neither key written, a later pass is free to probe again; marking it done here
        // would fix US for good although row 2 has an asset.
        Assert.False(StoredSettings.HasKey("fenbao125"));
        Assert.False(StoredSettings.HasEncryptedKey("AALable"));

        // The start-up retry probes again, from the row that got no answer.
        Catalogue.Unreachable = false;
        Config.GetAALable(() => called++);
        Catalogue.AnswerAll();

        Assert.Equal(2, called);
        Assert.Equal(("PH", true), (Config.AALable, Config.hasAA));
        // The retry resumes at row 2 within the same run. Starting over would have asked for
        // probe_mx a second time.
        Assert.Equal(["probe_mx", "probe_ph", "probe_ph"], Catalogue.Asked.Where(a => a.StartsWith("probe", StringComparison.Ordinal)));
        Assert.Equal(1, StoredSettings.GetInt("fenbao125"));
    }

    [Fact]
    public void Road_splines_are_the_first_spline_of_each_road_template_in_the_catalogue_order()
    {
        var first = RoadTemplate("road_a", seed: 1);
        // Its spline sits on an inactive child, so the search has to go below the template's root
        // and include inactive objects.
        var nested = RoadTemplate("road_b", seed: 2, nested: true);
        Catalogue.Labels["Road"] = [first.Template, nested.Template];

        Config.Init();
        // Init only asks for the roads; they count as loaded once the catalogue has answered.
        Assert.False(Config.roadSplinesLoaded);
        Catalogue.Answer();

        Assert.True(Config.roadSplinesLoaded);
        Assert.Equal([first.Spline, nested.Spline], Config.roadSplines);

        // The fixed seed makes the draws repeatable. With two roads and even odds, 40 draws would
        // miss one of them about twice in 2^40 tries.
        Rng.Seed(5);
        var picked = new HashSet<Spline>();
        for (var i = 0; i < 40; i++)
        {
            Config.RandomLevelSpline();
            picked.Add(Config.levelSpline ?? throw new InvalidOperationException("no level spline"));
        }

        Assert.Equal(2, picked.Count);

        // Loaded once: a later start-up pass asks for nothing more.
        Config.GetAALable(() => { });
        Assert.Equal(1, Catalogue.Asked.Count(a => a == "Road"));
    }

    [Fact]
    public void Templates_without_a_spline_are_skipped_and_a_road_label_without_any_is_not_loaded_but_asked_again_on_retry()
    {
        // With the probe marked as done, the label settles from the store and the road request is
        // the only one in the queue, so a single Answer reaches it.
        StoredSettings.SetInt("fenbao125", 1);
        Catalogue.Labels["Road"] = [SceneObject.CreateTemplate("empty_road"), SceneObject.CreateTemplate("another_empty_road")];

        Config.Init();
        Catalogue.Answer();

        Assert.False(Config.roadSplinesLoaded);
        Assert.Empty(Config.roadSplines);
        // One warning for each template without a spline, then one error because the whole label
        // gave none.
        Assert.Equal(2, game.Host.Logs.Count(LogLevel.Warning, "没有样条"));
        Assert.Equal(1, game.Host.Logs.Count(LogLevel.Error, "Road"));

        // The retry of the start-up loading settles the label again, and asks again for the roads.
        var road = RoadTemplate("road_a", seed: 3);
        Catalogue.Labels["Road"] = [SceneObject.CreateTemplate("empty_road"), road.Template];
        Config.GetAALable(() => { });
        Catalogue.Answer();

        Assert.True(Config.roadSplinesLoaded);
        Assert.Equal([road.Spline], Config.roadSplines);
    }

    [Fact]
    public void A_failed_road_load_is_asked_again_by_the_start_up_retry_but_not_while_one_is_running()
    {
        StoredSettings.SetInt("fenbao125", 1);
        Config.Init();
        // The road request from Init is still waiting, so this pass must not add another.
        Config.GetAALable(() => { });
        Assert.Equal(["Road"], Catalogue.Pending);

        // The label holds nothing: the load fails.
        Catalogue.Answer();
        Assert.False(Config.roadSplinesLoaded);
        Assert.Equal(1, game.Host.Logs.Count(LogLevel.Error, "道路模板加载失败"));

        var road = RoadTemplate("road_a", seed: 4);
        Catalogue.Labels["Road"] = [road.Template];
        Config.GetAALable(() => { });
        Catalogue.Answer();

        Assert.True(Config.roadSplinesLoaded);
        Assert.Equal([road.Spline], Config.roadSplines);
        // One request from Init and one from the retry after the failure; the pass made in between
        // added none.
        Assert.Equal(2, Catalogue.Asked.Count(a => a == "Road"));
    }

    [Fact]
    public void Picking_a_level_spline_before_any_road_arrived_keeps_the_current_one_and_says_why()
    {
        // Init has not run, so the list of roads is empty. The pick logs an error and returns
        // instead of throwing, which leaves the spline null.
        Config.RandomLevelSpline();

        Assert.Null(Config.levelSpline);
        Assert.Equal(1, game.Host.Logs.Count(LogLevel.Error, "没有可用的道路样条"));
    }

    /// <summary>
    /// A new player gets rule0 whatever the position. Otherwise positions 0 to 3 give rule1 to
    /// rule4, and -1 gives rule0 with no difficulty. From 4 on the level text decides by exact
    /// case, so "Hard" falls to easy.
    /// </summary>
    [Theory]
    [InlineData(true, 5, "superhard", "rule0", NanduEnum.Easy)]
    [InlineData(true, -1, null, "rule0", NanduEnum.Easy)]
    [InlineData(false, 0, "superhard", "rule1", NanduEnum.Easy)]
    [InlineData(false, 1, null, "rule2", NanduEnum.Hard)]
    [InlineData(false, 2, "hard", "rule3", NanduEnum.Easy)]
    [InlineData(false, 3, null, "rule4", NanduEnum.Superhard)]
    [InlineData(false, -1, "hard", "rule0", null)]
    [InlineData(false, 4, "hard", "hard", NanduEnum.Hard)]
    [InlineData(false, 9, "superhard", "superhard", NanduEnum.Superhard)]
    [InlineData(false, 4, "Hard", "easy", NanduEnum.Easy)]
    [InlineData(false, 4, "easy", "easy", NanduEnum.Easy)]
    [InlineData(false, 4, null, "easy", NanduEnum.Easy)]
    public void The_rule_of_a_song_follows_the_new_player_flag_then_its_position_then_its_exact_level(
        bool newPlayer, int position, string? level, string rule, NanduEnum? difficulty)
    {
        Config.IsNewPlayer = newPlayer;

        // The difficulty belongs to the chosen rule, not to the level text: position 0 with
        // "superhard" still returns Easy.
        var (picked, nandu) = Config.LookUpRule(position, level);

        Assert.Equal(rule, picked.name);
        Assert.Equal(difficulty, nandu);
    }

    [Fact]
    public void A_run_takes_a_copy_of_its_rule()
    {
        var (rule, _) = Config.LookUpRule(4, "hard");
        // Changes only the returned rule. If it were shared with the centre, one run's change
        // would carry over into later songs.
        rule.boomP = 1f;

        Assert.Equal(0.25f, Config.hardRule.boomP);
        // Compares complete rules, so a change to any one of these tuning numbers shows up here.
        Assert.Equal(
            new BlockRule(
                name: "superhard", small: 0.2f, middle: 0.5f, big: 2f, moreBig: 2f, maxLine: 6,
                boomP: 0.4f, nearBoomP: 0f, middleBoomP: 0.6f, farBoomP: 0.4f, lr_boomP: 0.24f,
                maxBoomNumLight: 4, maxBoomNumHeavy: 3, boomCount: 80),
            Config.superHardRule);
        Assert.Equal(
            new BlockRule(
                name: "rule3", small: 0.37f, middle: 0.67f, big: 1.07f, moreBig: 1.1f, maxLine: 9,
                boomP: 0.15f, nearBoomP: 0.01f, middleBoomP: 0.28f, farBoomP: 0.72f, lr_boomP: 0f,
                maxBoomNumLight: 2, maxBoomNumHeavy: 2, boomCount: 20),
            Config.Rule3);
    }

    // Start-up passes also ask for the roads while they are not in; with them in, only probes wait.
    private void RoadsLoaded()
    {
        // Call this while nothing else waits, because Answer completes the oldest request.
        Catalogue.Labels["Road"] = [RoadTemplate("road", seed: 9).Template];
        Config.LoadRoadSplines();
        Catalogue.Answer();
        Assert.True(Config.roadSplinesLoaded);
    }

    /// <summary>
    /// Returns the spline next to its template, so a test can compare the centre's list with the
    /// very splines it built.
    /// </summary>
    private static (SceneObject Template, Spline Spline) RoadTemplate(string name, int seed, bool nested = false)
    {
        var template = SceneObject.CreateTemplate(name);
        var owner = nested ? new SceneObject("track", template.Transform) : template;
        if (nested)
        {
            owner.SetActive(false);
        }

        return (template, LevelSplineGenerator.Build(owner, seed));
    }
}

/*
 * Checks two things over the hall scene: the counters that show the wallet's coins and stars, and
 * the map that lists what the UI has on screen. The counters register callbacks with
 * CoinStarManager, so the tests change its numbers and read the labels, also while counters are
 * being destroyed. The map tests read UIMap.Snapshot directly, or let UIMapWriter save it to a
 * temporary folder and parse the file.
 */
using System.Numerics;
using System.Text.Json;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Foundation;

namespace Tavrune.Game.Tests.Hall;

/// <summary>The wallet's labels and the developer's map of the UI, over a loaded "Hall".</summary>
public sealed class HallCountersAndMapTests
{
    /// <summary>
    /// Looks through inactive children too. Single throws if the name is missing or used twice, so
    /// a renamed label fails here and not in a later comparison.
    /// </summary>
    private static Tavrune.Engine.UI.Text Label(string name) =>
        HallRig.Parts.TopBar.SceneObject.GetComponentsInChildren<Tavrune.Engine.UI.Text>(includeInactive: true).Single(t => t.SceneObject.Name == name);

    [Fact]
    public void The_top_bar_shows_the_wallet_and_follows_every_change()
    {
        using var hall = new HallRig();
        // Set before the hall loads, so the first check covers the labels' initial reading and the
        // second one, after the load, covers the change callbacks.
        CoinStarManager.Instance!.CoinNum = 1234;
        CoinStarManager.Instance.StarNum = 7;
        hall.LoadHall();
        Assert.Equal(("1234", "7"), (Label("CoinNum").Content, Label("StarNum").Content));

        CoinStarManager.Instance.CoinNum -= 300;
        CoinStarManager.Instance.StarNum += 2;
        Assert.Equal(("934", "9"), (Label("CoinNum").Content, Label("StarNum").Content));
    }

    [Fact]
    public void A_counter_in_the_world_shows_the_stars_as_a_label_does()
    {
        using var hall = new HallRig();
        CoinStarManager.Instance!.StarNum = 12;
        var holder = new SceneObject("StarsInTheWorld");
        var world = holder.AddComponent<TextMesh>();
        holder.AddComponent<SetStarNum>();
        // No frame has run since the component was added, so it must write the number as it is
        // added.
        Assert.Equal("12", world.Content);

        CoinStarManager.Instance.StarNum = 13;
        Assert.Equal("13", world.Content);
    }

    [Fact]
    public void A_destroyed_counter_leaves_the_wallet_and_a_hall_visited_again_is_told_once_per_change()
    {
        using var hall = new HallRig();
        var wallet = CoinStarManager.Instance!;
        // Counted before the load, because the wallet may already have listeners; the hall is
        // expected to add one to each list.
        var (coins, stars) = (wallet.CallBackCoinNum.Count, wallet.CallBackStarNum.Count);
        hall.LoadHall();
        Assert.Equal((coins + 1, stars + 1), (wallet.CallBackCoinNum.Count, wallet.CallBackStarNum.Count));

        // Each visit destroys the old top bar and builds a new one. If the old counters stayed
        // registered, three visits would leave three more listeners in each list.
        for (var visit = 0; visit < 3; visit++)
        {
            Scenes.Load(HallSceneBuilder.Name);
            hall.Host.Step();
            hall.Host.Step();
        }

        Assert.Equal((coins + 1, stars + 1), (wallet.CallBackCoinNum.Count, wallet.CallBackStarNum.Count));
        wallet.CoinNum = 55;
        Assert.Equal("55", Label("CoinNum").Content);
    }

    [Fact]
    public void A_counter_destroyed_by_another_listener_during_a_change_does_not_cost_the_next_one_its_turn()
    {
        using var hall = new HallRig();
        var holder = new SceneObject("Counters");
        var first = UIBuilder.Text("First", holder.Transform, "", 10f, default).SceneObject.AddComponent<SetCoinNum>();
        // Kept in a variable so that RemoveCoinCB at the end gets the same delegate that was
        // added.
        var killer = () => SceneObject.DestroyImmediate(first.SceneObject);
        // The order of registration matters: first, killer, last. The killer takes an earlier
        // entry out while the wallet is going through its listeners, which in a plain walk by
        // index would move "last" into the place just passed and skip it.
        CoinStarManager.Instance!.AddCoinCB(killer);
        var last = UIBuilder.Text("Last", holder.Transform, "", 10f, default);
        last.SceneObject.AddComponent<SetCoinNum>();

        CoinStarManager.Instance.CoinNum = 321;

        Assert.Equal("321", last.Component.Content);
        // The destroyed counter's entry must not stay behind as an empty place in the list.
        Assert.DoesNotContain(CoinStarManager.Instance.CallBackCoinNum, l => l is null);
        CoinStarManager.Instance.RemoveCoinCB(killer);
    }

    [Fact]
    public void The_ui_map_lists_what_is_drawn_or_touchable_from_the_top_left_and_leaves_hidden_pages_out()
    {
        using var hall = new HallRig();
        hall.LoadHall();
        // Put on the shop page, which is hidden while the hall shows its first page, so its name
        // must not turn up in the map.
        var hidden = UIBuilder.Image("OnlyOnTheShop", HallRig.Parts.ShopPage.Transform, default).Stretch();
        hall.Host.Step();

        var map = UIMap.Snapshot().ToDictionary(e => e.Path);

        // The music button's touch area: the left third of the 220-unit bar at the bottom.
        var touch = map["HallCanvas/NavigationBar/MusicBtn/Touch"];
        // The touch area takes input but paints nothing, and the map must list it all the same.
        Assert.Equal((true, false), (touch.Hit, touch.Drawn));
        Assert.Equal(new Rect(0f, 1920f - HallSceneBuilder.NavHeight, 360f, HallSceneBuilder.NavHeight), Round(touch.WindowRect));
        Assert.Equal("200", map["HallCanvas/TopBar/Money/CoinNumBar/CoinNum"].Text);
        Assert.True(map["HallCanvas/TopBar/Money/CoinNumBar/CoinNum"].WindowRect.Y < 170f, "the top bar is measured from the top");

        // Chosen icons are there; the two scaled to nothing, the hidden shop page and the
        // clear music button image are not.
        Assert.True(map.ContainsKey("HallCanvas/NavigationBar/MusicBtn/Music"));
        Assert.False(map.ContainsKey("HallCanvas/NavigationBar/ShopBtn/Shop"));
        Assert.False(map.ContainsKey("HallCanvas/NavigationBar/MusicBtn"));
        Assert.DoesNotContain(map.Keys, k => k.Contains(hidden.SceneObject.Name, StringComparison.Ordinal));
    }

    [Fact]
    public void Paths_number_siblings_that_share_a_name_and_the_written_file_is_whole_json()
    {
        using var hall = new HallRig();
        using var folder = new TempFolder();
        var canvas = UIBuilder.Canvas("MapCanvas", sortOrder: 5).Rect;
        // The text joins the name and the y value, such as "Row200", so each map entry can be
        // traced back to the row it came from.
        foreach (var (name, y) in (ReadOnlySpan<(string, float)>)[("Row", 0f), ("Row", 200f), ("Other", 400f), ("Row", 600f)])
        {
            UIBuilder.Text(name, canvas, name + y, 40f, Tavrune.Engine.Mathematics.Color.White).At(new Vector2(0f, y), new Vector2(300f, 100f));
        }

        hall.Host.Step();
        // The "maps" folder does not exist yet, so the writer has to create it.
        var path = folder.File("maps", "ui.json");
        // The block disposes the writer before the file is read, so the file is complete by then.
        using (var writer = new UIMapWriter(path, periodSeconds: 0))
        {
            writer.AfterFrame();
        }

        using var json = JsonDocument.Parse(File.ReadAllBytes(path));
        // ToDictionary throws on a repeated key, so this also checks that the paths are unique.
        // Objects without text are kept with null.
        var objects = json.RootElement.GetProperty("objects").EnumerateArray()
            .ToDictionary(o => o.GetProperty("path").GetString()!, o => o.TryGetProperty("text", out var t) ? t.GetString() : null);
        Assert.Equal("Row0", objects["MapCanvas/Row[0]"]);
        Assert.Equal("Row200", objects["MapCanvas/Row[1]"]);
        // The number counts only siblings of the same name: the third Row is the canvas's fourth
        // child but gets [2]. Other has no namesake and gets no number.
        Assert.Equal("Row600", objects["MapCanvas/Row[2]"]);
        Assert.Equal("Other400", objects["MapCanvas/Other"]);
        Assert.Equal(1080, json.RootElement.GetProperty("width").GetInt32());
        // Nothing but the finished map may remain in the folder, such as a file used on the way to
        // writing it.
        Assert.DoesNotContain(Directory.GetFiles(folder.File("maps")), f => !f.EndsWith("ui.json", StringComparison.Ordinal));
    }

    [Fact]
    public void The_map_is_written_after_the_first_frame_and_then_once_a_period()
    {
        using var hall = new HallRig();
        using var folder = new TempFolder();
        // A period of 60 seconds is far longer than the test takes, so of the six AfterFrame calls
        // only the first may write.
        var writer = new UIMapWriter(folder.File("map.json"), periodSeconds: 60);
        writer.AfterFrame();
        for (var i = 0; i < 5; i++)
        {
            hall.Host.Step();
            writer.AfterFrame();
        }

        // Disposed before the count is read, so a further write made on closing would show up as
        // 2.
        writer.Dispose();
        Assert.Equal(1, writer.Written);
        Assert.True(File.Exists(folder.File("map.json")));
    }

    /// <summary>
    /// Removes small float errors from the layout, so that rectangles can be compared for equality.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X), MathF.Round(r.Y), MathF.Round(r.Width), MathF.Round(r.Height));
}

/*
 * Checks what the player centre and the wallet store, cache and announce, over a temp settings
 * folder and the packaged tables. Cached values are filled by the managers' own set-up, so a test
 * that needs them after a restart runs BootManagers again. A car index becomes extra lives by way
 * of its table row. The wallet reads both balances at StartInit, then answers from memory, writes
 * changes through and runs the listeners of the balance that was set.
 */
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Content;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Storage;
using Tavrune.Game.Tests.Foundation;
using static Tavrune.Game.Tests.Content.SavedGame;

namespace Tavrune.Game.Tests.Content;

/// <summary>The player's car, lives and started songs, and the wallet with its listeners.</summary>
public sealed class PlayerAndWalletTests : IDisposable
{
    private readonly SavedGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Each name is turned into a setter and an add method by Side, so the listener tests cover
    /// both balances with one body.
    /// </summary>
    public static TheoryData<string> Balances => new() { "coins", "stars" };

    [Fact]
    public void A_song_counts_as_started_once_and_the_count_survives_a_restart()
    {
        Player.SetLevelExpend("EN101");
        Assert.Equal(1, StoredSettings.GetInt("EN101expend"));
        Assert.Equal(1, StoredSettings.GetEncryptedInt("expendCount"));

        // The song's own key is already 1, so the total stays at 1.
        Player.SetLevelExpend("EN101");
        Assert.Equal(1, StoredSettings.GetEncryptedInt("expendCount"));

        game.Restart();
        // EN101 is still marked from the earlier run; only EN102 raises the total, from 1 to 2.
        Player.SetLevelExpend("EN101");
        Player.SetLevelExpend("EN102");
        Assert.Equal(2, StoredSettings.GetEncryptedInt("expendCount"));

        // An empty song name is ignored: the total stays at 2, and no key made of the bare suffix
        // appears.
        Player.SetLevelExpend("");
        Assert.Equal(2, StoredSettings.GetEncryptedInt("expendCount"));
        Assert.False(StoredSettings.HasKey("expend"));
    }

    [Fact]
    public void The_equipped_car_is_stored_and_its_extra_lives_come_from_its_row()
    {
        BootManagers();
        Assert.Equal(0, Player.AddHPBuff);

        Player.CarIndex = 4;
        game.Restart();
        BootManagers();

        Assert.Equal(4, Player.carIndex);
        Assert.Equal(2, Player.AddHPBuff);

        // A run's lives: the base lives plus the car's.
        Player.InitHp(Player.AddHP + Player.AddHPBuff);
        // Car 4 gives 2 of the 3 lives, which leaves 1 as the base.
        Assert.Equal(3, Player.Hp);
    }

    [Fact]
    public void A_stored_car_with_no_row_falls_back_to_car_0_and_says_so_once()
    {
        StoredSettings.SetEncryptedInt("carIndex", 99);

        Player.Init();

        Assert.Equal(0, Player.CarIndex);
        Assert.Equal(0, Player.AddHPBuff);
        // One warning in total, although the index and its lives are read again after Init.
        Assert.Equal(1, game.Host.Logs.Count(LogLevel.Warning, "99"));
    }

    /// <summary>
    /// -1 means no car is previewed, and 42 has no row; both give 0 lives, as car 0 does through
    /// its own row.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(5, 2)]
    [InlineData(6, 3)]
    [InlineData(42, 0)]
    public void The_previewed_car_gives_its_extra_lives_and_none_when_no_car_is_previewed(int previewed, int lives)
    {
        Player.ChooseCarIdx = previewed;

        Assert.Equal(lives, Player.ChooseAddHPBuff);
        Assert.Equal(lives, Player.chooseAddHPBuff);
    }

    [Fact]
    public void No_car_previewed_needs_no_table_at_all()
    {
        using var empty = new TempFolder();
        using var tables = new TablesScope(empty.Path);
        // Proves that touching the tables throws here, so the 0 below was reached without them.
        Assert.Throws<InvalidOperationException>(() => TableHelper.AllTables);

        Player.chooseCarIdx = -1;
        Assert.Equal(0, Player.ChooseAddHPBuff);
    }

    [Fact]
    public void The_wallet_is_read_from_the_store_once_at_boot_and_written_through_after()
    {
        StoredSettings.SetEncryptedInt("coinNum", 640);
        StoredSettings.SetEncryptedInt("starNum", 12);
        Wallet.StartInit();
        Assert.Equal((640, 12), (Wallet.CoinNum, Wallet.StarNum));

        // Changes the store behind the wallet, which keeps answering from memory.
        StoredSettings.SetEncryptedInt("coinNum", 1);
        Assert.Equal(640, Wallet.CoinNum);

        // 640 - 500 = 140 and 12 + 3 = 15; the write also replaces the 1 put in the store above.
        Wallet.CoinNum -= 500;
        Wallet.StarNum += 3;
        game.Restart();
        BootManagers();
        Assert.Equal((140, 15), (Wallet.CoinNum, Wallet.StarNum));
    }

    [Theory]
    [MemberData(nameof(Balances))]
    public void Each_listener_runs_once_per_change_in_order_even_for_an_unchanged_balance(string balance)
    {
        var (set, add) = Side(balance);
        var heard = new List<string>();
        Action label = () => heard.Add("label");
        Action counter = () => heard.Add("counter");
        add(label);
        add(counter);
        // A listener already present is not added again and keeps its first place, so each pass
        // has three entries.
        add(label);
        add(() => heard.Add("lambda"));

        set(200);
        set(200);

        Assert.Equal(["label", "counter", "lambda", "label", "counter", "lambda"], heard);
    }

    [Theory]
    [MemberData(nameof(Balances))]
    public void A_listener_added_while_the_listeners_run_also_runs_in_that_pass(string balance)
    {
        var (set, add) = Side(balance);
        var heard = new List<string>();
        Action late = () => heard.Add("late");
        add(() =>
        {
            // The second pass adds the same listener again, which changes nothing. Looping over a
            // snapshot would lose "late" from the first pass.
            heard.Add("first");
            add(late);
        });

        set(5);
        set(6);

        Assert.Equal(["first", "late", "first", "late"], heard);
    }

    [Fact]
    public void The_two_balances_keep_their_own_listeners()
    {
        var coins = 0;
        var stars = 0;
        Wallet.AddCoinCB(() => coins++);
        Wallet.AddStarCB(() => stars++);

        Wallet.CoinNum = 300;
        Wallet.CoinNum = 310;
        Wallet.StarNum = 1;

        Assert.Equal((2, 1), (coins, stars));
    }

    private static (Action<int> Set, Action<Action> Add) Side(string balance) => balance == "coins"
        ? (v => Wallet.CoinNum = v, Wallet.AddCoinCB)
        : (v => Wallet.StarNum = v, Wallet.AddStarCB);
}

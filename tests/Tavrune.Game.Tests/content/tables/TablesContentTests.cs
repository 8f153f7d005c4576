/*
 * Holds the packaged table data to what the game expects of it. One test packs the table sources
 * again and compares the text with the packaged file; most others read rows through
 * TableHelper.AllTables while a TablesScope is open. Reflection walks the lookup methods, so new
 * rows are covered without new code. KeysInCode scans the game's source for literal language keys
 * and ids, which are then checked together with the fixed screen lists and the car names.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Corvane.Excel2Json.Export;
using Corvane.TableTool;

namespace Tavrune.Game.Tests.Content;

/// <summary>The packaged table file holds what the game reads from it.</summary>
public sealed partial class TablesContentTests : IDisposable
{
    // Language keys and ids the screens show (the start page, the perfect and miss tips, the
    // result screen, the reward cards, the song rows and the car shop).
    private static readonly string[] ScreenKeys =
    [
        "TryAgin", "Result_Next", "Regame", "OpenInit", "OpenTwo", "OpenOne", "Game_Set_Confirm",
        "Hall_MusicItem_02", "Hall_MusicItem_03", "Hall_MusicItem_04", "AD", "AD2s", "AD1s",
    ];

    private static readonly int[] ScreenIds = [70, 71];

    private readonly TablesScope scope = new();

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// Asked of TableHelper at each use rather than kept in a static field, which would outlive the
    /// scope of a single test.
    /// </summary>
    private static AllTables Tables => TableHelper.AllTables;

    [Fact]
    public void The_packaged_file_is_the_pack_of_the_table_sources()
    {
        var result = TablePacking.Pack(Repository.File("tools", "tables"));

        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        // The texts must match character for character, so a change in formatting counts too.
        // Assert.True is used for its message, which tells the reader the command that brings the
        // file up to date.
        Assert.True(
            result.Json == File.ReadAllText(Repository.File("assets", "TableTool", "allInOne.json")),
            "assets/TableTool/allInOne.json is out of date: run dotnet run --project tools/TablePacker");
    }

    [Fact]
    public void Every_row_is_found_by_each_of_its_lookups()
    {
        var lookups = typeof(AllTables).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name.StartsWith("FindTable", StringComparison.Ordinal))
            .ToList();
        // The count guards the search by name: if the prefix stopped matching, the loop below
        // would run over nothing and pass. Adding or removing a lookup means changing this number.
        Assert.Equal(35, lookups.Count);
        foreach (var lookup in lookups)
        {
            // A lookup's name holds its table and its column: FindTableCarsByIndex splits into
            // "Cars" and "Index". The last "By" is taken so that one inside a table name does no
            // harm.
            var by = lookup.Name.LastIndexOf("By", StringComparison.Ordinal);
            var tableName = lookup.Name["FindTable".Length..by];
            // Case is ignored because FindTableLanguageByName reads the field named language.
            // Single throws if no field matches or two do.
            var table = (ITable)typeof(AllTables).GetFields().Single(f => string.Equals(f.Name, tableName, StringComparison.OrdinalIgnoreCase)).GetValue(Tables)!;
            var rows = (Array)table.GetType().GetField("Data")!.GetValue(table)!;
            foreach (var row in rows)
            {
                var key = row.GetType().GetField(lookup.Name[(by + 2)..])!.GetValue(row);
                // The lookup must return this very row object. If two rows shared a key, one of
                // them would fail here.
                Assert.Same(row, lookup.Invoke(Tables, [key]));
            }
        }
    }

    [Fact]
    public void The_region_rows_give_the_probe_asset_and_a_default_order_of_hosted_songs()
    {
        var first = Tables.FindTableAAKeyById(1);
        Assert.Equal(("US", "aa_probe_us"), (first.Name, first.UrlPath));

        var order = Tables.FindTableAAKeyByName("US").DefOrder.Split(',');
        Assert.Equal(
            ["EN101", "EN102", "EN103", "EN104", "EN110", "EN111", "EN105", "EN113", "EN112", "EN106", "EN116", "EN114",
             "EN107", "EN115", "EN108", "EN119", "EN117", "EN118", "EN122", "EN120", "EN123", "EN121", "EN124"],
            order);
        // The region is the first two characters of a song id, so "EN101" gives "EN" and the 23
        // songs above come down to one lookup.
        foreach (var region in order.Select(id => id[..2]).Distinct())
        {
            Assert.Equal("http://content.tavrune.invalid/json/", Tables.FindTableWebUrlPathByName(region).Localpath);
        }

        Assert.False(string.IsNullOrWhiteSpace(Tables.FindTableMusicTableByName("all").Localpath));
    }

    [Fact]
    public void The_first_song_of_a_new_player_is_named_and_packaged()
    {
        // The cell holds JSON text of its own, which has to be parsed separately.
        using var config = JsonDocument.Parse(Tables.FindTableComTestByName("newplaymusic").Config1);
        var id = config.RootElement.GetProperty("new_music_id").GetString()!;
        // The length is stored as a string, and the invariant culture reads it the same way on
        // machines that write decimals with a comma.
        var seconds = float.Parse(config.RootElement.GetProperty("new_music_len").GetString()!, CultureInfo.InvariantCulture);

        Assert.Equal(("100", 75f), (id, seconds));
        // Three tables name their files from the same id: 100 becomes EN100.mp3, EN100fm.png and
        // EN100tolq.json.
        Assert.Contains("US", Tables.FindTableLocalClipByName("EN" + id + ".mp3").InAALable);
        Assert.Contains("US", Tables.FindTableLocalCoverByName("EN" + id + "fm.png").InAALable);
        Assert.Contains("US", Tables.FindTableLocalMusicJsonByName("EN" + id + "tolq.json").InAALable);
    }

    [Fact]
    public void Cars_run_from_index_0_with_a_pose_a_name_and_every_kind_of_unlock()
    {
        var cars = Tables.Cars.Data;
        // The second argument of Range is a count, so the indexes must be 0 to 6 in row order.
        // That makes the position in Data equal to Index, which the next line uses.
        Assert.Equal(Enumerable.Range(0, 7), cars.Select(c => c.Index));
        Assert.Equal("free", cars[0].UnlockType);
        Assert.Contains(cars, c => c.UnlockType == "coin");
        Assert.Contains(cars, c => c.UnlockType == "play_num");
        Assert.Contains(cars, c => c.UnlockType == "video" && c.UnlockNeed == 1);
        Assert.Contains(cars, c => c.UnlockType == "video" && c.UnlockNeed == 2);

        // The showcase poses car i with row i, the result screen with row 7.
        foreach (var pose in cars.Select(c => Tables.FindTableCarTransById(c.Index)).Append(Tables.FindTableCarTransById(7)))
        {
            Assert.Equal((3, 3, 3), (pose.Pos.Length, pose.Rotate.Length, pose.Scale.Length));
        }
    }

    [Fact]
    public void The_reward_rows_pay_eight_coin_cards_and_a_track_of_gifts()
    {
        Assert.All(Enumerable.Range(1, 8), id => Assert.True(Tables.FindTableAwardConfigById(id).CoinNum > 0));

        var gifts = Tables.AwardGift.Data;
        // Ids must run from 1 without a gap and in row order. The length comes from the data, so
        // gifts can be added at the end without touching this test.
        Assert.Equal(Enumerable.Range(1, gifts.Length), gifts.Select(g => g.Id));
        Assert.All(gifts, gift =>
        {
            // The key follows Idx, not Id: a gift with Idx 3 must have the key "weapon3".
            Assert.Equal("weapon" + gift.Idx, gift.Key);
            Assert.True(gift.Finish >= 1);
        });
    }

    [Fact]
    public void The_language_types_are_chinese_0_and_english_1()
    {
        Assert.Equal(EnumLanguageType.Chinese, Tables.FindTableLanguageTypeByName("Chinese").__Enum);
        Assert.Equal(EnumLanguageType.English, Tables.FindTableLanguageTypeByName("English").__Enum);
    }

    [Fact]
    public void Every_language_key_the_game_shows_has_a_chinese_and_an_english_text()
    {
        // Every C# file under the game's source folder is read, so a literal key added there is
        // checked without a change here. A key that reaches the call through a variable is not
        // seen by the scan and belongs in ScreenKeys.
        var (codeKeys, codeIds) = KeysInCode(Directory.EnumerateFiles(Repository.File("src", "Tavrune.Game"), "*.cs", SearchOption.AllDirectories).Select(File.ReadAllText));
        // Has is asked first so that a missing key becomes a null row and is reported along with
        // the rest. Ids get the prefix "id " to stand apart from keys in the message, and each
        // car's NameID is checked as a language id.
        var rows = ScreenKeys.Concat(codeKeys).Distinct().Select(key => (key, Row: Tables.language.Has("name", key) ? Tables.FindTableLanguageByName(key) : null))
            .Concat(ScreenIds.Concat(codeIds).Concat(Tables.Cars.Data.Select(c => c.NameID)).Distinct()
                .Select(id => (key: "id " + id, Row: Tables.language.Has("id", id) ? Tables.FindTableLanguageById(id) : null)));

        var missing = rows.Where(r => r.Row is null || string.IsNullOrWhiteSpace(r.Row.Chinese?.StringValue) || string.IsNullOrWhiteSpace(r.Row.English?.StringValue))
            .Select(r => r.key)
            .ToList();
        Assert.True(missing.Count == 0, "no Chinese and English text for: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_code_scan_finds_text_keys_and_ids_of_labels_and_lookups()
    {
        // The spaces around 70 must not hide it, and the empty key matches the pattern but must be
        // left out of the result.
        var (keys, ids) = KeysInCode(["label.SettingKey(\"AD2s\"); LanguageManager.Instance.GetValueToKey( 70 ); GetValueToKey(\"Regame\"); tip.SettingKey(\"\");"]);

        Assert.Equal(["AD2s", "Regame"], keys);
        Assert.Equal([70], ids);
    }

    private static (List<string> Keys, List<int> Ids) KeysInCode(IEnumerable<string> sources)
    {
        var keys = new List<string>();
        var ids = new List<int>();
        foreach (var source in sources)
        {
            keys.AddRange(TextKey().Matches(source).Select(m => m.Groups[1].Value).Where(k => k.Length > 0));
            ids.AddRange(IdKey().Matches(source).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));
        }

        return (keys, ids);
    }

    /// <summary>
    /// The literal must be the only argument and hold no backslash, so a key joined from parts or
    /// written with an escape is passed over.
    /// </summary>
    [GeneratedRegex("""(?:GetValueToKey|SettingKey)\(\s*"([^"\\]*)"\s*\)""")]
    private static partial Regex TextKey();

    /// <summary>
    /// Only plain digits match; a negative number or a variable does not.
    /// </summary>
    [GeneratedRegex("""GetValueToKey\(\s*(\d+)\s*\)""")]
    private static partial Regex IdKey();
}

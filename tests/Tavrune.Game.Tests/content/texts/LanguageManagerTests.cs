/*
 * Exercises LanguageManager on a headless host: how Init chooses between the stored and the system
 * language, how texts are found by key or id, and how listeners hear of a change. Each test gets
 * its own data folder, a TablesScope and a host booted into an empty scene. Restart puts a new
 * host on the same folder, which is how a stored choice is shown to last. The system language is
 * set through a static override, which has to be set before Init and is cleared in Dispose.
 */
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Device;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Storage;
using Tavrune.Game.Tests.Foundation;

namespace Tavrune.Game.Tests.Content;

public sealed class LanguageManagerTests : IDisposable
{
    private const string StoredKey = "userLanguage";
    private readonly TempFolder data = new();
    private readonly TablesScope tables = new();
    /// <summary>
    /// Not readonly, because a test can put the host from Restart here; Dispose then ends whichever
    /// host is current.
    /// </summary>
    private HeadlessHost host;

    public LanguageManagerTests()
    {
        // The scene must be registered before Start boots into it. It builds nothing, as the tests
        // need only the running host.
        Scenes.Register("language", () => { });
        host = Start();
    }

    public void Dispose()
    {
        // The host goes before the folder it was opened on. The override is static, so leaving it
        // set would carry this test's language into the next.
        host.Dispose();
        DeviceInfo.SystemLanguageOverride = null;
        tables.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Looked up at each use, so that no test holds on to an instance from before a Restart.
    /// </summary>
    private static LanguageManager Manager => LanguageManager.Instance!;

    /// <summary>
    /// Only "ChineseSimplified" and "Chinese" lead to Chinese; ChineseTraditional falls to English
    /// like any other name. What is stored is the accepted system name, not the enum's, so
    /// "ChineseSimplified" stays as it is, while "French" is stored as "English" and remains
    /// readable in systemLanguage.
    /// </summary>
    [Theory]
    [InlineData("ChineseSimplified", "ChineseSimplified", EnumLanguageType.Chinese)]
    [InlineData("Chinese", "Chinese", EnumLanguageType.Chinese)]
    [InlineData("English", "English", EnumLanguageType.English)]
    [InlineData("ChineseTraditional", "English", EnumLanguageType.English)]
    [InlineData("French", "English", EnumLanguageType.English)]
    [InlineData("", "English", EnumLanguageType.English)]
    public void The_first_run_follows_the_system_language_and_stores_the_choice_encrypted(string system, string stored, EnumLanguageType expected)
    {
        DeviceInfo.SystemLanguageOverride = system;

        Manager.Init();

        Assert.Equal(expected, Manager.LanguageType);
        Assert.Equal(system, Manager.systemLanguage);
        Assert.Equal(stored, host.Store.GetEncryptedString(StoredKey, "absent"));
        // The encrypted entry must not be found under its plain key. The default "absent" above
        // tells a missing entry from an empty one.
        Assert.False(host.Store.HasKey(StoredKey));
    }

    [Fact]
    public void The_next_start_reads_the_stored_choice_back_whatever_the_system_says_then()
    {
        DeviceInfo.SystemLanguageOverride = "ChineseSimplified";
        Manager.Init();
        host.Step();
        host = Restart();
        // The system now says the opposite of the first run, so Chinese can only come from the
        // stored choice.
        DeviceInfo.SystemLanguageOverride = "English";

        Manager.Init();

        Assert.Equal(EnumLanguageType.Chinese, Manager.LanguageType);
        Assert.Equal("ChineseSimplified", host.Store.GetEncryptedString(StoredKey));
        var file = File.ReadAllText(Path.Combine(data.Path, SettingsStore.FileName));
        // Reads the raw settings file, since the store itself would hand the value back decrypted.
        Assert.DoesNotContain("ChineseSimplified", file, StringComparison.Ordinal);
    }

    /// <summary>
    /// Any stored value keeps the system language out, even one that is not known: with a Chinese
    /// system, "German" gives English rather than Chinese, and the entry is overwritten with
    /// "English".
    /// </summary>
    [Theory]
    [InlineData("English", "English", EnumLanguageType.English)]
    [InlineData("Chinese", "Chinese", EnumLanguageType.Chinese)]
    [InlineData("German", "English", EnumLanguageType.English)]
    [InlineData("", "English", EnumLanguageType.English)]
    public void A_stored_choice_beats_the_system_language_and_an_unknown_one_is_rewritten_to_English(string choice, string stored, EnumLanguageType expected)
    {
        DeviceInfo.SystemLanguageOverride = "ChineseSimplified";
        StoredSettings.SetEncryptedString(StoredKey, choice);

        Manager.Init();

        Assert.Equal(expected, Manager.LanguageType);
        Assert.Equal(stored, host.Store.GetEncryptedString(StoredKey));
    }

    [Fact]
    public void Before_Init_the_language_is_English()
    {
        Assert.Equal(EnumLanguageType.English, Manager.LanguageType);
        Assert.Equal("Next Song", Manager.GetValueToKey("Result_Next"));
    }

    /// <summary>
    /// "Result_Next" and id 2 name the same row, so they share one expected text. The value 7 is no
    /// member of the enum and gives an empty text, not the key, although the row exists.
    /// </summary>
    [Theory]
    [InlineData(EnumLanguageType.Chinese, "下一首", "新手号")]
    [InlineData(EnumLanguageType.English, "Next Song", "Rookie")]
    [InlineData((EnumLanguageType)7, "", "")]
    public void Texts_come_by_key_and_by_id_in_the_current_language(EnumLanguageType language, string nextSong, string firstCar)
    {
        Manager.InitLan(language);

        Assert.Equal(nextSong, Manager.GetValueToKey("Result_Next"));
        Assert.Equal(nextSong, Manager.GetValueToKey(2));
        Assert.Equal(firstCar, Manager.GetValueToKey(101));
    }

    /// <summary>
    /// Keys are matched with their case, so "result_next" counts as missing although "Result_Next"
    /// exists. A missing id comes back as its decimal text, minus sign included.
    /// </summary>
    [Theory]
    [InlineData(EnumLanguageType.Chinese)]
    [InlineData(EnumLanguageType.English)]
    public void A_key_or_id_the_table_lacks_comes_back_as_itself(EnumLanguageType language)
    {
        Manager.LanguageType = language;

        Assert.Equal("No_Such_Key", Manager.GetValueToKey("No_Such_Key"));
        Assert.Equal("result_next", Manager.GetValueToKey("result_next"));
        Assert.Equal("", Manager.GetValueToKey(""));
        Assert.Equal("99999", Manager.GetValueToKey(99999));
        Assert.Equal("-3", Manager.GetValueToKey(-3));
    }

    [Fact]
    public void An_empty_cell_shows_empty_and_a_row_whose_cell_is_null_or_absent_shows_its_key()
    {
        // Replaces the loaded tables with hand-written ones. The indexes map a key to a row
        // position counted from 0, so id 3 points to row 2; an index that disagreed with Data
        // would make the lookups miss or return another row.
        TableHelper.CreateAllTable("""
            {"language": {
              "Data": [
                {"Id": 1, "Name": "Blank", "Chinese": {"StringValue": ""}, "English": {"StringValue": "Blank"}},
                {"Id": 2, "Name": "EnglishOnly", "Chinese": null, "English": {"StringValue": "English only"}},
                {"Id": 3, "Name": "NoChineseCell", "English": {"StringValue": "No Chinese cell"}}
              ],
              "IntKeys": {"id": {"1": 0, "2": 1, "3": 2}},
              "StringKeys": {"name": {"Blank": 0, "EnglishOnly": 1, "NoChineseCell": 2}}
            }}
            """, base64: false);

        Manager.LanguageType = EnumLanguageType.Chinese;

        Assert.Equal("", Manager.GetValueToKey("Blank"));
        Assert.Equal("", Manager.GetValueToKey(1));
        Assert.Equal("EnglishOnly", Manager.GetValueToKey("EnglishOnly"));
        // The fallback is whatever the caller asked with, so the same row gives "2" by id and
        // "EnglishOnly" by key. An empty cell is a text in its own right and triggers no fallback.
        Assert.Equal("2", Manager.GetValueToKey(2));
        Assert.Equal("NoChineseCell", Manager.GetValueToKey("NoChineseCell"));
        Assert.Equal("3", Manager.GetValueToKey(3));
        Manager.LanguageType = EnumLanguageType.English;
        Assert.Equal("English only", Manager.GetValueToKey("EnglishOnly"));
        Assert.Equal("No Chinese cell", Manager.GetValueToKey("NoChineseCell"));
    }

    [Fact]
    public void Without_a_table_file_every_text_is_its_key_and_the_cause_is_logged_once()
    {
        using var empty = new TempFolder();
        // Set before the first text is asked for, so that the tables are looked for in a folder
        // that has none.
        Resources.Root = empty.Path;

        Assert.Equal("Result_Next", Manager.GetValueToKey("Result_Next"));
        Assert.Equal("2", Manager.GetValueToKey(2));
        // Two lookups have failed by now, yet only one warning may be logged; otherwise each text
        // on a screen would repeat it.
        Assert.Equal(1, host.Logs.Count(LogLevel.Warning, "TableTool"));
    }

    [Fact]
    public void Setting_the_language_tells_every_listener_in_order_even_when_it_does_not_change()
    {
        var heard = new List<string>();
        Manager.Add(() => heard.Add("first"));
        Manager.Add(() => heard.Add("second"));

        // English is already the language here, and the listeners must be told all the same.
        // InitLan on the next line has to tell them too, which makes two rounds.
        Manager.LanguageType = EnumLanguageType.English;
        Manager.InitLan(EnumLanguageType.Chinese);

        Assert.Equal(["first", "second", "first", "second"], heard);
    }

    [Fact]
    public void The_same_action_added_twice_is_told_once()
    {
        var told = 0;
        // Kept in a variable so that both calls pass the same delegate; two lambdas written out
        // separately would count as two listeners.
        Action listener = () => told++;
        Manager.Add(listener);
        Manager.Add(listener);

        Manager.LanguageType = EnumLanguageType.Chinese;

        Assert.Equal(1, told);
    }

    [Fact]
    public void A_listener_added_while_the_listeners_are_told_is_told_from_the_next_change()
    {
        var late = 0;
        // The inner Add runs while the listeners are being told, so the list grows during its own
        // round. The first change must leave late at 0. The second tells the listener added in the
        // first, and what the outer one adds meanwhile waits again, so late is 1.
        Manager.Add(() => Manager.Add(() => late++));

        Manager.LanguageType = EnumLanguageType.Chinese;
        Assert.Equal(0, late);
        Manager.LanguageType = EnumLanguageType.English;
        Assert.Equal(1, late);
    }

    /// <summary>
    /// Uses the test's own data folder each time, so a later host finds the settings an earlier one
    /// stored.
    /// </summary>
    private HeadlessHost Start()
    {
        var started = new HeadlessHost(data.Path);
        started.Boot("language");
        return started;
    }

    /// <summary>
    /// The old host is disposed before a new one opens the same folder. The caller must assign the
    /// result to host, or Dispose would end the old host again and leave the new one running.
    /// </summary>
    private HeadlessHost Restart()
    {
        host.Dispose();
        return Start();
    }
}

/*
 * Checks the stored settings through their table entries, through the Config, Wallet and Player
 * classes on top of them, and in the settings file itself. Rows lists the entries as data, and two
 * tests walk that list, while the others set named values by hand. A SavedGame supplies the host,
 * the file and the restarts, and xUnit builds a new instance of the class per test, so no test
 * sees another's save. The usual path is write, restart (perhaps with the file's text edited in
 * between), then read. The last test stays in one session and counts file replacements instead.
 */
using System.Text.Json.Nodes;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Game.Content;
using static Tavrune.Game.Tests.Content.SavedGame;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Content;

/// <summary>The game's stored settings as the save file holds them, across restarts and damage.</summary>
public sealed class StoredSettingsTableTests : IDisposable
{
    /// <summary>
    /// Per-song keys start with the song id, as in "EN101win"; the bare id is itself the key of the
    /// best score.
    /// </summary>
    private const string Song = "EN101";

    private readonly SavedGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// How a value lies in the file. Bool and Text are plain entries typed "int" and "text"; the
    /// three Enc forms must be missing there and found among the encrypted ones. The restart test
    /// treats a form without its own case as encrypted, so a new plain form needs a case there.
    /// </summary>
    private enum Form
    {
        Bool,
        Text,
        EncInt,
        EncFloat,
        EncText,
    }

    /// <summary>
    /// Every stored setting, written out here as the game's save format fixes it (key, form,
    /// default) beside the table entry that the code uses, with a value other than the default.
    /// </summary>
    private static IEnumerable<(string Key, Form Form, object Default, object Sample, Func<object> Read, Action<object> Write)> Rows()
    {
        // The sample is the opposite of the default, so a lost write can't pass for a stored one.
        // Samples travel boxed, and the cast in the writer accepts just the exact type.
        static (string, Form, object, object, Func<object>, Action<object>) B(string key, bool def, StoredBool s) =>
            (key, Form.Bool, def, !def, () => s.Get(), v => s.Set((bool)v));
        static (string, Form, object, object, Func<object>, Action<object>) I(string key, int def, int sample, StoredEncInt s) =>
            (key, Form.EncInt, def, sample, () => s.Get(), v => s.Set((int)v));
        // The default is fixed at 0f; a float setting with another default would need a parameter
        // here.
        static (string, Form, object, object, Func<object>, Action<object>) F(string key, float sample, StoredEncFloat s) =>
            (key, Form.EncFloat, 0f, sample, () => s.Get(), v => s.Set((float)v));
        static (string, Form, object, object, Func<object>, Action<object>) T(string key, string def, string sample, StoredEncText s) =>
            (key, Form.EncText, def, sample, () => s.Get(), v => s.Set((string)v));
        static (string, Form, object, object, Func<object>, Action<object>) P(string key, string sample, StoredText s) =>
            (key, Form.Text, "", sample, () => s.Get(), v => s.Set((string)v));

        // The keys are literals on purpose of the check: if a table entry changed its key, reading
        // and writing through it would still agree, but the restart test would find nothing under
        // the literal and fail.
        yield return I("play_num", 0, 5, Keys.PlayNum);
        yield return I("finished_num", 0, 3, Keys.FinishedNum);
        yield return B("isNewPlayer", true, Keys.IsNewPlayer);
        yield return B("lowfps", false, Keys.LowFps);
        yield return F("alignment", 0.1f, Keys.Alignment);
        yield return F("rlspeed", 12f, Keys.RlSpeed);
        yield return B("isVibration", true, Keys.IsVibration);
        yield return B("isScreenVibration", true, Keys.IsScreenVibration);
        // The spelling is part of the stored key and has to match the table entry letter by
        // letter.
        yield return B("isEffict", true, Keys.IsEffict);
        yield return B("isHitEffict", true, Keys.IsHitEffict);
        yield return T("userLanguage", "NoSet", "English", Keys.UserLanguage);
        yield return T("AALable", "", "MX", Keys.AALable);
        yield return B("fenbao125", false, Keys.Fenbao125);
        // A default other than zero shows that a fallback really comes from the entry and isn't
        // just the zero of its type.
        yield return I("coinNum", 200, 1234, Keys.CoinNum);
        yield return I("starNum", 0, 9, Keys.StarNum);
        yield return I("carIndex", 0, 4, Keys.CarIndex);
        // A one-digit and a two-digit index show that the number is appended without padding.
        yield return B("car3", false, Keys.Car(3));
        yield return B("car12", false, Keys.Car(12));
        yield return B(Song + "expend", false, Keys.SongExpend(Song));
        yield return I("expendCount", 0, 6, Keys.ExpendCount);
        yield return I(Song, 0, 98765, Keys.SongBest(Song));
        yield return B(Song + "win", false, Keys.SongWin(Song));
        yield return B(Song + "unlock", false, Keys.SongUnlock(Song));
        yield return T(Song + "love", "", "yes", Keys.SongLove(Song));
        yield return B(Song + "isLike", false, Keys.SongIsLike(Song));
        yield return I(Song + "xj", 0, 3, Keys.SongStars(Song));
        yield return T("old_win_id", "", Song, Keys.OldWinId);
        yield return B("weapon2", false, Keys.Weapon(2));
        yield return I("already_award", 0, 4, Keys.AlreadyAward);
        yield return I("historyAwardNum", 0, 7, Keys.HistoryAwardNum);
        yield return B("lastNoGetBest", false, Keys.LastNoGetBest);
        yield return B("gift_car_2", false, Keys.AwardGift("gift_car_2"));
        yield return T("listtablekey", "", "tolq_list_MX", Keys.ListTableKey);
        yield return B("torating", false, Keys.ToRating);
        yield return P("login_old", "2025-01-02T03:04:05.0000000+00:00", Keys.LoginOld);
        // The sample holds quotes, so it comes back intact only if the settings file escapes and
        // unescapes it.
        yield return P("QUORV_SDK_KEY_LOCAL_HOST_CLOUD_ARCHIVE_SERVER_PLAYER_PREFS_KEY", "{\"version\":1}", Keys.CloudArchive);
    }

    /// <summary>
    /// Reads the defaults twice, first through the game's classes and then through the table rows,
    /// so the two layers can't drift apart unnoticed.
    /// </summary>
    [Fact]
    public void A_fresh_install_reads_every_default_and_writes_nothing_by_reading()
    {
        BootManagers();
        game.Host.Step();

        Assert.True(Config.IsNewPlayer);
        Assert.True(Config.IsVibration && Config.IsScreenVibration && Config.IsEffict && Config.IsHitEffict);
        Assert.False(Config.LowFpsUser);
        Assert.Equal((0, 0), (Config.Play_num, Config.Finished_Num));
        Assert.Equal((0f, 0f), (Config.Alignment_offset, Config.Rl_speed_offset));
        Assert.Equal("NoSet", Config.GetUserLanguage());
        Assert.Equal((200, 0), (Wallet.CoinNum, Wallet.StarNum));
        Assert.Equal(0, Player.CarIndex);
        // Equals on boxed values compares the type too: a boxed 0 does not equal a boxed 0f, so an
        // entry returning the wrong type fails as well.
        foreach (var row in Rows())
        {
            Assert.True(row.Default.Equals(row.Read()), $"\"{row.Key}\" reads {row.Read()} on a fresh install, not {row.Default}");
        }

        Assert.False(File.Exists(game.SettingsFile), "reading the defaults wrote a settings file");
    }

    [Fact]
    public void Every_setting_survives_a_restart_in_its_own_form_plain_ones_by_name_and_encrypted_ones_hidden()
    {
        foreach (var row in Rows())
        {
            row.Write(row.Sample);
        }

        // Without the restart the reads below could be answered from memory, and the file might
        // not be written yet.
        game.Restart();

        var file = JsonNode.Parse(File.ReadAllText(game.SettingsFile))?.AsObject() ?? throw new InvalidDataException("no settings file");
        var plain = file["entries"]?.AsObject() ?? throw new InvalidDataException("no entries");
        // The raw text is kept beside the parsed tree because the last two assertions search the
        // whole file, the encrypted part included.
        var text = File.ReadAllText(game.SettingsFile);
        foreach (var row in Rows())
        {
            Assert.True(row.Sample.Equals(row.Read()), $"\"{row.Key}\" reads {row.Read()} after a restart, not {row.Sample}");
            switch (row.Form)
            {
                case Form.Bool:
                    // A missing entry gives null here, so the assertion fails with both values
                    // instead of throwing.
                    Assert.Equal("int", (string?)plain[row.Key]?["type"]);
                    // For example, isNewPlayer defaults to true, so its sample is false and the
                    // file must hold 0; car3 must hold 1.
                    Assert.Equal((bool)row.Sample ? 1 : 0, (int?)plain[row.Key]?["value"]);
                    break;
                case Form.Text:
                    Assert.Equal("text", (string?)plain[row.Key]?["type"]);
                    Assert.Equal((string)row.Sample, (string?)plain[row.Key]?["value"]);
                    break;
                default:
                    Assert.False(plain.ContainsKey(row.Key), $"\"{row.Key}\" is stored plainly, not encrypted");
                    Assert.True(game.Host.Store.HasEncryptedKey(row.Key), $"\"{row.Key}\" has no encrypted entry");
                    break;
            }
        }

        // These samples are long enough not to turn up by accident in Base64 text; a short one
        // such as "MX" could.
        Assert.DoesNotContain("English", text);
        Assert.DoesNotContain("tolq_list_MX", text);
    }

    /// <summary>
    /// Sets six encrypted values and one plain one, damages the encrypted part, and expects the six
    /// to fall back while the plain one holds.
    /// </summary>
    [Fact]
    public void Tampered_encrypted_entries_read_as_their_defaults_and_the_plain_ones_stay()
    {
        BootManagers();
        Wallet.CoinNum = 350;
        Wallet.StarNum = 6;
        Player.CarIndex = 2;
        Config.Play_num = 4;
        Config.Alignment_offset = 0.1f;
        Config.SetUserLanguage("English");
        Config.IsVibration = false;

        game.RestartAfterEditing(FlipABitOfEveryEncryptedEntry);
        BootManagers();

        Assert.Equal((200, 0), (Wallet.CoinNum, Wallet.StarNum));
        Assert.Equal(0, Player.CarIndex);
        Assert.Equal(0, Config.Play_num);
        Assert.Equal(0f, Config.Alignment_offset);
        Assert.Equal("NoSet", Config.GetUserLanguage());
        // False is not the default of this setting, so it can only have come from the stored
        // entry.
        Assert.False(Config.IsVibration);
        // One warning for each of the six encrypted values set above; more are accepted, as other
        // entries or repeated reads may add theirs.
        Assert.True(game.Host.Logs.Count(LogLevel.Warning, "could not be read") >= 6);

        // Playing on heals the entries: a new balance is stored and read back.
        Wallet.CoinNum = 210;
        game.Restart();
        BootManagers();
        // 210 is neither the default 200 nor the 350 from before the damage, so it must be the
        // newly stored balance.
        Assert.Equal(210, Wallet.CoinNum);
    }

    /// <summary>
    /// The cases are JSON that breaks off, an empty file, valid JSON with an array at the root, and
    /// an entry that is a bare number instead of an object with type and value.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 1, \"entries\": ")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\": 1, \"entries\": {\"coinNum\": 5}}")]
    public void A_damaged_settings_file_is_kept_aside_and_the_game_starts_from_the_defaults(string damaged)
    {
        BootManagers();
        Wallet.CoinNum = 999;
        Config.IsNewPlayer = false;

        game.RestartAfterEditing(_ => damaged);
        BootManagers();

        Assert.Equal(200, Wallet.CoinNum);
        Assert.True(Config.IsNewPlayer);
        // The damaged file must survive exactly once under its new name, so the player's data
        // isn't overwritten by the fresh start.
        Assert.Single(Directory.GetFiles(game.FolderPath, "settings.json.corrupt*"));

        // The default is true, so reading false after another restart proves that a usable file
        // was written again.
        Config.IsNewPlayer = false;
        game.Restart();
        Assert.False(Config.IsNewPlayer);
    }

    [Fact]
    public void Changes_made_in_a_frame_go_to_disk_after_its_end_in_one_atomic_write()
    {
        BootManagers();
        var writes = 0;
        // Stands in for the step that puts the finished temporary file over the settings file, so
        // its calls count the writes. It still has to move the file, because ReadDisk looks at the
        // result.
        game.Host.Store.ReplaceFile = (temp, destination) =>
        {
            // The background writer may call this from another thread.
            Interlocked.Increment(ref writes);
            File.Move(temp, destination, overwrite: true);
            return true;
        };
        var frame = new SceneObject("changes").AddComponent<ChangesInOneFrame>();
        frame.Changes = () =>
        {
            Wallet.CoinNum = 480;
            Wallet.StarNum = 3;
            Player.CarIndex = 1;
            // Nothing here sets expendCount directly; the 1 expected on disk comes from this call.
            Player.SetLevelExpend(Song);
            Config.Play_num = 1;
            Config.IsNewPlayer = false;
            Config.IsScreenVibration = false;
            Config.Rl_speed_offset = 12f;
            Config.SetUserLanguage("English");
            Keys.SongWin(Song).Set(true);
        };

        game.Host.Step();

        // The frame only hands its changes to the background writer; the test waits for the disk.
        Assert.True(game.Host.Store.Save());
        // Ten changes of both forms, made through four classes, end in a single replacement.
        Assert.Equal(1, writes);
        using (var disk = game.ReadDisk())
        {
            Assert.Equal(480, disk.GetEncryptedInt("coinNum"));
            Assert.Equal(1, disk.GetEncryptedInt("carIndex"));
            Assert.Equal(1, disk.GetEncryptedInt("expendCount"));
            Assert.Equal(12f, disk.GetEncryptedFloat("rlspeed"));
            Assert.Equal("English", disk.GetEncryptedString("userLanguage"));
            // The fallback of -1 tells a stored false, which is 0, from a missing entry.
            Assert.Equal(0, disk.GetInt("isNewPlayer", -1));
            Assert.Equal(1, disk.GetInt(Song + "win"));
        }

        // A frame without changes writes nothing; one with a change writes once more.
        game.Host.Step();
        game.Host.Store.Save();
        Assert.Equal(1, writes);
        // The component dropped its earlier action after running it, so a new one has to be set.
        frame.Changes = () => Wallet.CoinNum = 470;
        game.Host.Step();
        game.Host.Store.Save();
        Assert.Equal(2, writes);
    }

    private static string FlipABitOfEveryEncryptedEntry(string json)
    {
        var file = JsonNode.Parse(json)?.AsObject() ?? throw new InvalidDataException("no settings file");
        var encrypted = file["encrypted"]?.AsObject() ?? throw new InvalidDataException("no encrypted entries");
        // The names are copied first because the loop assigns into the object it would otherwise
        // be enumerating.
        foreach (var name in encrypted.Select(e => e.Key).ToList())
        {
            var blob = Convert.FromBase64String((string?)encrypted[name] ?? "");
            // Changes one bit of the middle byte, such as byte 20 of 40. Length and Base64 form
            // stay valid, so the damage shows only when the content is checked. The blob needs at
            // least one byte.
            blob[blob.Length / 2] ^= 0x10;
            encrypted[name] = Convert.ToBase64String(blob);
        }

        return file.ToJsonString();
    }

    private sealed class ChangesInOneFrame : Component
    {
        public Action? Changes;

        protected override void Update()
        {
            // Cleared before the call, so the action runs in one frame only, even if it throws.
            var changes = Changes;
            Changes = null;
            changes?.Invoke();
        }
    }
}

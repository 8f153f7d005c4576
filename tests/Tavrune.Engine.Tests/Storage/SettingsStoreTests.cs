/*
 * Checks SettingsStore from its typed getters and setters down to the bytes of its JSON file.
 * Changes live in memory until FlushIfDirty hands them to a background writer, Save waits for that
 * writer, and Dispose writes what is still pending. Tests typically write with one store and open
 * a second one over the same folder and key, which plays the restart. ReplaceFile takes the place
 * of the final rename so that a test can count, hold or fail it, and LogCapture shows what was
 * reported.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Storage;

namespace Tavrune.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Starts capturing before a test opens its store, so messages logged while the file is being
    /// read are counted too.
    /// </summary>
    private readonly LogCapture log = new();
    /// <summary>
    /// One random key for the whole test: a reopened store can read the encrypted entries only
    /// because it gets this same key.
    /// </summary>
    private readonly SettingsKey key = SettingsKey.Random();

    private string SettingsPath => folder.File(SettingsStore.FileName);

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Opens a store over the test's folder; calling it again stands for the next start of the
    /// game. The caller disposes it.
    /// </summary>
    private SettingsStore Open(SettingsKey? withKey = null) => new(folder.Path, withKey ?? key);

    /// <summary>
    /// Values that a text format loses easily: -0, fractions without an exact binary form, the
    /// largest, smallest normal and smallest subnormal sizes, and NaN and the infinities, which
    /// JSON numbers can't express. 16777217 is 2^24 + 1, which a float rounds to 16777216.
    /// </summary>
    private static readonly float[] floats =
    [
        0f, -0f, 0.1f, 1f / 3f, -123456.789f, float.MaxValue, float.MinValue, float.Epsilon,
        1.17549435E-38f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 16777217f,
    ];

    private static readonly int[] ints = [0, 1, -1, 200, int.MaxValue, int.MinValue];

    /// <summary>
    /// Covers JSON escapes, markup characters, a character outside the basic plane and a long text.
    /// The empty text has to come back as itself and not as the default.
    /// </summary>
    private static readonly string[] texts =
    [
        "", "plain", "héllo 中文 🚗", "quote \" backslash \\ newline \n tab \t", "<script>&amp;</script>",
        new string('x', 10_000),
    ];

    [Fact]
    public void PlainValuesSurviveARestart()
    {
        using (var store = Open())
        {
            for (var i = 0; i < ints.Length; i++)
            {
                store.SetInt($"int{i}", ints[i]);
            }

            for (var i = 0; i < floats.Length; i++)
            {
                store.SetFloat($"float{i}", floats[i]);
            }

            for (var i = 0; i < texts.Length; i++)
            {
                store.SetString($"text{i}", texts[i]);
            }

            store.Save();
            Assert.False(store.IsDirty);
        }

        using var reopened = Open();
        for (var i = 0; i < ints.Length; i++)
        {
            // The defaults 42, 42f and "missing" appear in none of the lists, so a lost entry
            // can't pass for a stored one.
            Assert.Equal(ints[i], reopened.GetInt($"int{i}", 42));
        }

        for (var i = 0; i < floats.Length; i++)
        {
            // Bit for bit: -0 stays -0 and NaN stays NaN.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat($"float{i}", 42f)));
        }

        for (var i = 0; i < texts.Length; i++)
        {
            Assert.Equal(texts[i], reopened.GetString($"text{i}", "missing"));
        }

        Assert.Equal(0, log.Errors + log.Warnings);
    }

    [Fact]
    public void EncryptedValuesSurviveARestart()
    {
        using (var store = Open())
        {
            for (var i = 0; i < ints.Length; i++)
            {
                store.SetEncryptedInt($"int{i}", ints[i]);
            }

            for (var i = 0; i < floats.Length; i++)
            {
                store.SetEncryptedFloat($"float{i}", floats[i]);
            }

            for (var i = 0; i < texts.Length; i++)
            {
                store.SetEncryptedString($"text{i}", texts[i]);
            }

            // This only queues the write. The store is disposed right after, so Dispose has to see
            // the queued write through before the file is opened again.
            store.FlushIfDirty();
        }

        using var reopened = Open();
        for (var i = 0; i < ints.Length; i++)
        {
            Assert.True(reopened.HasEncryptedKey($"int{i}"));
            Assert.Equal(ints[i], reopened.GetEncryptedInt($"int{i}", 42));
        }

        for (var i = 0; i < floats.Length; i++)
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reopened.GetEncryptedFloat($"float{i}", 42f)));
        }

        for (var i = 0; i < texts.Length; i++)
        {
            Assert.Equal(texts[i], reopened.GetEncryptedString($"text{i}", "missing"));
        }

        Assert.Equal(0, log.Errors + log.Warnings);
    }

    [Fact]
    public void MissingKeysGiveTheDefault()
    {
        using var store = Open();
        Assert.Equal(200, store.GetInt("coinNum", 200));
        Assert.Equal(0, store.GetInt("coinNum"));
        Assert.Equal(1.5f, store.GetFloat("f", 1.5f));
        Assert.Equal("d", store.GetString("s", "d"));
        // Without a default given, the getters fall back to 0 and "".
        Assert.Equal("", store.GetString("s"));
        Assert.Equal(7, store.GetEncryptedInt("e", 7));
        Assert.False(store.HasKey("coinNum"));
        Assert.False(store.HasEncryptedKey("e"));
        // Reading a missing key neither stores the default nor makes the file.
        Assert.False(File.Exists(SettingsPath));
    }

    [Fact]
    public void ReadingAnotherTypeGivesTheDefault()
    {
        using var store = Open();
        store.SetFloat("f", 2.5f);
        store.SetString("s", "12");
        store.SetInt("i", 3);
        store.SetEncryptedFloat("ef", 2.5f);
        store.SetEncryptedInt("ei", 3);

        // Types aren't converted: the text "12" is not parsed, the float 2.5 is not cut to 2, and
        // the int 3 is not widened to a float.
        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.Equal(-1f, store.GetFloat("i", -1f));
        Assert.Equal("d", store.GetString("i", "d"));
        Assert.Equal(-1, store.GetEncryptedInt("ef", -1));
        Assert.Equal("d", store.GetEncryptedString("ei", "d"));
        // The key still counts as present, whatever type it was read as.
        Assert.True(store.HasKey("f"));
    }

    [Fact]
    public void ChangesAreWrittenAfterTheFrameEndsAndSaveWaitsForThem()
    {
        using var store = Open();
        Assert.False(store.IsDirty);
        store.SetInt("coinNum", 200);
        store.SetEncryptedInt("play_num", 1);
        Assert.True(store.IsDirty);
        // Setting a value touches memory only; nothing reaches the disk before the change is
        // handed over.
        Assert.False(File.Exists(SettingsPath));

        store.FlushIfDirty();
        // Save waits for the write that the flush queued, so the file can be checked straight
        // after it.
        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        Assert.True(File.Exists(SettingsPath));

        // The same value again is not a change, so it costs no write.
        store.SetInt("coinNum", 200);
        store.SetEncryptedInt("play_num", 1);
        Assert.False(store.IsDirty);

        store.SetInt("coinNum", 201);
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        using var reopened = Open();
        Assert.Equal(201, reopened.GetInt("coinNum"));
    }

    [Fact]
    public void AFrameOnlyQueuesItsChangesAndWhatComesDuringAWriteGoesOutInOneMore()
    {
        using var store = Open();
        // Declared after the store and so disposed before it: a failed assertion still lets the
        // writer go before the store closes and waits for it.
        using var rename = new HeldRename(store);
        store.SetInt("coinNum", 1);
        store.FlushIfDirty();
        // The first write has to be stuck before more frames come; otherwise it could pick up
        // later values and the count below would not be certain.
        rename.WaitUntilHeld();

        // The disk is stuck in the first write: frames go on, each handing over and returning.
        for (var frame = 2; frame <= 30; frame++)
        {
            store.SetInt("coinNum", frame);
            store.SetEncryptedInt("play_num", frame);
            store.FlushIfDirty();
        }

        // Still dirty, although every frame was handed over: the flag clears once the changes are
        // on disk.
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(SettingsPath));
        rename.Release();

        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        // The first write carries frame 1, and frames 2 to 30 are merged into the second.
        Assert.Equal(2, rename.Count);
        using var reopened = Open();
        Assert.Equal(30, reopened.GetInt("coinNum"));
        Assert.Equal(30, reopened.GetEncryptedInt("play_num"));
    }

    [Fact]
    public void DeletionsAndAClearThatWaitBehindAWriteReachTheFileInTheOrderTheyWereMade()
    {
        using var store = Open();
        store.SetInt("old", 1);
        store.SetEncryptedInt("old secret", 1);
        store.Save();
        // Installed after the first Save, so the rename it holds is the one that writes "first".
        using var rename = new HeldRename(store);
        store.SetInt("first", 1);
        store.FlushIfDirty();
        rename.WaitUntilHeld();

        // Frames queued behind the stuck write, each changing what the one before did.
        store.SetInt("gone", 1);
        store.SetEncryptedInt("gone secret", 1);
        store.FlushIfDirty();
        // "gone" is set in one queued frame and deleted in the next, so merging the frames must
        // let the later step win.
        store.DeleteKey("gone");
        store.DeleteEncryptedKey("gone secret");
        store.SetInt("kept", 2);
        store.FlushIfDirty();
        // The clear must wipe what is on disk, what is in the stuck write and what is queued
        // behind it, but nothing that is set after it.
        store.DeleteAll();
        store.SetInt("after clear", 3);
        store.SetEncryptedInt("secret after clear", 4);
        store.FlushIfDirty();
        // Deleted and set again within one frame: the file must end up with 5, neither without the
        // entry nor with the 3 from the frame before.
        store.DeleteKey("after clear");
        store.SetInt("after clear", 5);
        store.FlushIfDirty();
        rename.Release();
        Assert.True(store.Save());

        using var reopened = Open();
        foreach (var name in new[] { "old", "first", "gone", "kept" })
        {
            Assert.False(reopened.HasKey(name), name);
        }

        Assert.False(reopened.HasEncryptedKey("old secret"));
        Assert.False(reopened.HasEncryptedKey("gone secret"));
        Assert.Equal(5, reopened.GetInt("after clear"));
        // The last frame doesn't mention this entry, so merging it must not lose what the frame
        // before it set.
        Assert.Equal(4, reopened.GetEncryptedInt("secret after clear"));
    }

    [Fact]
    public async Task ASaveThatWaitsForTheWriteUnderWayCostsNoSecondWrite()
    {
        using var store = Open();
        using var rename = new HeldRename(store);
        store.SetInt("coinNum", 1);
        store.FlushIfDirty();
        rename.WaitUntilHeld();

        // Save blocks until the rename is released, and this thread does the releasing, so Save
        // has to run on another one.
        var saving = Task.Run(store.Save);
        // Gives Save time to start waiting, so that the check below means it is held and not just
        // late.
        await Task.Delay(50);
        Assert.False(saving.IsCompleted);
        rename.Release();
        Assert.True(await saving.WaitAsync(TimeSpan.FromSeconds(10)));

        // The write under way held everything; the wish for one more must not outlive it.
        await Task.Delay(100);
        Assert.Equal(1, rename.Count);
    }

    [Fact]
    public void ManyChangesMakeOneWrite()
    {
        using var store = Open();
        // A plain int is enough: the writer raises it, and the test reads it after Save has waited
        // for that write.
        var renames = 0;
        store.ReplaceFile = (temp, destination) =>
        {
            renames++;
            File.Move(temp, destination, overwrite: true);
            return true;
        };
        for (var i = 0; i < 50; i++)
        {
            store.SetInt($"k{i}", i);
        }

        store.FlushIfDirty();
        // The second flush finds nothing new, and Save finds the same write already queued or
        // done, so 50 changes cost one rename.
        store.FlushIfDirty();
        store.Save();
        Assert.Equal(1, renames);
    }

    [Fact]
    public void DeletionsSurviveARestart()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetEncryptedInt("c", 3);
            store.SetEncryptedInt("d", 4);
            store.Save();
            // Both deletions hit entries that are already in the file, so the next write has to
            // leave them out and not merely skip them.
            store.DeleteKey("a");
            store.DeleteEncryptedKey("c");
            Assert.True(store.IsDirty);
            store.Save();
        }

        using (var store = Open())
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal(2, store.GetInt("b"));
            Assert.False(store.HasEncryptedKey("c"));
            Assert.Equal(4, store.GetEncryptedInt("d"));
            // Clears plain and encrypted entries together, as the reopened store shows.
            store.DeleteAll();
            Assert.True(store.IsDirty);
            store.Save();
        }

        using var emptied = Open();
        Assert.False(emptied.HasKey("b"));
        Assert.False(emptied.HasEncryptedKey("d"));

        // Deleting what is not there is no change.
        emptied.DeleteKey("b");
        emptied.DeleteEncryptedKey("d");
        emptied.DeleteAll();
        Assert.False(emptied.IsDirty);
    }

    [Fact]
    public void PlainAndEncryptedEntriesOfOneNameAreSeparate()
    {
        using var store = Open();
        store.SetInt("coinNum", 1);
        store.SetEncryptedInt("coinNum", 2);
        Assert.Equal(1, store.GetInt("coinNum"));
        Assert.Equal(2, store.GetEncryptedInt("coinNum"));
        // DeleteKey reaches the plain entry alone; the encrypted one has its own
        // DeleteEncryptedKey.
        store.DeleteKey("coinNum");
        Assert.True(store.HasEncryptedKey("coinNum"));
    }

    [Fact]
    public void TheFileIsReadableJsonForPlainEntries()
    {
        using (var store = Open())
        {
            store.SetInt("coinNum", 200);
            store.SetFloat("volume", 0.1f);
            store.SetString("name", "中文");
            store.Save();
        }

        var text = File.ReadAllText(SettingsPath);
        // U+FEFF in UTF-8 is the byte order mark, which strict JSON readers reject.
        Assert.False(File.ReadAllBytes(SettingsPath).AsSpan().StartsWith("\uFEFF"u8));
        Assert.Contains("中文", text);
        Assert.Contains("0.1", text);
        var root = JsonNode.Parse(text)!;
        Assert.Equal(1, (int)root["version"]!);
        // An entry is an object with a "type" of int, float or text and its "value"; the
        // hand-written and damaged files in this class follow or break this shape.
        Assert.Equal("int", (string)root["entries"]!["coinNum"]!["type"]!);
        Assert.Equal(200, (int)root["entries"]!["coinNum"]!["value"]!);
        Assert.Equal("float", (string)root["entries"]!["volume"]!["type"]!);
        Assert.Equal("text", (string)root["entries"]!["name"]!["type"]!);
        Assert.Equal("中文", (string)root["entries"]!["name"]!["value"]!);
    }

    [Fact]
    public void AHandWrittenFileIsRead()
    {
        // Shows what the reader puts up with: line breaks, no "encrypted" part, NaN written as
        // text, and an unknown "future" member that is ignored.
        File.WriteAllText(SettingsPath, """
            {"version":1,"entries":{"coinNum":{"type":"int","value":200},"speed":{"type":"float","value":1.25},
             "nan":{"type":"float","value":"NaN"},"who":{"type":"text","value":"me"}},"future":true}
            """);
        using var store = Open();
        Assert.Equal(200, store.GetInt("coinNum"));
        Assert.Equal(1.25f, store.GetFloat("speed"));
        Assert.True(float.IsNaN(store.GetFloat("nan")));
        Assert.Equal("me", store.GetString("who"));
        Assert.Equal(0, log.Errors);
    }

    [Fact]
    public void AFailedRenameLeavesTheOldFileWholeAndALaterSaveSucceeds()
    {
        using var store = Open();
        store.SetInt("coinNum", 100);
        store.SetEncryptedInt("play_num", 1);
        store.Save();
        var before = File.ReadAllBytes(SettingsPath);

        store.SetInt("coinNum", 250);
        store.SetEncryptedInt("play_num", 2);
        // Switches off the writer's own retries, so attempts come from this test's calls alone.
        store.RetryDelay = Timeout.InfiniteTimeSpan;
        store.ReplaceFile = (_, _) => false;
        store.FlushIfDirty();
        Assert.False(store.Save());

        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
        Assert.True(store.IsDirty);
        // The flush and the Save fail for the same reason and still give one error: a run of
        // failures is reported once, when it begins.
        Assert.Equal(1, log.Sink.Count(LogLevel.Error, "Could not save the stored settings"));
        Assert.True(log.Sink.Contains(LogLevel.Error, SettingsPath));
        // The temp file of a failed write is removed, so failures don't pile up files.
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        // A second store reads the old pair 100 and 1 while the first still holds 250 and 2 in
        // memory, so the failed write left no mix behind.
        using (var meanwhile = Open())
        {
            Assert.Equal(100, meanwhile.GetInt("coinNum"));
            Assert.Equal(1, meanwhile.GetEncryptedInt("play_num"));
        }

        // Null brings back the store's own rename.
        store.ReplaceFile = null;
        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        // The write that ends a run of failures says so at Info level.
        Assert.True(log.Sink.Contains(LogLevel.Info, "failed attempt(s)"));
        using var reopened = Open();
        Assert.Equal(250, reopened.GetInt("coinNum"));
        Assert.Equal(2, reopened.GetEncryptedInt("play_num"));
    }

    [Fact]
    public void AFailedWriteIsRetriedOnItsOwn()
    {
        using var store = Open();
        // Short enough for three retries to fit easily within the ten seconds allowed below.
        store.RetryDelay = TimeSpan.FromMilliseconds(10);
        var failures = 0;
        store.ReplaceFile = (temp, destination) =>
        {
            // Counts calls, not just failures: calls 1 to 3 return false and call 4 does the move,
            // so it ends at 4.
            if (Interlocked.Increment(ref failures) <= 3)
            {
                return false;
            }

            File.Move(temp, destination, overwrite: true);
            return true;
        };
        store.SetInt("coinNum", 7);
        store.FlushIfDirty();

        // No more frames and no Save: the writer comes back to it by itself.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (store.IsDirty && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }

        Assert.False(store.IsDirty);
        Assert.Equal(4, Volatile.Read(ref failures));
        // Three failed attempts, one error; the Info line then gives the number of attempts.
        Assert.Equal(1, log.Errors);
        Assert.True(log.Sink.Contains(LogLevel.Info, "after 3 failed attempt(s)"));
        using var reopened = Open();
        Assert.Equal(7, reopened.GetInt("coinNum"));
    }

    [Fact]
    public void ARenameThatThrowsDoesNotEscapeTheFrame()
    {
        using var store = Open();
        store.SetInt("a", 1);
        // The exception is treated like a returned false: FlushIfDirty returns as usual, and Save
        // reports it by returning false.
        store.ReplaceFile = (_, _) => throw new IOException("No space left on device");
        store.FlushIfDirty();
        Assert.False(store.Save());
        Assert.True(store.IsDirty);
        Assert.True(log.Sink.Contains(LogLevel.Error, "No space left on device"));
        Assert.False(File.Exists(SettingsPath));
        Assert.Empty(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void AnUnwritableFolderIsLoggedNotThrown()
    {
        // A file where the folder should be: the write fails before the rename.
        var blocked = folder.File("blocked");
        File.WriteAllText(blocked, "x");
        // Opening must not throw here either, although this folder can never be made.
        using var store = new SettingsStore(Path.Combine(blocked, "inner"), key);
        store.SetInt("a", 1);
        store.FlushIfDirty();
        Assert.False(store.Save());
        Assert.True(store.IsDirty);
        Assert.Equal(1, log.Errors);
    }

    /// <summary>
    /// Broken in turn by: no JSON at all, a root that isn't an object, a missing or unknown
    /// version, missing or misshapen entries, a value that doesn't fit its type, an unknown type,
    /// an encrypted value that isn't text, and a missing last brace. One bad plain entry condemns
    /// the whole file.
    /// </summary>
    public static TheoryData<string> DamagedFiles =>
    [
        "this is not JSON {",
        "",
        "[1, 2, 3]",
        "{\"entries\":{}}",
        "{\"version\":2,\"entries\":{}}",
        "{\"version\":1}",
        "{\"version\":1,\"entries\":[]}",
        "{\"version\":1,\"entries\":{\"a\":5}}",
        "{\"version\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":\"x\"}}}",
        "{\"version\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":1.5}}}",
        "{\"version\":1,\"entries\":{\"a\":{\"type\":\"bool\",\"value\":1}}}",
        "{\"version\":1,\"entries\":{},\"encrypted\":{\"x\":1}}",
        "{\"version\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":1}}",
    ];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(SettingsPath, content);
        using var store = Open();

        Assert.False(store.HasKey("a"));
        // Starting empty isn't a change, so no empty file is written until something is set.
        Assert.False(store.IsDirty);
        // The damaged file is moved, not copied, and its content stays untouched for a later look.
        Assert.False(File.Exists(SettingsPath));
        var aside = SettingsPath + ".corrupt";
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(1, log.Errors);
        Assert.True(log.Sink.Contains(LogLevel.Error, aside));

        // It carries on as a working store.
        store.SetInt("a", 1);
        store.Save();
        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("a"));
    }

    [Fact]
    public void ASecondDamagedFileDoesNotOverwriteTheFirst()
    {
        File.WriteAllText(SettingsPath, "first damage");
        Open().Dispose();
        File.WriteAllText(SettingsPath, "second damage");
        Open().Dispose();
        File.WriteAllText(SettingsPath, "third damage");
        // Three damaged files in a row: the first takes the plain ".corrupt" name, and the later
        // ones get "-" and more text after it, so none replaces another.
        Open().Dispose();

        Assert.Equal("first damage", File.ReadAllText(SettingsPath + ".corrupt"));
        var kept = Directory.GetFiles(folder.Path, SettingsStore.FileName + ".corrupt-*")
            .Select(File.ReadAllText)
            .Order(StringComparer.Ordinal)
            .ToArray();
        Assert.Equal(["second damage", "third damage"], kept);
        Assert.Equal(3, log.Errors);
    }

    [Fact]
    public void EncryptedEntriesHideTheirNameAndValue()
    {
        using (var store = Open())
        {
            store.SetEncryptedString("secretName", "secretValue");
            store.SetEncryptedInt("play_num", 987654);
            store.SetEncryptedFloat("best_time", 12.5f);
            store.Save();
        }

        var text = File.ReadAllText(SettingsPath);
        foreach (var hidden in new[] { "secretName", "secretValue", "play_num", "987654", "best_time", "12.5" })
        {
            // Case is ignored, so a name that was merely changed to upper or lower case would be
            // caught as well.
            Assert.DoesNotContain(hidden, text, StringComparison.OrdinalIgnoreCase);
        }

        var encrypted = JsonNode.Parse(text)!["encrypted"]!.AsObject();
        // Three entries under "encrypted" and none under "entries": the plain part doesn't even
        // show that they exist.
        Assert.Equal(3, encrypted.Count);
        Assert.Empty(JsonNode.Parse(text)!["entries"]!.AsObject());
        foreach (var (name, value) in encrypted)
        {
            // A stored name is 64 lowercase hex digits, and the value is Base64 text.
            Assert.Matches("^[0-9a-f]{64}$", name);
            Assert.NotNull(Convert.FromBase64String((string)value!));
        }
    }

    [Fact]
    public void TheSameValueEncryptsDifferentlyEachTime()
    {
        using var store = Open();
        store.SetEncryptedInt("a", 1);
        store.Save();
        var first = ReadEncrypted().Single().Value;
        // The step through 2 is needed: setting 1 over 1 is no change, so the old stored text
        // would simply stay.
        store.SetEncryptedInt("a", 2);
        store.SetEncryptedInt("a", 1);
        store.Save();
        Assert.NotEqual(first, ReadEncrypted().Single().Value);
    }

    /// <summary>
    /// The stored bytes are a 12-byte nonce, then the ciphertext, then the tag, so positions 0, 12
    /// and -1 damage one part each.
    /// </summary>
    [Theory]
    [InlineData(0)] // nonce
    [InlineData(12)] // ciphertext
    [InlineData(-1)] // tag
    public void ATamperedEncryptedEntryReadsAsAbsent(int position)
    {
        using (var store = Open())
        {
            store.SetEncryptedInt("play_num", 5);
            store.SetEncryptedInt("finished_num", 3);
            store.Save();
        }

        var root = JsonNode.Parse(File.ReadAllText(SettingsPath))!;
        var encrypted = root["encrypted"]!.AsObject();
        var tamperedName = FindStorageName("play_num");
        var blob = Convert.FromBase64String((string)encrypted[tamperedName]!);
        // A negative position counts from the end, so -1 becomes Length - 1. Flipping a single bit
        // is enough to make the entry fail its check.
        blob[position < 0 ? blob.Length + position : position] ^= 0x01;
        encrypted[tamperedName] = Convert.ToBase64String(blob);
        File.WriteAllText(SettingsPath, root.ToJsonString());

        using var reopened = Open();
        Assert.Equal(-7, reopened.GetEncryptedInt("play_num", -7));
        // Read twice on purpose: the second read gives the default again but adds no second
        // warning.
        Assert.Equal(-7, reopened.GetEncryptedInt("play_num", -7));
        Assert.False(reopened.HasEncryptedKey("play_num"));
        // The damage costs one entry; its neighbour still reads, unlike a bad plain entry, which
        // sets the whole file aside.
        Assert.Equal(3, reopened.GetEncryptedInt("finished_num"));
        Assert.Equal(1, log.Sink.Count(LogLevel.Warning, "\"play_num\""));
        Assert.Equal(0, log.Errors);

        // Writing it again heals it.
        reopened.SetEncryptedInt("play_num", 6);
        Assert.Equal(6, reopened.GetEncryptedInt("play_num"));
        reopened.Save();
        using var healed = Open();
        Assert.Equal(6, healed.GetEncryptedInt("play_num"));
    }

    [Fact]
    public void AnEncryptedValueMovedToAnotherNameReadsAsAbsent()
    {
        using (var store = Open())
        {
            store.SetEncryptedInt("a", 1);
            store.SetEncryptedInt("b", 1_000_000);
            store.Save();
        }

        var root = JsonNode.Parse(File.ReadAllText(SettingsPath))!;
        var encrypted = root["encrypted"]!.AsObject();
        var nameA = FindStorageName("a");
        var nameB = FindStorageName("b");
        var valueA = (string)encrypted[nameA]!;
        // Both values stay intact and were written with the right key; they only swap names. They
        // must still fail, because a value is tied to the name it was stored under, so 1,000,000
        // can't be moved from "b" to "a".
        encrypted[nameA] = (string)encrypted[nameB]!;
        encrypted[nameB] = valueA;
        File.WriteAllText(SettingsPath, root.ToJsonString());

        using var reopened = Open();
        Assert.Equal(-1, reopened.GetEncryptedInt("a", -1));
        Assert.Equal(-1, reopened.GetEncryptedInt("b", -1));
    }

    [Fact]
    public void GarbageInAnEncryptedEntryReadsAsAbsent()
    {
        using (var store = Open())
        {
            store.SetEncryptedInt("a", 1);
            store.Save();
        }

        // Three ways to be unreadable: text that isn't Base64, an empty text, and "AAAA", which
        // decodes to 3 bytes and so is shorter than the nonce.
        foreach (var garbage in new[] { "not base64!", "", "AAAA" })
        {
            var root = JsonNode.Parse(File.ReadAllText(SettingsPath))!;
            root["encrypted"]![FindStorageName("a")] = garbage;
            File.WriteAllText(SettingsPath, root.ToJsonString());
            // Disposed at the end of each round, before the next one rewrites the file.
            using var reopened = Open();
            Assert.Equal(-1, reopened.GetEncryptedInt("a", -1));
        }

        Assert.Equal(0, log.Errors);
        // One warning per round and no error: a bad encrypted text doesn't make the file count as
        // damaged.
        Assert.Equal(3, log.Warnings);
    }

    [Fact]
    public void AWrongKeyReadsAsAbsentAndLosesNothing()
    {
        using (var store = Open())
        {
            store.SetEncryptedInt("play_num", 5);
            store.SetEncryptedString("token", "abc");
            store.Save();
        }

        using (var other = Open(SettingsKey.Random()))
        {
            Assert.Equal(0, other.GetEncryptedInt("play_num"));
            Assert.Equal("none", other.GetEncryptedString("token", "none"));
            // An entry that can't be read with this key counts as absent, not as an error.
            Assert.False(other.HasEncryptedKey("play_num"));

            // Its own writes do not wipe what the right key wrote.
            other.SetEncryptedInt("play_num", 99);
            other.Save();
            Assert.Equal(99, other.GetEncryptedInt("play_num"));
        }

        using var right = Open();
        Assert.Equal(5, right.GetEncryptedInt("play_num"));
        Assert.Equal("abc", right.GetEncryptedString("token"));
    }

    [Fact]
    public void KeysFromTheSameTextReadEachOthersEntries()
    {
        using (var store = Open(SettingsKey.FromText("a build key of any length")))
        {
            store.SetEncryptedInt("play_num", 5);
            store.Save();
        }

        // The second key is built anew from the text: equal text gives an equal key, which is what
        // lets a build key work from one start to the next.
        using var reopened = Open(SettingsKey.FromText("a build key of any length"));
        Assert.Equal(5, reopened.GetEncryptedInt("play_num"));
    }

    [Fact]
    public void DisposeWritesPendingChanges()
    {
        using (var store = Open())
        {
            // Neither flushed nor saved, so Dispose alone has to write it.
            store.SetInt("a", 1);
        }

        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("a"));
        // The using disposes the store a second time at the end of the test, which must do no
        // harm.
        reopened.Dispose();
        Assert.Throws<ObjectDisposedException>(() => reopened.GetInt("a"));
        // After Dispose a read throws, but a flush does nothing, so a last frame that ends after
        // closing doesn't fail.
        reopened.FlushIfDirty();
    }

    [Fact]
    public void AnInMemoryStoreWorksWithoutAFile()
    {
        using var store = SettingsStore.InMemory();
        Assert.Null(store.FilePath);
        store.SetInt("a", 1);
        store.SetEncryptedString("b", "secret");
        Assert.True(store.IsDirty);
        // With no file behind the store, the flush itself clears the dirty flag, and the values
        // stay in memory.
        store.FlushIfDirty();
        Assert.False(store.IsDirty);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal("secret", store.GetEncryptedString("b"));
    }

    [Fact]
    public void TheFileKeepsItsModeAcrossSaves()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var store = Open();
        store.SetInt("a", 1);
        store.Save();
        // A save renames a new file over this one, so the mode doesn't carry over by itself; the
        // new file must be given it.
        File.SetUnixFileMode(SettingsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        store.SetInt("a", 2);
        store.Save();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SettingsPath));
    }

    [Fact]
    public void OpeningRemovesTheTempFilesOfWritesThatWereCutShort()
    {
        using (var store = Open())
        {
            store.SetInt("coinNum", 5);
            store.Save();
        }

        // What a write killed between its create and its rename leaves, whole or half written.
        var leftovers = new[] { 0, 1, 4096 }
            .Select(size =>
            {
                var temp = folder.File($".{SettingsStore.FileName}.{Guid.NewGuid():N}.tmp");
                File.WriteAllBytes(temp, new byte[size]);
                return temp;
            })
            .ToArray();

        // A live write (another thread of the game, say) holds its temp file: that one stays.
        var live = folder.File($".{SettingsStore.FileName}.{Guid.NewGuid():N}.tmp");
        // The open handle with FileShare.None is what marks the file as in use; it is declared
        // before the reopened store and so outlives it.
        using var held = new FileStream(live, FileMode.CreateNew, FileAccess.Write, FileShare.None);

        // Nothing else is ours to touch.
        var others = new[] { folder.File(".other.json.0123.tmp"), folder.File("settings.json.tmp"), folder.File(SettingsStore.FileName + ".corrupt") };
        foreach (var other in others)
        {
            File.WriteAllText(other, "keep me");
        }

        using var reopened = Open();

        Assert.All(leftovers, temp => Assert.False(File.Exists(temp), temp));
        Assert.True(File.Exists(live));
        Assert.All(others, other => Assert.Equal("keep me", File.ReadAllText(other)));
        Assert.Equal(5, reopened.GetInt("coinNum"));
        // Exactly the three leftovers are counted; the held file is not.
        Assert.True(log.Sink.Contains(LogLevel.Info, "Removed 3 temp file(s)"));
        Assert.Equal(0, log.Errors);
    }

    /// <summary>
    /// Mask 0 removes nothing, 022 removes write for group and others, and 0277 removes the owner's
    /// write and everything for the rest. Under 0277 a folder asked for as 0700 would come out as
    /// 0500, where the owner can't create a file, so the mode must be set apart from the umask.
    /// </summary>
    [Theory]
    [InlineData(0b000_000_000)]
    [InlineData(0b000_010_010)]
    [InlineData(0b010_111_111)] // stricter than usual: the owner's own write bit masked
    public void TheFolderIsMadePrivateAndTheFileOwnerOnlyWhateverTheUmask(int mask)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var dataFolder = Path.Combine(folder.Path, "made", "tavrune");
        var previous = Umask.Set(mask);
        try
        {
            // Declared inside the try, so the store is closed before the umask is put back, and
            // its writes fall under the tested mask.
            using var store = new SettingsStore(dataFolder, key);
            store.SetInt("coinNum", 1);
            Assert.True(store.Save());
            store.SetEncryptedInt("play_num", 2);
            // The first Save makes the file and this one replaces it, so both ways of ending up
            // with a file are covered.
            Assert.True(store.Save());
        }
        finally
        {
            // The umask is shared by the whole process, so later tests would inherit it if it
            // stayed.
            Umask.Set(previous);
        }

        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(OwnerOnly | UnixFileMode.UserExecute, File.GetUnixFileMode(dataFolder));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(Path.Combine(dataFolder, SettingsStore.FileName)));
    }

    [Fact]
    public void AFileLeftOpenToOthersByAnEarlierVersionIsMadeOwnerOnlyAtItsNextWrite()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        File.WriteAllText(SettingsPath, """{"version":1,"entries":{}}""");
        // Mode 0644: the next write has to narrow it to 0600 and not copy the old mode.
        File.SetUnixFileMode(SettingsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using var store = Open();
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SettingsPath));
    }

    /// <summary>The rename step of the store's writes, counted, holding the writer inside the first one until released.</summary>
    private sealed class HeldRename : IDisposable
    {
        /// <summary>
        /// Raised once by the writer when it enters the first rename, so it still counts if the
        /// test starts waiting later.
        /// </summary>
        private readonly SemaphoreSlim reached = new(0);
        /// <summary>
        /// Stays open once set, so releasing before the writer arrives works as well.
        /// </summary>
        private readonly ManualResetEventSlim released = new();
        private int count;

        public HeldRename(SettingsStore store)
        {
            // Install it while no write is under way, or the first rename it sees may not be the
            // one the test means.
            store.ReplaceFile = Rename;
        }

        /// <summary>
        /// The writer thread raises the count while the test thread reads it, hence the volatile
        /// read.
        /// </summary>
        public int Count => Volatile.Read(ref count);

        /// <summary>
        /// The time limit turns a write that never starts into a failed test and not a hang.
        /// </summary>
        public void WaitUntilHeld() => Assert.True(reached.Wait(TimeSpan.FromSeconds(10)), "the first write never reached its rename");

        public void Release() => released.Set();

        // Only lets the writer go: it may still pass through here while the store closes, so the
        // two handles stay usable until they are collected.
        public void Dispose()
        {
            released.Set();
        }

        private bool Rename(string temp, string destination)
        {
            if (Interlocked.Increment(ref count) == 1)
            {
                // Signals before it blocks; the other way round, the test and the writer would
                // wait for each other.
                reached.Release();
                released.Wait();
            }

            // Later calls come straight here, and the move is real, so tests can read the
            // resulting file.
            File.Move(temp, destination, overwrite: true);
            return true;
        }
    }

    /// <summary>
    /// Reads the file itself and not a store: stored name to Base64 text. ToDictionary copies the
    /// strings out before the document is disposed.
    /// </summary>
    private Dictionary<string, string> ReadEncrypted()
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        return document.RootElement.GetProperty("encrypted").EnumerateObject()
            .ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }

    // Which storage name belongs to a key: the one that appears when only that key is written.
    private string FindStorageName(string keyName)
    {
        // A folder of its own keeps the test's file untouched. The key must be the test's key,
        // since the stored name depends on it; the value 0 plays no part.
        using var probeFolder = new TempFolder();
        using var probe = new SettingsStore(probeFolder.Path, key);
        probe.SetEncryptedInt(keyName, 0);
        probe.Save();
        using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(probeFolder.Path, SettingsStore.FileName)));
        // Single throws unless there is exactly one entry, so a wrong name can't slip through.
        return document.RootElement.GetProperty("encrypted").EnumerateObject().Single().Name;
    }
}

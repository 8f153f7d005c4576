/*
 * Checks that the static StoredSettings facade passes its calls to whichever SettingsStore is in
 * Current. Current is shared by the whole process, so a test that swaps it must not leak its store
 * into others. xUnit builds a new instance per test, so the fields capture the old store and make
 * a folder before the test body, and Dispose undoes both afterwards.
 */
using Tavrune.Engine.Storage;

namespace Tavrune.Engine.Tests.Storage;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly SettingsStore previous = StoredSettings.Current;
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        StoredSettings.Current = previous;
        folder.Dispose();
    }

    [Fact]
    public void TheDefaultStoreIsInMemory()
    {
        // Holds only while no other test has left a file-backed store in Current; a null FilePath
        // marks the in-memory one.
        Assert.NotNull(StoredSettings.Current);
        Assert.Null(StoredSettings.Current.FilePath);
    }

    [Fact]
    public void TheFacadeForwardsToTheCurrentStore()
    {
        using var store = new SettingsStore(folder.Path, SettingsKey.Random());
        StoredSettings.Current = store;

        StoredSettings.SetInt("coinNum", 200);
        StoredSettings.SetFloat("speed", 1.5f);
        StoredSettings.SetString("name", "me");
        StoredSettings.SetEncryptedInt("play_num", 3);
        StoredSettings.SetEncryptedFloat("best", 2.5f);
        StoredSettings.SetEncryptedString("token", "t");

        // Read from the store itself, to prove that the write reached this instance.
        Assert.Equal(200, store.GetInt("coinNum"));
        Assert.Equal(200, StoredSettings.GetInt("coinNum"));
        Assert.Equal(1.5f, StoredSettings.GetFloat("speed"));
        Assert.Equal("me", StoredSettings.GetString("name"));
        Assert.Equal(3, StoredSettings.GetEncryptedInt("play_num"));
        Assert.Equal(2.5f, StoredSettings.GetEncryptedFloat("best"));
        Assert.Equal("t", StoredSettings.GetEncryptedString("token"));
        Assert.True(StoredSettings.HasKey("coinNum"));
        Assert.True(StoredSettings.HasEncryptedKey("play_num"));

        StoredSettings.Save();
        Assert.False(store.IsDirty);
        Assert.True(File.Exists(folder.File(SettingsStore.FileName)));

        StoredSettings.DeleteKey("coinNum");
        StoredSettings.DeleteEncryptedKey("play_num");
        Assert.False(StoredSettings.HasKey("coinNum"));
        Assert.False(StoredSettings.HasEncryptedKey("play_num"));
        StoredSettings.DeleteAll();
        // "speed" was not deleted singly, so its absence comes from DeleteAll, and GetInt falls
        // back to the 7 passed in.
        Assert.False(StoredSettings.HasKey("speed"));
        Assert.Equal(7, StoredSettings.GetInt("speed", 7));
    }

    [Fact]
    public void TheCurrentStoreCannotBeNull()
    {
        Assert.Throws<ArgumentNullException>(() => StoredSettings.Current = null!);
    }
}

using BenchmarkDotNet.Attributes;
using Tavrune.Engine.Storage;
using Tavrune.Game.Content;

namespace Tavrune.Benchmarks;

/// <summary>
/// The stored settings of a long-played game: 500 songs with their best score, stars, favourite
/// and flags, every car and cosmetic, the switches and the wallet, about 3,700 keys, half of them
/// encrypted, in a real folder with the flush to disk. A frame that changes settings pays only for
/// the changes and their hand-over to the background writer (goal: 0.1 ms); the write itself, what
/// a <see cref="SettingsStore.Save"/> waits for, is measured apart.
/// </summary>
[MemoryDiagnoser]
public class StoredSettingsBenchmarks
{
    private const int Songs = 500;

    private string folder = string.Empty;
    // Made in the global set-up, which BenchmarkDotNet runs before any benchmark.
    private SettingsStore store = null!;
    private int coins;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("tavrune-bench-settings-").FullName;
        store = new SettingsStore(folder, SettingsKey.FromText("benchmark key of the stored settings"));
        StoredSettings.Current = store;
        for (var i = 0; i < Songs; i++)
        {
            var song = "S" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
            StoredSettingsTable.SongBest(song).Set(10_000 + i);
            StoredSettingsTable.SongStars(song).Set(1 + (i % 3));
            StoredSettingsTable.SongLove(song).Set(i % 2 == 0 ? "yes" : "no");
            StoredSettingsTable.SongWin(song).Set(true);
            StoredSettingsTable.SongUnlock(song).Set(true);
            StoredSettingsTable.SongIsLike(song).Set(i % 5 == 0);
            StoredSettingsTable.SongExpend(song).Set(true);
        }

        for (var i = 0; i < 100; i++)
        {
            StoredSettingsTable.Car(i).Set(true);
            StoredSettingsTable.Weapon(i).Set(true);
        }

        StoredSettingsTable.PlayNum.Set(4000);
        StoredSettingsTable.UserLanguage.Set("English");
        StoredSettingsTable.IsVibration.Set(false);
        store.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        StoredSettings.Current = SettingsStore.InMemory();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Description = "Main thread: a frame's coin change and its end-of-frame hand-over")]
    public void OneChange()
    {
        StoredSettingsTable.CoinNum.Set(++coins);
        store.FlushIfDirty();
    }

    [Benchmark(Description = "Main thread: a result screen's 10 changes and their end-of-frame hand-over")]
    public void ResultScreenChanges()
    {
        coins++;
        StoredSettingsTable.CoinNum.Set(coins);
        StoredSettingsTable.StarNum.Set(coins);
        StoredSettingsTable.PlayNum.Set(coins);
        StoredSettingsTable.FinishedNum.Set(coins);
        StoredSettingsTable.SongBest("S0001").Set(coins);
        StoredSettingsTable.SongStars("S0001").Set(1 + (coins % 3));
        StoredSettingsTable.SongWin("S0001").Set(coins % 2 == 0);
        StoredSettingsTable.SongUnlock("S0002").Set(coins % 2 == 0);
        StoredSettingsTable.OldWinId.Set(coins % 2 == 0 ? "S0001" : "S0002");
        StoredSettingsTable.AlreadyAward.Set(coins);
        store.FlushIfDirty();
    }

    [Benchmark(Description = "Save after one coin change: waits for the whole write and its flush to disk")]
    public void SaveAfterOneChange()
    {
        StoredSettingsTable.CoinNum.Set(++coins);
        store.Save();
    }
}

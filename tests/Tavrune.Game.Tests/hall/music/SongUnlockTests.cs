using Tavrune.Engine.Core;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Hall.Music;

[Trait("Category", "SceneFlow")]
public sealed class SongUnlockTests
{
    [Fact]
    public void Coins_equal_to_the_price_unlock_the_song_leave_0_and_start_its_run_and_the_unlock_outlasts_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("tavrune-unlock-").FullName;
        using (var rig = new MusicRig(folder))
        {
            var row = rig.RowOf("EN103");
            Assert.Equal(("coin,video", "300"), (row.unlockType, row.item!.unlockCost));
            MusicRig.Wallet.CoinNum = 300;

            row.coinBtn!.OnClick.Invoke();
            rig.Step();

            Assert.Equal(0, MusicRig.Wallet.CoinNum);
            Assert.True(Keys.SongUnlock("EN103").Get());
            Assert.Equal("Free", MusicRig.Songs.itemList["EN103"].unlockType);
            Assert.Equal("LoadGame", Scenes.ActiveName);
            Assert.Equal("EN103", MusicRig.Songs.musicItem!.musicId);
        }

        using var again = new MusicRig(folder);
        Assert.True(Keys.SongUnlock("EN103").Get(), "stored unlock lost");
        var reopened = again.RowOf("EN103");
        Assert.Equal("Free", reopened.unlockType);
        Assert.True(MusicRig.Shown(reopened.beginBtn));
        Assert.False(MusicRig.Shown(reopened.coinBtn));
        Directory.Delete(folder, recursive: true);
    }
}

using Tavrune.Engine.Core;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Content;

namespace Tavrune.Game.Tests.Hall.Music;

/// <summary>
/// The hall on a headless host over the content folder served on loopback, with the managers set
/// up as the start-up leaves them, the store in a temp folder (or one a test keeps for a restart),
/// and the packaged song list or the 60-song list.
/// </summary>
internal sealed class MusicRig : IDisposable
{
    private readonly SceneFlow flow;
    private readonly Tavrune.Game.Tests.Platform.SdkOffUnlessChosen sdk = new();

    public MusicRig(string? dataFolder = null, bool sixtySongs = false, Action? beforeHall = null)
    {
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "tavrune-music-" + Guid.NewGuid().ToString("N"));
        OwnsFolder = dataFolder is null;
        Directory.CreateDirectory(DataFolder);
        flow = new SceneFlow(DataFolder);
        LittleItem.ResetPreviewState();
        MusicCenter.SongListText = sixtySongs ? File.ReadAllText(SixtySongsPath) : null;
        ManagerBoot.BootManagers();
        var songs = MusicCenter.Instance!;
        var config = ConfigCenter.Instance!;
        var probed = false;
        config.GetAALable(() => probed = true);
        songs.CreateMusicInfos();
        flow.Until(() => probed && songs.musicInitSuccess, "the song catalogue did not settle");
        beforeHall?.Invoke();
        MusicPageBuilder.Reset();
        flow.Host.Boot(HallSceneBuilder.Name);
        if (MusicPageBuilder.Last is null)
        {
            Assert.Fail("the hall was not built: " + string.Join(" | ", flow.Host.Logs.Entries
                .Where(e => e.Level == Tavrune.Engine.Diagnostics.LogLevel.Error).Select(e => e.Text).Take(3)));
        }

        flow.Until(() => Page.List.GetRendererElements().Count > 0, "the song list did not fill");
    }

    public static string SixtySongsPath => Repository.File("tests", "Tavrune.Game.Tests", "hall", "music", "sixty-songs.json");

    public string DataFolder { get; }

    public bool OwnsFolder { get; }

    public SceneFlow Flow => flow;

    public static MusicPageParts Page => MusicPageBuilder.Last!;

    public static MusicCenter Songs => MusicCenter.Instance!;

    public static CoinStarManager Wallet => CoinStarManager.Instance!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            flow.Host.Step();
        }
    }

    public void RunFor(double seconds) => flow.Host.RunFor(seconds);

    public void Until(Func<bool> done, string what) => flow.Until(done, what);

    /// <summary>The shown row of the main list bound to <paramref name="id"/>, scrolling it into view.</summary>
    public LittleItem RowOf(string id)
    {
        var index = Page.Content.ListIds.IndexOf(id);
        Assert.True(index >= 0, id + " is not listed");
        Page.List.JumpToIndex(index);
        Step(2);
        return ShownRows().Single(r => r.item?.musicId == id);
    }

    /// <summary>Every row of the main list bound and shown now.</summary>
    public static IEnumerable<LittleItem> ShownRows() =>
        Page.List.GetRendererElements().Select(e => (LittleItem)e.Com!).ToList();

    /// <summary>Scrolls the main list to <paramref name="y"/>, a frame for the list to follow.</summary>
    public void ScrollTo(float y)
    {
        var content = (RectTransform)Page.Content.Transform;
        content.AnchoredPosition = content.AnchoredPosition with { Y = y };
        Step();
    }

    public void Tab(int tab)
    {
        Page.Tabs.toggles[tab].IsOn = true;
        Step();
    }

    public void Dispose()
    {
        MusicCenter.SongListText = null;
        LittleItem.ResetPreviewState();
        Quorv.QuorvSdk.DesktopVideo = Quorv.DesktopVideoAnswer.Grant;
        sdk.Dispose();
        flow.Dispose();
        if (OwnsFolder)
        {
            DeleteFolder(DataFolder);
        }
    }

    /// <summary>Removes a test's data folder; a cache file written late may keep it a while, which is no failure.</summary>
    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static bool Shown(Component? part) => part is not null && part.SceneObject.ActiveSelf;

    public static bool Shown(SceneObject? part) => part is not null && part.ActiveSelf;
}

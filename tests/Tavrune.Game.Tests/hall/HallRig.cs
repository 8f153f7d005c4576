using System.Net;
using System.Numerics;
using Tavrune.ContentHost;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.UI;
using Tavrune.Engine.Web;
using Tavrune.Game.Content;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Content;
using Tavrune.Game.Tests.Foundation;

namespace Tavrune.Game.Tests.Hall;

/// <summary>
/// Scene "Hall" on a headless host: the stored settings in a temp folder (a second rig over the
/// same folder is a restart), the content host on loopback, the managers as the boot leaves
/// them, and the analytics recorded from a clean list.
/// </summary>
internal sealed class HallRig : IDisposable
{
    private readonly Uri? previousHost = ContentHostAddress.Current;
    private readonly Func<DateTimeOffset> previousClock = TimeDataMath.Clock;
    private readonly TempFolder? ownFolder;
    private readonly ContentServer server;

    public HallRig(string? dataFolder = null, DotType dialect = DotType.vantor)
    {
        if (dataFolder is null)
        {
            ownFolder = new TempFolder();
            dataFolder = ownFolder.Path;
        }

        Folder = dataFolder;
        Host = new HeadlessHost(dataFolder);
        GameSetup.Register();
        AssetCatalogueRegistry.Current = Catalogue;
        Catalogue.Labels[SoundManager.soundKey] = [.. SoundRig.AllEffects()];
        server = ContentServer.Start(Repository.File("content"), IPAddress.Loopback, 0);
        ContentHostAddress.Current = server.BaseUrl;
        Scenes.Register("HallRigBoot", () => { });
        Host.Boot("HallRigBoot");
        ManagerBoot.BootManagers();
        Catalogue.AnswerAll();
        ZuAdsManager.Instance!.dotType = dialect;
        ZuAdsManager.ClearCalls();
    }

    public HeadlessHost Host { get; }

    public FakeCatalogue Catalogue { get; } = new();

    public string Folder { get; }

    public static HallParts Parts => HallSceneBuilder.Last ?? throw new InvalidOperationException("no hall built");

    public static UIMain Switcher => Parts.Switcher;

    public static PageGroup Page(int index) => Switcher.Pages[index];

    /// <summary>The three pages' (alpha, takes touches), music first.</summary>
    public static (float Alpha, bool Touches)[] PageStates =>
        [.. Switcher.Pages.Select(p => (p.Alpha, p.BlocksRaycasts && p.Interactable))];

    /// <summary>Loads "Hall" and steps until its components have started.</summary>
    public void LoadHall()
    {
        Scenes.Load(HallSceneBuilder.Name);
        Host.Step();
        Host.Step();
        if (HallCNManager.Instance is null || !Tavrune.Engine.Core.EngineObject.Exists(HallCNManager.Instance))
        {
            throw new InvalidOperationException("the hall did not build: " + string.Join(" | ", Host.Logs.Entries.Where(e => e.Level != Tavrune.Engine.Diagnostics.LogLevel.Info).Select(e => e.Text).Take(5)));
        }
    }

    /// <summary>Presses and lifts the pointer on the centre of <paramref name="target"/>, as a player taps.</summary>
    public void Tap(Component target)
    {
        var rect = (RectTransform)target.Transform;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        Host.Pointer.Press(new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f));
        Host.Step();
        Host.Pointer.Release();
        Host.Step();
    }

    /// <summary>Taps a navigation button: 0 music, 1 shop, 2 settings.</summary>
    public void TapNav(int index) => Tap(Parts.Navigation.Btns[index]);

    public void Dispose()
    {
        TimeDataMath.Clock = previousClock;
        Host.Dispose();
        AssetCatalogueRegistry.Reset();
        ContentHostAddress.Current = previousHost;
        server.Dispose();
        ownFolder?.Dispose();
    }
}

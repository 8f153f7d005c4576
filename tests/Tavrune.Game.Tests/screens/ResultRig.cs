using Quorv;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Platform;
using Tavrune.Game.Tests.Run;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Tests.Screens;

/// <summary>
/// Scene "GameResult" on a headless host, entered as a run leaves it: the managers up, the song
/// just played and the next one chosen, the run's numbers in the score keeper, and the outcome
/// set. The advert SDK is a recording adapter, so banners and interstitials are heard.
/// </summary>
internal sealed class ResultRig : IDisposable
{
    public const string Played = "S0";
    public const string Next = "S1";

    public ResultRig(bool sdk = true)
    {
        if (sdk)
        {
            AppConfig.ChannelOverride = AppChannel.Olm;
            AppConfig.SdkOnOverride = true;
            SdkAdapters.Register(AppChannel.Olm, on => Adapter = new RecordingAdapter(on));
            QuorvSdk.SetInstanceNull();
        }

        ZuAdsManager.ClearCalls();
        var songs = MusicCenter.Instance!;
        songs.SongIDs = [Played, Next, "S2"];
        foreach (var id in songs.SongIDs)
        {
            songs.itemList[id] = new MusicItem { musicId = id, musicName = "Song " + id, singerName = "Band " + id, unlockType = "Coin" };
        }

        songs.musicItem = songs.itemList[Played];
        songs.nextItem = songs.itemList[Next];
        Scenes.Loaded += Loaded.Add;
    }

    public GameSceneRig Game { get; } = new();

    public Tavrune.Engine.Hosting.HeadlessHost Host => Game.Host;

    public RecordingAdapter? Adapter { get; private set; }

    /// <summary>Every scene loaded since the rig was made.</summary>
    public List<string> Loaded { get; } = [];

    public static GameResultScene Screen => GameResultScene.Current ?? throw new InvalidOperationException("no result screen");

    public static ScoreManager Score => ScoreManager.Instance!;

    /// <summary>Sets the run just ended and loads the result screen; its first frame is stepped.</summary>
    public GameResultScene Enter(bool won, int score = 1200, int coins = 40, int stars = 2, int playCount = 3, int finished = 1, bool newPlayer = false, int hit = 50, int hitMax = 60)
    {
        Load(won, score, coins, stars, playCount, finished, newPlayer, hit, hitMax);
        return Screen;
    }

    /// <summary>Sets the run just ended and loads scene "GameResult", whichever screen it carries; its first frame is stepped.</summary>
    public void Load(bool won, int score = 1200, int coins = 40, int stars = 2, int playCount = 3, int finished = 1, bool newPlayer = false, int hit = 50, int hitMax = 60)
    {
        // The score keeper clears itself as it starts, a frame after the managers are made.
        Host.Step();
        var config = ConfigCenter.Instance!;
        config.Play_num = playCount;
        config.Finished_Num = finished;
        config.IsNewPlayer = newPlayer;
        Score.score = score;
        Score.getCoinNum = coins;
        Score.starNum = stars;
        Score.hit = hit;
        Score.hitMax = hitMax;
        PlayerCenter.Instance!.gameResult = won ? EnumDotData.win : EnumDotData.lose;
        Scenes.Load(GameResultSceneBuilder.Name);
        Host.Step();
        Host.Step();
    }

    /// <summary>Enters, then waits until the open animation has brought the buttons in.</summary>
    public GameResultScene EnterAndSettle(bool won)
    {
        var screen = Enter(won);
        Host.RunFor(0.3);
        return screen;
    }

    /// <summary>A click on <paramref name="button"/> as the pointer gives it.</summary>
    public void Tap(Button button) => TapOn(Host, button);

    /// <summary>A press and release at the centre of <paramref name="button"/> on <paramref name="host"/>'s pointer.</summary>
    public static void TapOn(Tavrune.Engine.Hosting.HeadlessHost host, Button button)
    {
        var rect = (RectTransform)button.Transform;
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        rect.GetWorldCorners(corners);
        host.Pointer.Release();
        host.Step();
        host.Pointer.Press(new System.Numerics.Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f));
        host.Step();
        host.Pointer.Release();
        host.Step();
    }

    /// <summary>The analytics calls of <paramref name="eventName"/> so far, each as its pairs.</summary>
    public static List<DotCall> Dots(string eventName) => [.. ZuAdsManager.Calls.Where(c => c.EventName == eventName)];

    public static int StoredStars => Keys.SongStars(Played).Get();

    public void Dispose()
    {
        Scenes.Loaded -= Loaded.Add;
        Game.Dispose();
        SdkAdapters.Unregister(AppChannel.Olm);
        DesktopSdk.Register();
        AppConfig.ChannelOverride = null;
        AppConfig.SdkOnOverride = null;
        QuorvSdk.SetInstanceNull();
    }
}

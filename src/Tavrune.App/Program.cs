using System.Reflection;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.RaylibBackend;
using Tavrune.Engine.Storage;
using Tavrune.Game.Run;
using Tavrune.Game.Setup;

namespace Tavrune.App;

/// <summary>Exit codes of the game, for scripts that start it.</summary>
public static class ExitCode
{
    public const int Ok = 0;

    /// <summary>Something unexpected went wrong; the log has the details.</summary>
    public const int Failure = 1;

    /// <summary>There is no display to open the window on.</summary>
    public const int NoDisplay = 2;

    /// <summary>The command line was wrong (the sysexits value for usage errors).</summary>
    public const int Usage = 64;

    /// <summary>The data folder or the screenshot cannot be made or written (the sysexits value for "cannot create").</summary>
    public const int CannotWrite = 73;
}

public static class Program
{
    /// <summary>Seconds after the result screen opens at which --result-shot saves it: the slides, stars and count are done.</summary>
    private const float ResultShotSeconds = 5f;

    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Tavrune: {e.Message}");
            Console.Error.Write(LaunchOptions.Usage);
            return ExitCode.Usage;
        }

        if (options.ShowHelp)
        {
            Console.Out.Write(LaunchOptions.Usage);
            return ExitCode.Ok;
        }

        // Before the window: a player who cannot save should hear why at once, not after a run.
        string dataFolder;
        try
        {
            dataFolder = options.DataDir ?? DataFolder.DefaultFolder();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Tavrune: {e.Message}");
            return ExitCode.CannotWrite;
        }

        var problem = StartUpChecks.DataFolderProblem(dataFolder)
            ?? (options.ScreenshotPath is { } shot ? StartUpChecks.ScreenshotProblem(shot) : null)
            ?? (options.ResultShot is { } resultShot ? StartUpChecks.ScreenshotProblem(resultShot) : null)
            ?? (options.RunReportPath is { } report ? StartUpChecks.OutputFileProblem(report, "run report") : null)
            ?? (options.UiMap is { } map ? StartUpChecks.OutputFileProblem(map, "ui map") : null)
            ?? (options.SceneShots is { } shots ? StartUpChecks.ScreenshotProblem(Path.Combine(shots, GameSetup.FirstScene + ".png")) : null);
        if (problem is not null)
        {
            Console.Error.WriteLine($"Tavrune: {problem}");
            return ExitCode.CannotWrite;
        }

        if (options.SongList is { } songList && UseSongList(songList) is { } unusable)
        {
            Console.Error.WriteLine($"Tavrune: --song-list {songList}: {unusable}");
            return ExitCode.Usage;
        }

        DataFolder.Use(dataFolder);

        // Other threads' failures would otherwise end the process with nothing in the log.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            Log.Error($"unhandled exception on a worker thread: {e.ExceptionObject}");
        TaskScheduler.UnobservedTaskException += (_, e) =>
            Log.Exception(e.Exception, "a task failed and nobody awaited it");

        try
        {
            return Play(options);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Tavrune stopped on an unexpected error");
            return ExitCode.Failure;
        }
    }

    /// <summary>Reads a developer's song list for the catalogue; the reason it cannot serve, or null.</summary>
    private static string? UseSongList(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "cannot be read: " + e.Message;
        }

        if (MusicCenter.SongListProblem(text) is { } problem)
        {
            return problem;
        }

        MusicCenter.SongListText = text;
        return null;
    }

    private static int Play(LaunchOptions options)
    {
        var (width, height) = (options.WindowWidth, options.WindowHeight);
        if (WindowHost.ScreenSize() is { } screen && options.FitTo(screen.Width, screen.Height) is { } fitted)
        {
            Console.Error.WriteLine($"Tavrune: --size {width}x{height} is larger than the screen ({screen.Width}x{screen.Height}); the window opens at {fitted.Width}x{fitted.Height}");
            (width, height) = fitted;
        }

        // Compiled while the window opens, so the boot's first frames do not stop for it.
        _ = LoadingWarmUp.PrepareBoot();
        using var window = WindowHost.Open(width, height);
        if (window is null)
        {
            return ExitCode.NoDisplay;
        }

        // The drawing backend's code is compiled with the game's during the start-up loading.
        LoadingWarmUp.Include(typeof(WindowHost).Assembly);

        Application.version = BuildVersion();
        EngineLoop.StartWorld();

        // The store is set up before the first scene wakes, since its controllers read settings as they wake.
        using var store = OpenStoredSettings();
        if (options.Coins is { } coins)
        {
            // Before the boot reads the wallet, so the hall and the shop start with this balance.
            Tavrune.Game.Content.StoredSettingsTable.CoinNum.Set(coins);
        }

        // The content host is a setting the game reads from its first scene on; it stops before the window closes.
        using var contentHost = EmbeddedContentHost.Start(options.ContentHost);

        GameSetup.Register();
        if (options.Gallery is { } page && !GameSetup.GalleryPages.ContainsKey(page))
        {
            Console.Error.WriteLine($"Tavrune: no gallery page \"{page}\" (pages: {string.Join(", ", GameSetup.GalleryPages.Keys)})");
            return ExitCode.Usage;
        }

        window.Uncapped = options.Uncapped;
        window.PostEffects = !options.NoPostEffects;
        window.FixedFrameSeconds = options.FixedStep ? 1.0 / 60.0 : null;
        var frameStats = options.FrameStats ? FrameStatsReport.Start() : null;
        if (options.TraceRun)
        {
            RunTrace.Start(Console.Error.WriteLine);
        }

        var first = options.Gallery is { } gallery ? GameSetup.GalleryPages[gallery] : options.TestScene ?? GameSetup.FirstScene;
        DeveloperTools.Enabled = options.DevTools;
        DeveloperTools.RegionPicker = options.RegionPicker;
        if (options.Play is { } song)
        {
            var player = options.Player switch
            {
                "new" => PlayerKind.New,
                "returning" => PlayerKind.Returning,
                _ => PlayerKind.Stored,
            };
            // Through the real start-up: the song becomes the start-up loading's first song.
            DeveloperStart.Play = new PlayRequest(song, player, options.Seed, options.Autoplay) { PlayCount = options.PlayCount, CrashAt = options.CrashAt };
        }

        var reported = false;
        if (options.RunReportPath is { } reportPath)
        {
            RunReport.Collecting = true;
            RunReport.OutputPath = Path.GetFullPath(reportPath);
            RunReport.Finished += _ =>
            {
                reported = true;
                Application.Quit();
            };
        }

        DeveloperStart.GiftSteps = options.GiftSteps;
        Quorv.QuorvSdk.DesktopVideo = options.AdVideo;
        DeveloperStart.Hall = options.Hall;
        Tavrune.Game.Setup.ResultScreens.Override = options.ResultScreen;
        Tavrune.Game.Setup.ResultScreens.Report();
        if (options.Hall && options.Player is { } kind)
        {
            // The hall's songs start as this player's runs do, with no one song unlocked.
            PlaySongSceneBuilder.ApplyPlayer(kind == "new" ? PlayerKind.New : PlayerKind.Returning, songId: null);
        }
        var frames = DeveloperFrames.Watch(options.Offline, options.SceneShots);
        using var uiMap = options.UiMap is { } mapPath ? new Tavrune.Engine.UI.UIMapWriter(mapPath) : null;
        window.AfterFrame = uiMap is null ? frames : () =>
        {
            uiMap.AfterFrame();
            return frames();
        };

        Quorv.AppConfig.SdkOnOverride = options.Sdk;
        Quorv.AppConfig.ChannelOverride = options.Channel;
        Quorv.DesktopSdk.Options = new Quorv.SimulatedSdkOptions
        {
            SubChannel = options.SubChannel,
            Video = options.AdVideo switch
            {
                Quorv.DesktopVideoAnswer.Auto => Quorv.SimulatedVideo.Auto,
                Quorv.DesktopVideoAnswer.None => Quorv.SimulatedVideo.None,
                Quorv.DesktopVideoAnswer.Refuse => Quorv.SimulatedVideo.Refuse,
                _ => Quorv.SimulatedVideo.Ok,
            },
            IntersDelay = options.AdInters,
            VendorLogPath = options.VendorLog,
        };
        EngineLoop.Boot(first);
        frameStats?.BootBuilt();
        // The run's clock only moves once the car is off: the shot waits for it.
        Func<bool>? shootWhen = options.ShotAt is { } shotAt
            ? () => global::Role.Instance is { isGame: true } car && car.gameTime >= shotAt
            : options.ResultShot is not null
                ? () => Tavrune.Game.Setup.ResultScreens.SecondsUp >= ResultShotSeconds
                : null;
        window.Run(options.FrameLimit, options.ScreenshotPath ?? options.ResultShot, shootWhen);
        RunTrace.FlushAll();
        frameStats?.Print(Console.Out);
        if (PlaySongSceneBuilder.Failure is { } failure)
        {
            Console.Error.WriteLine($"Tavrune: --play: {failure}");
            return ExitCode.Failure;
        }

        if (options.RunReportPath is { } unwritten && !reported)
        {
            Console.Error.WriteLine($"Tavrune: the run never reached its result, so no report was written to {Path.GetFullPath(unwritten)}");
            return ExitCode.Failure;
        }

        if (options.RunReportPath is { } failedPath && RunReport.WriteError is { } writeError)
        {
            Console.Error.WriteLine($"Tavrune: the run report {Path.GetFullPath(failedPath)} could not be written: {writeError}");
            return ExitCode.CannotWrite;
        }

        if (window.ScreenshotMissed)
        {
            Console.Error.WriteLine($"Tavrune: the run ended before {options.ShotAt} s, so no screenshot was saved");
            return ExitCode.Failure;
        }

        return ExitCode.Ok;
    }

    /// <summary>
    /// The stored settings in the data folder (checked and chosen at start: --data-dir, else
    /// TAVRUNE_DATA_DIR, else the user's data folder), encrypted with the build's key or the
    /// per-install key file.
    /// </summary>
    private static SettingsStore OpenStoredSettings()
    {
        var folder = DataFolder.Path;
        var buildKey = typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "TavruneSettingsKey")?.Value;
        var store = new SettingsStore(folder, SettingsKey.Resolve(folder, buildKey));
        StoredSettings.Current = store;
        Log.Info($"data folder: {folder}");
        return store;
    }

    private static string BuildVersion()
    {
        var version = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(version))
        {
            return Application.version;
        }

        // The build appends "+<commit>"; players see the release number only.
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? version : version[..plus];
    }
}

using System.Globalization;
using Tavrune.Engine.RaylibBackend;

namespace Tavrune.App;

/// <summary>What the command line asked for. Unknown options are refused, so a typo never runs the game unnoticed.</summary>
public sealed record LaunchOptions
{
    public const string Usage = """
        usage: Tavrune [options]
          --frames N          quit after N frames
          --screenshot PATH   save the last frame as a PNG at PATH, a .png file (needs --frames or --shot-at)
          --size WxH          open the window at W x H pixels (default 540x960; made smaller to fit the screen)
          --data-dir PATH     keep saved data in PATH instead of the user's data folder
          --content-host URL  download songs and content from URL (http:// or https://, host, optional
                              port and path) instead of the game's own host
          --gallery PAGE      developers: open a gallery page instead of the game
                              (ui, motion, 3d, ui-load, empty)
          --play ID           developers: go straight into a run of song ID (such as EN100), its media
                              from the content host
          --player KIND       developers: with --play or --hall, make the player new or returning (new, returning)
          --seed N            developers: with --play, seed the game's random numbers and the road with N
          --autoplay          developers: with --play, steer the car to every note
          --play-count N      developers: with --play, store N runs played (0 try again, 1 free revives,
                              2 or more a revive for a video)
          --coins N           developers: store N coins as the wallet's balance at start
          --ad-video ANSWER   developers: answer rewarded videos with ok (granted at once; with the SDK on
                              the advert waits for Close), auto (the advert closes itself), none (no
                              video ready) or refuse (watching fails)
          --sdk on|off        developers: switch the channel SDK on or off for this launch
          --channel NAME      developers: serve channel NAME (such as Olm or Google) for this launch
          --sub-channel N     developers: the sub-channel the simulated SDK reports (default 1000)
          --ad-inters S       developers: an interstitial is ready S seconds after the start and after each
                              close (default 60), or never
          --vendor-log PATH   developers: write every call into the simulated SDK and its result to PATH
                              as JSON lines
          --shot-at S         developers: with --play and --screenshot, save the frame at S s of the run's
                              clock, then quit
          --run-report PATH   developers: with --play, write how the run went as JSON at PATH when its
                              result scene loads, then quit
          --gift-steps N      developers: store N steps reached on the result screen's gift track
          --crash-at S        developers: with --autoplay, steer into the obstacles from S s of the run's clock
          --result-shot PATH  developers: with --play, save the frame 5 s after the result screen opens as a
                              PNG at PATH, then quit
          --uncapped          developers: draw as fast as possible, to measure frame costs
          --no-post           developers: switch the cameras' post effects off
          --fixed-step        developers: advance the game 1/60 s a frame whatever the clock says
          --frame-stats       developers: print what the frames cost when the game ends
          --trace-run         developers: write the run's pages, lives, revives, finish and scenes
                              to standard error, with each opened page's buttons in window pixels
          --offline SECONDS   developers: the network counts as unreachable for the first SECONDS
          --scene-shots DIR   developers: save DIR/<scene>.png on each scene's 10th drawn frame
          --song-list PATH    developers: read the song list from the JSON file PATH instead of the
                              packaged one
          --dev-tools         developers: the time-scale keys (d, s, a, x), the panel key (f2) and the shake key (v)
          --region-picker     developers: hold the start on a picker of the region and song list
          --test-scene NAME   developers: open a jump test scene instead of the game (JumpTest, PlayerJumpTest)
          --hall              developers: boot as usual, then open the hall instead of the first run
          --ui-map PATH       developers: each second, write every drawn or touchable UI object (path,
                              window rectangle from the top left, text) to PATH as JSON
          --result-screen S   developers: carry the standard or the alternative result screen (standard, alt)
                              in place of the build's choice
          -h, --help          show this text
        """;

    public int? FrameLimit { get; init; }

    public string? ScreenshotPath { get; init; }

    public int WindowWidth { get; init; } = WindowHost.DefaultWidth;

    public int WindowHeight { get; init; } = WindowHost.DefaultHeight;

    /// <summary>Where saved data goes instead of the user's data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>A content host to use instead of the one the game starts on loopback.</summary>
    public Uri? ContentHost { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Ignore the game's frame-rate target (measuring runs).</summary>
    public bool Uncapped { get; init; }

    public bool NoPostEffects { get; init; }

    /// <summary>Every frame advances the game by 1/60 s, so screenshots after N frames are the same everywhere.</summary>
    public bool FixedStep { get; init; }

    /// <summary>Print the frame statistics at exit.</summary>
    public bool FrameStats { get; init; }

    /// <summary>Write the run's trace lines to standard error.</summary>
    public bool TraceRun { get; init; }

    /// <summary>The song a developer run goes straight into, or none.</summary>
    public string? Play { get; init; }

    /// <summary>"new" or "returning", or null to keep what the saved data says.</summary>
    public string? Player { get; init; }

    public int? Seed { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>The stored play count a developer run starts with, or null to keep what is stored.</summary>
    public int? PlayCount { get; init; }

    /// <summary>The coin balance stored at start, or null to keep what is stored.</summary>
    public int? Coins { get; init; }

    /// <summary>How the desktop answers rewarded videos.</summary>
    public Quorv.DesktopVideoAnswer AdVideo { get; init; } = Quorv.DesktopVideoAnswer.Grant;

    /// <summary>The SDK switch for this launch, or null to keep the packed configuration's.</summary>
    public bool? Sdk { get; init; }

    /// <summary>The channel for this launch, or null to keep the packed configuration's.</summary>
    public Quorv.AppChannel? Channel { get; init; }

    public int SubChannel { get; init; } = (int)Quorv.ChannelName.Olmery;

    /// <summary>Seconds until an interstitial is ready, or null for never.</summary>
    public double? AdInters { get; init; } = 60;

    public string? VendorLog { get; init; }

    /// <summary>The run's clock, in seconds, at which the screenshot is taken.</summary>
    public double? ShotAt { get; init; }

    /// <summary>Where the run's report is written when its result scene loads.</summary>
    public string? RunReportPath { get; init; }
    /// <summary>The gift track's steps to store at start, or null to keep what is stored.</summary>
    public int? GiftSteps { get; init; }

    /// <summary>The run's clock, in seconds, from which the hands-free driver steers into obstacles.</summary>
    public double? CrashAt { get; init; }

    /// <summary>Where the result screen's frame 5 s after it opens is saved.</summary>
    public string? ResultShot { get; init; }

    /// <summary>Seconds from start during which the network counts as unreachable, or none.</summary>
    public double? Offline { get; init; }

    /// <summary>The folder that gets a screenshot of each scene, or none.</summary>
    public string? SceneShots { get; init; }

    /// <summary>A song list file read in place of the packaged one, or none.</summary>
    public string? SongList { get; init; }

    /// <summary>The developer gallery page to open instead of the game, or none.</summary>
    public string? Gallery { get; init; }

    /// <summary>The developer keyboard: time scale, the effects panel and the shake bench.</summary>
    public bool DevTools { get; init; }

    /// <summary>The start waits on the test-mode region and song-list picker.</summary>
    public bool RegionPicker { get; init; }

    /// <summary>The jump test scene to open instead of the game, or none.</summary>
    public string? TestScene { get; init; }
    /// <summary>After the start-up loading, the hall instead of the first run.</summary>
    public bool Hall { get; init; }

    /// <summary>Where the map of the UI is written each second, or none.</summary>
    public string? UiMap { get; init; }

    /// <summary>The result screen this launch carries, or null to keep the build's.</summary>
    public Tavrune.Game.Setup.ResultLayout? ResultScreen { get; init; }

    /// <summary>
    /// The window size asked for, made smaller to fit a screen of <paramref name="screenWidth"/> x
    /// <paramref name="screenHeight"/> with its shape kept; null when it fits as it is.
    /// </summary>
    public (int Width, int Height)? FitTo(int screenWidth, int screenHeight)
    {
        if (WindowWidth <= screenWidth && WindowHeight <= screenHeight)
        {
            return null;
        }

        var scale = Math.Min((double)screenWidth / WindowWidth, (double)screenHeight / WindowHeight);
        return (Math.Max(1, (int)(WindowWidth * scale)), Math.Max(1, (int)(WindowHeight * scale)));
    }

    /// <summary>Reads the arguments; throws <see cref="FormatException"/> with a one-line reason when they are wrong.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            options = name switch
            {
                "--frames" => options with { FrameLimit = ParsePositive(name, ValueOf(args, ref i)) },
                "--screenshot" => options with { ScreenshotPath = ValueOf(args, ref i) },
                "--size" => ParseSize(options, ValueOf(args, ref i)),
                "--data-dir" => options with { DataDir = ValueOf(args, ref i) },
                "--content-host" => options with { ContentHost = ParseContentHost(name, ValueOf(args, ref i)) },
                "--gallery" => options with { Gallery = ValueOf(args, ref i) },
                "--play" => options with { Play = ParseSongId(name, ValueOf(args, ref i)) },
                "--player" => options with { Player = ParsePlayer(name, ValueOf(args, ref i)) },
                "--seed" => options with { Seed = ParseSeed(name, ValueOf(args, ref i)) },
                "--autoplay" => options with { Autoplay = true },
                "--play-count" => options with { PlayCount = ParseCount(name, ValueOf(args, ref i)) },
                "--coins" => options with { Coins = ParseCount(name, ValueOf(args, ref i)) },
                "--ad-video" => options with { AdVideo = ParseAdVideo(name, ValueOf(args, ref i)) },
                "--sdk" => options with { Sdk = ParseSwitch(name, ValueOf(args, ref i)) },
                "--channel" => options with { Channel = ParseChannel(name, ValueOf(args, ref i)) },
                "--sub-channel" => options with { SubChannel = ParseSubChannel(name, ValueOf(args, ref i)) },
                "--ad-inters" => options with { AdInters = ParseInters(name, ValueOf(args, ref i)) },
                "--vendor-log" => options with { VendorLog = ValueOf(args, ref i) },
                "--shot-at" => options with { ShotAt = ParseSeconds(name, ValueOf(args, ref i)) },
                "--run-report" => options with { RunReportPath = ValueOf(args, ref i) },
                "--gift-steps" => options with { GiftSteps = ParseCount(name, ValueOf(args, ref i)) },
                "--crash-at" => options with { CrashAt = ParseSeconds(name, ValueOf(args, ref i)) },
                "--result-shot" => options with { ResultShot = ValueOf(args, ref i) },
                "--uncapped" => options with { Uncapped = true },
                "--no-post" => options with { NoPostEffects = true },
                "--fixed-step" => options with { FixedStep = true },
                "--frame-stats" => options with { FrameStats = true },
                "--trace-run" => options with { TraceRun = true },
                "--offline" => options with { Offline = ParseSeconds(name, ValueOf(args, ref i)) },
                "--scene-shots" => options with { SceneShots = ValueOf(args, ref i) },
                "--song-list" => options with { SongList = ValueOf(args, ref i) },
                "--dev-tools" => options with { DevTools = true },
                "--region-picker" => options with { RegionPicker = true },
                "--test-scene" => options with { TestScene = ParseTestScene(name, ValueOf(args, ref i)) },
                "--hall" => options with { Hall = true },
                "--ui-map" => options with { UiMap = ValueOf(args, ref i) },
                "--result-screen" => options with { ResultScreen = ParseResultScreen(name, ValueOf(args, ref i)) },
                "-h" or "--help" => options with { ShowHelp = true },
                _ => throw new FormatException($"unknown option \"{name}\""),
            };
        }

        if (options.ShotAt is not null && (options.Play is null || options.ScreenshotPath is null))
        {
            throw new FormatException("--shot-at takes the screenshot of a run, so it needs --play and --screenshot");
        }

        if (options.ShotAt is not null && options.FrameLimit is not null)
        {
            throw new FormatException("--shot-at and --frames each choose the frame to save; give one of them");
        }

        if (options.ScreenshotPath is not null && options.FrameLimit is null && options.ShotAt is null)
        {
            throw new FormatException("--screenshot saves the last frame, so it needs --frames (or --shot-at with --play)");
        }

        if (options.Play is null && (options.Seed is not null || options.Autoplay))
        {
            throw new FormatException("--seed and --autoplay set up a run, so they need --play");
        }

        if (options.Play is null && !options.Hall && options.Player is not null)
        {
            throw new FormatException("--player sets up the player of a run or the hall, so it needs --play or --hall");
        }

        if (options.Play is null && options.RunReportPath is not null)
        {
            throw new FormatException("--run-report reports on a run, so it needs --play");
        }

        if (options.Play is null && options.PlayCount is not null)
        {
            throw new FormatException("--play-count sets up a run, so it needs --play");
        }

        if (options.Play is not null && options.Gallery is not null)
        {
            throw new FormatException("--play and --gallery each choose the first scene; give one of them");
        }

        if (options.TestScene is not null && (options.Play is not null || options.Gallery is not null))
        {
            throw new FormatException("--test-scene, --play and --gallery each choose the first scene; give one of them");
        }

        if (options.CrashAt is not null && !options.Autoplay)
        {
            throw new FormatException("--crash-at steers the hands-free driver, so it needs --autoplay (with --play)");
        }

        if (options.ResultShot is not null && options.Play is null)
        {
            throw new FormatException("--result-shot saves the result screen of a run, so it needs --play");
        }

        if (options.ResultShot is not null && (options.ScreenshotPath is not null || options.FrameLimit is not null))
        {
            throw new FormatException("--result-shot and --screenshot (or --frames) each choose the frame to save; give one of them");
        }

        if (options.ResultShot is { } resultShot && !resultShot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new FormatException($"--result-shot saves a PNG, so its path ends in .png, not \"{resultShot}\"");
        }

        if (options.Hall && (options.Play is not null || options.Gallery is not null))
        {
            throw new FormatException("--hall chooses the scene after the start-up loading; --play and --gallery choose it too, so give one of them");
        }

        if (options.ScreenshotPath is { } shot && !shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new FormatException($"--screenshot saves a PNG, so its path ends in .png, not \"{shot}\"");
        }

        return options;
    }

    private static string ValueOf(IReadOnlyList<string> args, ref int i)
    {
        var name = args[i];
        if (i + 1 >= args.Count || args[i + 1].Length == 0)
        {
            throw new FormatException($"{name} needs a value");
        }

        return args[++i];
    }

    // A song id names cache files and host paths, so it keeps to letters, digits, '_' and '-'.
    private static string ParseSongId(string name, string text)
    {
        if (text.Length > 64 || !text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
        {
            throw new FormatException($"{name} takes a song id of letters, digits, '_' and '-', such as EN100, not \"{text}\"");
        }

        return text;
    }

    private static string ParseTestScene(string name, string text) => Tavrune.Game.Setup.GameSetup.TestScenes.Contains(text)
        ? text
        : throw new FormatException($"{name} takes {string.Join(" or ", Tavrune.Game.Setup.GameSetup.TestScenes)}, not \"{text}\"");

    private static Tavrune.Game.Setup.ResultLayout ParseResultScreen(string name, string text) =>
        text is "standard" or "alt" && Tavrune.Game.Setup.ResultScreens.Parse(text) is { } layout
            ? layout
            : throw new FormatException($"{name} takes standard or alt, not \"{text}\"");

    private static string ParsePlayer(string name, string text) => text is "new" or "returning"
        ? text
        : throw new FormatException($"{name} takes new or returning, not \"{text}\"");

    private static int ParseSeed(string name, string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"{name} takes a whole number, not \"{text}\"");
        }

        return value;
    }

    private static int ParseCount(string name, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"{name} takes a count of 0 or more, not \"{text}\"");
        }

        return value;
    }

    private static Quorv.DesktopVideoAnswer ParseAdVideo(string name, string text) => text switch
    {
        "ok" => Quorv.DesktopVideoAnswer.Grant,
        "auto" => Quorv.DesktopVideoAnswer.Auto,
        "none" => Quorv.DesktopVideoAnswer.None,
        "refuse" => Quorv.DesktopVideoAnswer.Refuse,
        _ => throw new FormatException($"{name} takes ok, auto, none or refuse, not \"{text}\""),
    };

    private static bool ParseSwitch(string name, string text) => text switch
    {
        "on" => true,
        "off" => false,
        _ => throw new FormatException($"{name} takes on or off, not \"{text}\""),
    };

    private static Quorv.AppChannel ParseChannel(string name, string text)
    {
        // Names only: a number would let any value through as a channel.
        if (!Enum.TryParse<Quorv.AppChannel>(text, ignoreCase: true, out var channel) || !Enum.IsDefined(channel) || text.Any(char.IsDigit))
        {
            throw new FormatException($"{name} takes a channel name ({string.Join(", ", Enum.GetNames<Quorv.AppChannel>())}), not \"{text}\"");
        }

        return channel;
    }

    private static int ParseSubChannel(string name, string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || !Enum.IsDefined((Quorv.ChannelName)value))
        {
            throw new FormatException($"{name} takes a sub-channel number such as 1000 or 1007, not \"{text}\"");
        }

        return value;
    }

    private static double? ParseInters(string name, string text)
    {
        if (text == "never")
        {
            return null;
        }

        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
        {
            throw new FormatException($"{name} takes seconds, such as 60 or 2.5, or never, not \"{text}\"");
        }

        return value;
    }

    private static double ParseSeconds(string name, string text)
    {
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
        {
            throw new FormatException($"{name} takes seconds, such as 40 or 12.5, not \"{text}\"");
        }

        return value;
    }

    private static int ParsePositive(string name, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < 1)
        {
            throw new FormatException($"{name} takes a whole number of at least 1, not \"{text}\"");
        }

        return value;
    }

    /// <summary>
    /// An http(s) origin with an optional path. A user name or password would be sent to the host
    /// and printed in every line that names the address, and a query or fragment would be lost or
    /// mangled as paths are added to it: all are refused, and the refusal never repeats a password.
    /// </summary>
    private static Uri ParseContentHost(string name, string text)
    {
        const string Form = "an http:// or https:// address: a host, an optional port and path";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps) || url.Host.Length == 0)
        {
            throw new FormatException($"{name} takes {Form}, not \"{WithoutUserInfo(text)}\"");
        }

        if (url.UserInfo.Length > 0 || AuthorityOf(text).Contains('@'))
        {
            throw new FormatException($"{name} takes {Form}, with no user name or password: \"{WithoutUserInfo(text)}\"");
        }

        if (text.Contains('?') || text.Contains('#'))
        {
            throw new FormatException($"{name} takes {Form}, with no query or fragment: \"{text}\"");
        }

        return url;
    }

    // What lies between "://" and the path: where a user name and password would be.
    private static string AuthorityOf(string text)
    {
        var start = text.IndexOf("://", StringComparison.Ordinal);
        if (start < 0)
        {
            return string.Empty;
        }

        start += 3;
        var end = text.IndexOfAny(['/', '\\', '?', '#'], start);
        return end < 0 ? text[start..] : text[start..end];
    }

    private static string WithoutUserInfo(string text)
    {
        var authority = AuthorityOf(text);
        var at = authority.LastIndexOf('@');
        return at < 0 ? text : text.Replace(authority, "***@" + authority[(at + 1)..], StringComparison.Ordinal);
    }

    private static LaunchOptions ParseSize(LaunchOptions options, string text)
    {
        var parts = text.Split('x');
        if (parts.Length != 2)
        {
            throw new FormatException($"--size takes WIDTHxHEIGHT, such as 540x960, not \"{text}\"");
        }

        return options with
        {
            WindowWidth = ParsePositive("--size", parts[0]),
            WindowHeight = ParsePositive("--size", parts[1]),
        };
    }
}

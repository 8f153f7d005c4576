using System.Globalization;
using Tavrune.Engine.RaylibBackend;

namespace Tavrune.App;

/// <summary>What the command line asked for. Unknown options are refused, so a typo never runs the game unnoticed.</summary>
public sealed record LaunchOptions
{
    public const string Usage = """
        usage: Tavrune [options]
          --frames N          quit after N frames
          --screenshot PATH   save the last frame as a PNG at PATH (needs --frames)
          --size WxH          open the window at W x H pixels (default 540x960)
          --data-dir PATH     keep saved data in PATH instead of the user's data folder
          --content-host URL  download songs and content from URL instead of the game's own host
          --gallery PAGE      developers: open a gallery page instead of the game
                              (ui, motion, 3d, ui-load, empty)
          --uncapped          developers: draw as fast as possible, to measure frame costs
          --no-post           developers: switch the cameras' post effects off
          --fixed-step        developers: advance the game 1/60 s a frame whatever the clock says
          --frame-stats       developers: print what the frames cost when the game ends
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

    /// <summary>The developer gallery page to open instead of the game, or none.</summary>
    public string? Gallery { get; init; }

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
                "--content-host" => options with { ContentHost = ParseHttpAddress(name, ValueOf(args, ref i)) },
                "--gallery" => options with { Gallery = ValueOf(args, ref i) },
                "--uncapped" => options with { Uncapped = true },
                "--no-post" => options with { NoPostEffects = true },
                "--fixed-step" => options with { FixedStep = true },
                "--frame-stats" => options with { FrameStats = true },
                "-h" or "--help" => options with { ShowHelp = true },
                _ => throw new FormatException($"unknown option \"{name}\""),
            };
        }

        if (options.ScreenshotPath is not null && options.FrameLimit is null)
        {
            throw new FormatException("--screenshot saves the last frame, so it needs --frames");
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

    private static int ParsePositive(string name, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < 1)
        {
            throw new FormatException($"{name} takes a whole number of at least 1, not \"{text}\"");
        }

        return value;
    }

    private static Uri ParseHttpAddress(string name, string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
        {
            throw new FormatException($"{name} takes an http:// or https:// address, not \"{text}\"");
        }

        return url;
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

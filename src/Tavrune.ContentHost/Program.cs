/*
 * Runs the content server as a console process. Main turns the arguments into a HostOptions
 * record, starts a ContentServer from it, then parks its own thread on an event while the server
 * answers on other threads. The two signal handlers only set that event, so shutdown itself
 * happens on Main's thread. Parsing reports every bad argument as a FormatException, which keeps
 * usage errors apart from failures to start.
 */
using System.Net;
using System.Runtime.InteropServices;

namespace Tavrune.ContentHost;

/// <summary>
/// The content host on its own: dotnet run --project src/Tavrune.ContentHost -- --root content
/// --urls http://127.0.0.1:47810. Serves until Ctrl+C or SIGTERM.
/// </summary>
public static class Program
{
    /// <summary>
    /// The defaults quoted here are plain text; keep them in step with HostOptions.Parse,
    /// ContentServer.DefaultPort and ContentServerLimits.MaxConnections.
    /// </summary>
    public const string Usage = """
        usage: Tavrune.ContentHost [--root FOLDER] [--urls http://127.0.0.1:PORT] [--max-connections N]
          --root FOLDER        the folder to serve (default: content)
          --urls URL           where to listen, on loopback (default: http://127.0.0.1:47810; port 0 picks one)
          --max-connections N  connections held at once (default 256; never more than the open-file limit allows)
          -h, --help           show this text
        """;

    /// <summary>
    /// Exit codes: 0 after help or a normal stop, 1 when the server cannot start, 64 for a bad
    /// command line.
    /// </summary>
    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"Tavrune.ContentHost: {e.Message}");
            Console.Error.Write(Usage);
            return 64;
        }

        if (options.ShowHelp)
        {
            Console.Out.Write(Usage);
            return 0;
        }

        ContentServer server;
        try
        {
            // Opened now: at the descriptor limit, opening standard error for the first warning fails.
            var errors = Console.Error;
            var limits = new ContentServerLimits
            {
                ConnectionLimit = options.MaxConnections,
                Warn = message => errors.WriteLine($"Tavrune.ContentHost: {message}"),
            };
            server = ContentServer.Start(options.Root, options.Address, options.Port, limits);
        }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            Console.Error.WriteLine($"Tavrune.ContentHost: {e.Message}");
            return 1;
        }

        using var stop = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Without this the runtime would end the process once the handler returns, before Main
            // could dispose the server.
            e.Cancel = true;
            stop.Set();
        };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Set();
        });

        // Printed from the server rather than the options, so port 0 shows the port really bound
        // and the limit is the one left after the descriptor budget.
        Console.Out.WriteLine($"serving {server.Root} at {server.BaseUrl}, at most {server.ConnectionLimit} connections (Ctrl+C stops)");
        stop.Wait();
        Console.CancelKeyPress -= onCancel;
        // Blocks until the host has stopped; requests in flight get the server's two-second grace.
        server.Dispose();
        Console.Out.WriteLine("stopped");
        return 0;
    }

    /// <summary>What the command line asked for.</summary>
    internal sealed record HostOptions(string Root, IPAddress Address, int Port, bool ShowHelp, int? MaxConnections = null)
    {
        public static HostOptions Parse(IReadOnlyList<string> args)
        {
            var options = new HostOptions("content", IPAddress.Loopback, ContentServer.DefaultPort, false);
            for (var i = 0; i < args.Count; i++)
            {
                // ValueOf moves i onto the value, so the loop's own increment then passes it. A
                // repeated option overwrites the earlier one, and help does not end parsing: an
                // unknown option after it still throws.
                options = args[i] switch
                {
                    "--root" => options with { Root = ValueOf(args, ref i) },
                    "--urls" => WithUrl(options, ValueOf(args, ref i)),
                    "--max-connections" => options with { MaxConnections = ParseCount(args[i], ValueOf(args, ref i)) },
                    "-h" or "--help" => options with { ShowHelp = true },
                    var other => throw new FormatException($"unknown option \"{other}\""),
                };
            }

            return options;
        }

        private static string ValueOf(IReadOnlyList<string> args, ref int i)
        {
            // Only a missing or empty value is refused; "--root --help" takes "--help" as the
            // folder.
            if (i + 1 >= args.Count || args[i + 1].Length == 0)
            {
                throw new FormatException($"{args[i]} needs a value");
            }

            return args[++i];
        }

        private static HostOptions WithUrl(HostOptions options, string text)
        {
            // Uri gives "/" as the path when none is written, so the address passes with or
            // without the final slash, while "/files" is refused.
            if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || url.Scheme != Uri.UriSchemeHttp || url.AbsolutePath != "/")
            {
                throw new FormatException($"--urls takes one address such as http://127.0.0.1:47810, not \"{text}\"");
            }

            if (!url.IsLoopback)
            {
                throw new FormatException($"the content host listens on loopback only (127.0.0.1, [::1] or localhost), not on \"{url.Host}\"");
            }

            var address = url.HostNameType == UriHostNameType.Dns ? IPAddress.Loopback : IPAddress.Parse(url.DnsSafeHost);
            // ContentServer.Start refuses this form too; catching it here makes it a usage error
            // with exit code 64.
            if (address.IsIPv4MappedToIPv6)
            {
                throw new FormatException($"\"{url.Host}\" is an IPv4 address in IPv6 form; write http://{address.MapToIPv4()}:{url.Port} instead");
            }

            // A URL without a port yields 80, the http default, not DefaultPort.
            return options with { Address = address, Port = url.Port };
        }

        private static int ParseCount(string name, string text)
        {
            // NumberStyles.None admits digits only, so "+5", " 5" and "1,000" fail, as does a
            // number too large for int.
            if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) || value < 1)
            {
                throw new FormatException($"{name} takes a whole number of at least 1, not \"{text}\"");
            }

            return value;
        }
    }
}

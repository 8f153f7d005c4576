using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Tavrune.ContentHost;

namespace Tavrune.Engine.Tests.Web;

/// <summary>
/// What the content host must hold against: paths through hidden folders, symbolic links that
/// lead out of its folder or into a hidden one, and floods of idle connections past the process's
/// open-file limit. Links that stay inside serve their target.
/// </summary>
public sealed partial class ContentHostHoldsTests(LinkedSite site) : IClassFixture<LinkedSite>
{
    private static readonly HttpClient http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };

    public static TheoryData<string, HttpStatusCode, string?> Paths => new()
    {
        // hidden folders, at any depth, and the files in them
        { ".git/config", HttpStatusCode.NotFound, null },
        { ".ssh/id_ed25519", HttpStatusCode.NotFound, null },
        { "sub/.cache/notes.txt", HttpStatusCode.NotFound, null },
        { "%2Egit/config", HttpStatusCode.NotFound, null },

        // links whose target lies outside the folder, to a file or through a folder
        { "secret-link.txt", HttpStatusCode.NotFound, null },
        { "outside/secret.txt", HttpStatusCode.NotFound, null },
        { "etc-link", HttpStatusCode.NotFound, null },

        // a link inside that leads into a hidden folder, and one that leads nowhere
        { "config-link.txt", HttpStatusCode.NotFound, null },
        { "dangling.txt", HttpStatusCode.NotFound, null },

        // links that stay inside serve their target
        { "inner-link.txt", HttpStatusCode.OK, "inner" },
        { "sub-link/inner.txt", HttpStatusCode.OK, "inner" },
        { "sub/inner.txt", HttpStatusCode.OK, "inner" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Only_files_really_inside_the_folder_and_outside_hidden_folders_are_served(string path, HttpStatusCode status, string? body)
    {
        using var response = await http.GetAsync(site.Url(path));
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, response.StatusCode);
        Assert.DoesNotContain(LinkedSite.Secret, text);
        if (body is not null)
        {
            Assert.Equal(body, text);
        }
    }

    [Fact]
    public async Task A_link_inside_tells_its_targets_length_and_date()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, site.Url("cover-link.png"));
        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(LinkedSite.CoverLength, response.Content.Headers.ContentLength);
        Assert.Equal(LinkedSite.CoverDate, response.Content.Headers.LastModified);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
    }

    [Theory]
    [InlineData("http://[::ffff:127.0.0.1]:47810")]
    [InlineData("http://[::ffff:7f00:1]:0/")]
    public void An_ipv4_address_in_ipv6_form_is_refused_with_what_to_write_instead(string url)
    {
        var error = Assert.Throws<FormatException>(() => Program.HostOptions.Parse(["--urls", url]));
        Assert.Contains("write http://127.0.0.1:", error.Message);

        var start = Assert.Throws<ArgumentException>(() => ContentServer.Start(site.Root, IPAddress.Parse("::ffff:127.0.0.1"), 0));
        Assert.Contains("127.0.0.1 instead", start.Message);
    }

    [Fact]
    public async Task Idle_connections_over_the_limit_are_reset_and_the_rest_time_out()
    {
        var limits = new ContentServerLimits { ConnectionLimit = 8, KeepAlive = TimeSpan.FromSeconds(1) };
        using var server = ContentServer.Start(site.Root, IPAddress.Loopback, 0, limits);
        Assert.Equal(8, server.ConnectionLimit);

        var flood = await Flood.OpenAsync(server.BaseUrl.Port, 40);
        try
        {
            // Those over the limit are reset at once; those within it are closed when they send
            // no request in time. Either way the flood holds nothing for long.
            var closed = await flood.CountClosedByServerAsync(TimeSpan.FromSeconds(5));
            Assert.Equal(flood.Count, closed);
            Assert.Equal("inner", await http.GetStringAsync(new Uri(server.BaseUrl, "sub/inner.txt")));
        }
        finally
        {
            flood.Dispose();
        }
    }

    /// <summary>
    /// The host alone in a child process with a small open-file limit, flooded with more idle
    /// connections than it has descriptors; the second row lowers the limit under the running
    /// host, as a game that has opened many files would. It must live, and answer afterwards.
    /// </summary>
    [Theory]
    [InlineData(300, null, 600)]
    [InlineData(null, 40, 600)]
    public async Task An_idle_flood_past_the_open_file_limit_leaves_the_host_answering(int? startLimit, int? loweredToOpenPlus, int connections)
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // the limits and the child's shell are Linux's
        }

        using var host = ChildHost.Start(site.Root, startLimit);
        Assert.Equal("inner", await http.GetStringAsync(new Uri(host.BaseUrl, "sub/inner.txt")));
        if (loweredToOpenPlus is { } extra)
        {
            host.LowerOpenFileLimit(extra);
        }

        var flood = await Flood.OpenAsync(host.BaseUrl.Port, connections);
        try
        {
            await Task.Delay(500);
            Assert.False(host.HasExited, $"the host died under the flood: {host.Output}");
        }
        finally
        {
            flood.Dispose();
        }

        // Bounded: the host gets a few seconds to close what the flood left behind.
        var answer = await RetryAsync(() => http.GetStringAsync(new Uri(host.BaseUrl, "sub/inner.txt")), TimeSpan.FromSeconds(10));
        Assert.Equal("inner", answer);
        Assert.False(host.HasExited, host.Output);
        Assert.DoesNotContain("Out of memory", host.Output);
        if (loweredToOpenPlus is not null)
        {
            // It saw the table fill and gave connections up, rather than meeting the limit.
            Assert.Contains("short of file descriptors", host.Output);
        }
    }

    private static async Task<string> RetryAsync(Func<Task<string>> request, TimeSpan bound)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return await request();
            }
            catch (HttpRequestException) when (clock.Elapsed < bound)
            {
                await Task.Delay(200);
            }
        }
    }

    /// <summary>Many TCP connections on loopback that never send a byte.</summary>
    private sealed class Flood : IDisposable
    {
        private readonly List<Socket> sockets;

        private Flood(List<Socket> sockets) => this.sockets = sockets;

        public int Count => sockets.Count;

        public static async Task<Flood> OpenAsync(int port, int count)
        {
            var sockets = new List<Socket>(count);
            for (var i = 0; i < count; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                try
                {
                    await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), timeout.Token);
                    sockets.Add(socket);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    // A full queue refuses or stalls: the flood is as large as it gets.
                    socket.Dispose();
                    break;
                }
            }

            return new Flood(sockets);
        }

        /// <summary>How many of the connections the server has closed (reset or ended) within <paramref name="bound"/>.</summary>
        public async Task<int> CountClosedByServerAsync(TimeSpan bound)
        {
            using var timeout = new CancellationTokenSource(bound);
            var reads = sockets.Select(async socket =>
            {
                try
                {
                    var buffer = new byte[1];
                    return await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) == 0;
                }
                catch (SocketException)
                {
                    return true;
                }
                catch (OperationCanceledException)
                {
                    return false;
                }
            });
            return (await Task.WhenAll(reads)).Count(closed => closed);
        }

        public void Dispose()
        {
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }
        }
    }

    /// <summary>The standalone content host under "ulimit -n", its output gathered.</summary>
    private sealed partial class ChildHost : IDisposable
    {
        private readonly Process process;
        private readonly System.Text.StringBuilder output = new();
        private readonly TaskCompletionSource<Uri> address = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private ChildHost(Process process)
        {
            this.process = process;
            process.OutputDataReceived += (_, e) => Gather(e.Data);
            process.ErrorDataReceived += (_, e) => Gather(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Uri BaseUrl => address.Task.Result;

        public bool HasExited => process.HasExited;

        public string Output
        {
            get
            {
                lock (output)
                {
                    return output.ToString();
                }
            }
        }

        /// <summary>Starts the host; with <paramref name="openFileLimit"/>, under that limit (lowering is always allowed).</summary>
        public static ChildHost Start(string root, int? openFileLimit)
        {
            var start = new ProcessStartInfo("bash")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            string[] arguments =
            [
                "-c", "{ [ -z \"$1\" ] || ulimit -n \"$1\"; } && exec \"$2\" --root \"$3\" --urls http://127.0.0.1:0", "host",
                openFileLimit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty,
                Path.Combine(AppContext.BaseDirectory, "Tavrune.ContentHost"), root,
            ];
            foreach (var argument in arguments)
            {
                start.ArgumentList.Add(argument);
            }

            var host = new ChildHost(Process.Start(start) ?? throw new InvalidOperationException("bash did not start"));
            if (!host.address.Task.Wait(TimeSpan.FromSeconds(20)))
            {
                host.Dispose();
                throw new InvalidOperationException($"the host did not start: {host.Output}");
            }

            return host;
        }

        /// <summary>Sets the running host's open-file limit to what it has open now plus <paramref name="extra"/>.</summary>
        public void LowerOpenFileLimit(int extra)
        {
            var open = Directory.GetFileSystemEntries($"/proc/{process.Id}/fd").Length;
            var limit = new ResourceLimits { Current = (ulong)(open + extra), Maximum = (ulong)(open + extra) };
            Assert.Equal(0, SetProcessLimit(process.Id, 7, in limit, IntPtr.Zero));
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }

            process.Dispose();
        }

        private void Gather(string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (output)
            {
                output.AppendLine(line);
            }

            if (ServingLine().Match(line) is { Success: true } match)
            {
                address.TrySetResult(new Uri(match.Groups[1].Value));
            }
        }

        [GeneratedRegex(@"at (http://127\.0\.0\.1:\d+/)")]
        private static partial Regex ServingLine();

        [LibraryImport("libc", EntryPoint = "prlimit", SetLastError = true)]
        private static partial int SetProcessLimit(int pid, int resource, in ResourceLimits limit, IntPtr old);

        [StructLayout(LayoutKind.Sequential)]
        private struct ResourceLimits
        {
            public ulong Current;
            public ulong Maximum;
        }
    }
}

/// <summary>
/// A served folder with hidden folders and symbolic links in and out of it, and a secret beside
/// it that no path may reach.
/// </summary>
public sealed class LinkedSite : IDisposable
{
    public const string Secret = "the spare key under the mat";
    public const int CoverLength = 1234;
    public static readonly DateTimeOffset CoverDate = new(2020, 1, 2, 3, 4, 5, TimeSpan.Zero);

    private readonly string folder;

    public LinkedSite()
    {
        folder = Path.Combine(Path.GetTempPath(), "tavrune-tests", "linked-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(folder, "site");
        var outside = Path.Combine(folder, "outside");
        Directory.CreateDirectory(Path.Combine(Root, "sub", ".cache"));
        Directory.CreateDirectory(Path.Combine(Root, ".git"));
        Directory.CreateDirectory(Path.Combine(Root, ".ssh"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), Secret);
        File.WriteAllText(Path.Combine(Root, ".git", "config"), Secret);
        File.WriteAllText(Path.Combine(Root, ".ssh", "id_ed25519"), Secret);
        File.WriteAllText(Path.Combine(Root, "sub", ".cache", "notes.txt"), Secret);
        File.WriteAllText(Path.Combine(Root, "sub", "inner.txt"), "inner");
        var cover = Path.Combine(Root, "sub", "cover.png");
        File.WriteAllBytes(cover, new byte[CoverLength]);
        File.SetLastWriteTimeUtc(cover, CoverDate.UtcDateTime);

        File.CreateSymbolicLink(Path.Combine(Root, "secret-link.txt"), Path.Combine(outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Root, "outside"), outside);
        File.CreateSymbolicLink(Path.Combine(Root, "etc-link"), "/etc/hostname");
        File.CreateSymbolicLink(Path.Combine(Root, "config-link.txt"), ".git/config");
        File.CreateSymbolicLink(Path.Combine(Root, "dangling.txt"), "nowhere.txt");
        File.CreateSymbolicLink(Path.Combine(Root, "inner-link.txt"), "sub/inner.txt");
        File.CreateSymbolicLink(Path.Combine(Root, "cover-link.png"), "sub/cover.png");
        Directory.CreateSymbolicLink(Path.Combine(Root, "sub-link"), "sub");

        Server = ContentServer.Start(Root, IPAddress.Loopback, 0);
    }

    public string Root { get; }

    public ContentServer Server { get; }

    public string Url(string path) => Server.BaseUrl.AbsoluteUri + path;

    public void Dispose()
    {
        Server.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

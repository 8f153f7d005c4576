using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;

namespace Tavrune.ContentHost;

/// <summary>
/// Serves the files of one folder over HTTP on a loopback address: GET and HEAD, byte ranges,
/// ETag and Last-Modified with their conditional requests, content types by extension. Nothing
/// outside the folder is ever served: paths that climb out ("..", also percent-encoded) are
/// refused, as is any path through a hidden file or folder and any file whose real path (links
/// followed) lies outside; there is no directory listing. A flood of connections is capped (see
/// <see cref="ContentServerLimits"/>) and running out of file descriptors refuses connections
/// rather than stopping the host.
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    /// <summary>The port the game's own host listens on unless the setting names another.</summary>
    public const int DefaultPort = 47810;

    private static readonly TimeSpan stopGrace = TimeSpan.FromSeconds(2);

    private readonly WebApplication app;
    private readonly RootedFileProvider files;
    private int stopped;

    private ContentServer(WebApplication app, RootedFileProvider files, string root, Uri baseUrl, int connectionLimit)
    {
        this.app = app;
        this.files = files;
        Root = root;
        BaseUrl = baseUrl;
        ConnectionLimit = connectionLimit;
    }

    /// <summary>The full path of the folder served.</summary>
    public string Root { get; }

    /// <summary>Where the host answers, such as http://127.0.0.1:47810/ (with the real port when 0 was asked).</summary>
    public Uri BaseUrl { get; }

    /// <summary>The most connections the host holds at once; more are closed as they arrive.</summary>
    public int ConnectionLimit { get; }

    /// <summary>
    /// Starts serving <paramref name="root"/> on <paramref name="address"/> (a loopback address) and
    /// <paramref name="port"/>; 0 picks a free port. Returns once the host listens.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    /// <exception cref="ArgumentException">The address is not a loopback address.</exception>
    /// <exception cref="IOException">The port is taken.</exception>
    public static ContentServer Start(string root, IPAddress address, int port, ContentServerLimits? limits = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        ArgumentNullException.ThrowIfNull(address);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        if (!IPAddress.IsLoopback(address))
        {
            throw new ArgumentException($"the content host listens on loopback only, not on {address}", nameof(address));
        }

        // An IPv6 socket cannot bind 127.0.0.1 written as ::ffff:127.0.0.1; say which to write.
        if (address.IsIPv4MappedToIPv6)
        {
            throw new ArgumentException($"{address} is an IPv4 address in IPv6 form; listen on {address.MapToIPv4()} instead", nameof(address));
        }

        limits ??= new ContentServerLimits();
        var connectionLimit = limits.ResolveConnectionLimit();
        ArgumentOutOfRangeException.ThrowIfLessThan(connectionLimit, 1, nameof(limits));

        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!Directory.Exists(full))
        {
            throw new DirectoryNotFoundException($"the content folder {full} does not exist");
        }

        // The empty builder reads no configuration files, environment variables or arguments: an
        // ASPNETCORE_URLS in the player's environment must not move the game's host.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = full });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.KeepAliveTimeout = limits.KeepAlive;
            kestrel.Limits.RequestHeadersTimeout = limits.RequestHeaders;
            kestrel.Listen(address, port);
        });

        // Kestrel's socket transport, behind the connection limit and the descriptor cushion.
        builder.Services.RemoveAll<IConnectionListenerFactory>();
        builder.Services.AddSingleton<IConnectionListenerFactory>(services =>
            new GuardedSocketTransport(ActivatorUtilities.CreateInstance<SocketTransportFactory>(services), connectionLimit, limits.Warn));

        // Whoever embeds the host decides when it stops; the console lifetime would take Ctrl+C from the game.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        var files = new RootedFileProvider(full);
        var app = builder.Build();
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
            ServeUnknownFileTypes = false,

            // Content changes while a developer works; the validators keep revisits cheap.
            OnPrepareResponse = context => context.Context.Response.Headers.CacheControl = "no-cache",
        });
        app.Run(NotServed);

        try
        {
            // Off the caller's thread: the game's main thread has a context that runs only between frames.
            Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            DisposeQuietly(app, files);
            var taken = e is AddressInUseException || e.InnerException is AddressInUseException;
            throw new IOException(taken ? $"port {port} on {address} is taken" : $"the content host could not listen on {address} port {port}: {e.Message}", e);
        }
        catch
        {
            DisposeQuietly(app, files);
            throw;
        }

        var bound = new Uri(app.Urls.First());
        var baseUrl = new UriBuilder(Uri.UriSchemeHttp, address.ToString(), bound.Port, "/").Uri;
        return new ContentServer(app, files, full, baseUrl, connectionLimit);
    }

    /// <summary>Stops listening; requests in flight get a short grace to finish.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
        {
            return;
        }

        using var grace = new CancellationTokenSource(stopGrace);
        try
        {
            await app.StopAsync(grace.Token).ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
            files.Dispose();
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>Stops the host and waits for it (from any thread; it never waits on the caller's context).</summary>
    public void Dispose() => Task.Run(StopAsync).GetAwaiter().GetResult();

    public override string ToString() => $"{BaseUrl} serving {Root}";

    // Past the file middleware: a path that is no file, or a method that is neither GET nor HEAD.
    private static Task NotServed(HttpContext context)
    {
        if (HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
        }
        else
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            context.Response.Headers.Allow = "GET, HEAD";
        }

        return Task.CompletedTask;
    }

    private static void DisposeQuietly(WebApplication app, RootedFileProvider files)
    {
        Task.Run(async () => await app.DisposeAsync().ConfigureAwait(false)).GetAwaiter().GetResult();
        files.Dispose();
    }

    /// <summary>A lifetime that hooks no signals.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

/*
 * Serves the content folder from an HttpListener on a free loopback port, starting in the
 * constructor. Serve accepts requests in a loop and hands each to its own Answer task, so a car
 * that is held back doesn't stall the rest. Answer and the test meet at a gate per car index,
 * created by whichever side asks first. Dispose opens the remaining gates as refusals, closes the
 * listener and waits briefly for the loop to end.
 */
using System.Collections.Concurrent;
using System.Net;
using Tavrune.Game.Tests.Content;

namespace Tavrune.Game.Tests.Hall.Shop;

/// <summary>
/// The content folder's asset catalogue served over loopback, with the car files held back:
/// each waits until the test lets it through (or refuses it), so a test decides when each
/// catalogue car arrives. Everything else is served at once.
/// </summary>
internal sealed class CarHost : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly string root = Repository.File("content");
    /// <summary>
    /// A gate keeps its first result, so once a car is released or refused, later requests for it
    /// are answered the same way without waiting.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<bool>> gates = new();
    private readonly Task serving;

    public CarHost(bool hold)
    {
        Hold = hold;
        var port = FreePort();
        BaseUrl = new Uri($"http://127.0.0.1:{port}/");
        listener.Prefixes.Add(BaseUrl.AbsoluteUri);
        // Must come before Serve, whose loop ends at once if the listener isn't listening yet.
        listener.Start();
        serving = Task.Run(Serve);
    }

    public Uri BaseUrl { get; }

    /// <summary>The catalogue cars whose files were asked for, in the order they were asked.</summary>
    public ConcurrentQueue<int> Requested { get; } = new();

    public Uri CatalogueUrl => new(BaseUrl, "aa/catalog.json");

    /// <summary>
    /// When false, car files go out without consulting their gates, though Requested still records
    /// them.
    /// </summary>
    public bool Hold { get; }

    /// <summary>Lets car <paramref name="index"/>'s file through.</summary>
    public void Release(int index) => Gate(index).TrySetResult(true);

    /// <summary>Answers car <paramref name="index"/>'s file with a server error.</summary>
    public void Refuse(int index) => Gate(index).TrySetResult(false);

    public void Dispose()
    {
        // Frees answers still waiting on a gate; gates already set keep their result.
        foreach (var gate in gates.Values)
        {
            gate.TrySetResult(false);
        }

        // Closing makes the pending GetContextAsync throw, which is how Serve leaves its loop.
        listener.Close();
        try
        {
            serving.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
    }

    /// <summary>
    /// Continuations run asynchronously so that Release and Refuse don't carry on the waiting
    /// answer on the test's own thread.
    /// </summary>
    private TaskCompletionSource<bool> Gate(int index) => gates.GetOrAdd(index, _ => new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously));

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        try
        {
            // The leading slash goes because Path.Combine discards its first part when the second
            // is rooted.
            var path = Uri.UnescapeDataString(context.Request.Url!.AbsolutePath.TrimStart('/'));
            var file = Path.GetFullPath(Path.Combine(root, path));
            var name = Path.GetFileNameWithoutExtension(file);
            var index = -1;
            // "aa/cars/car_4.json" gives index 4; only 3 to 6 are held, and any other number is
            // served as an ordinary file.
            var isCar = path.StartsWith("aa/cars/car_", StringComparison.Ordinal) && int.TryParse(name["car_".Length..], out index) && index is >= 3 and <= 6;
            if (isCar)
            {
                // Recorded before the gate is awaited, so a test can see that a car was asked for
                // while it is still held.
                Requested.Enqueue(index);
            }

            if (isCar && Hold && !await Gate(index).Task)
            {
                context.Response.StatusCode = 500;
                context.Response.Close();
                return;
            }

            if (!file.StartsWith(root, StringComparison.Ordinal) || !File.Exists(file))
            {
                context.Response.StatusCode = 404;
                context.Response.Close();
                return;
            }

            var bytes = await File.ReadAllBytesAsync(file);
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
        {
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port; the probe is disposed on return, leaving
        // the number for the listener.
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

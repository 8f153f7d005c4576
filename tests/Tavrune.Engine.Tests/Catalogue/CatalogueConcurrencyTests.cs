/*
 * Runs the catalogue against a real loopback web server that delays its answers, to test
 * overlapping operations, a fresh start per world and the main-thread rule. The constructor
 * publishes six small files to a folder, writes the catalogue and serves them through SlowHost.
 * Operations make progress while the test steps the headless host, so a test loops over Step until
 * its handles are done or a time limit passes. FrameWatch, a component in the world, starts the
 * operations from inside a frame and records the phase that completions are checked against.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Tavrune.Engine.Audio;
using Tavrune.Engine.Catalogue;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Storage;
using Tavrune.Engine.Tests.Web;
using Assets = Tavrune.Engine.Catalogue.Catalogue;

namespace Tavrune.Engine.Tests.Catalogues;

/// <summary>
/// A catalogue on a host that takes its time over every answer, so operations started together
/// overlap on the workers while their state stays on the main thread.
/// </summary>
public sealed class CatalogueConcurrencyTests : IDisposable
{
    /// <summary>
    /// Long against the 1 ms pause between steps, so many frames pass while a request is out and
    /// operations started together really overlap.
    /// </summary>
    private static readonly TimeSpan Delay = TimeSpan.FromMilliseconds(120);

    private readonly CatalogueFolder site = new("slow-aa");
    private readonly HeadlessHost host = new();
    private readonly SlowHost server;

    public CatalogueConcurrencyTests()
    {
        site.Publish("hello", ["Greeting"], "text", "texts/hello.txt", "hello, road"u8.ToArray());
        site.Publish("bye", ["Greeting", "Short"], "text", "texts/bye.txt", "bye"u8.ToArray());
        site.Publish("blip", ["Sound"], "audio", "sounds/blip.mp3", File.ReadAllBytes(CatalogueFolder.RepoFile("content/aa/sounds/win.mp3")));
        site.Publish("boom", ["Sound"], "audio", "sounds/boom.mp3", File.ReadAllBytes(CatalogueFolder.RepoFile("content/aa/sounds/boom.mp3")));
        site.Publish("cover", ["Picture"], "texture", "covers/cover.png", TinyPng.Encode(2, 2, LoopbackSite.CoverPixels));
        // The builder's name has to match the one registered at the end of this constructor, which
        // turns the JSON into the int array the test loads.
        site.Publish("road_1", ["Road"], "template", "roads/road_1.json", "[1,2,3]"u8.ToArray(), builder: "numbers");
        site.WriteCatalogue("1");
        server = new SlowHost(site.Root, Delay);
        Assets.RegisterBuilder("numbers", data => JsonSerializer.Deserialize<int[]>(data)!);
    }

    /// <summary>
    /// The world goes first, as it is the one asking the server, and the folder last, as the server
    /// reads from it.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
        site.Dispose();
    }

    [Fact]
    public void Twenty_operations_of_every_kind_started_in_one_frame_each_complete_once_at_the_end_of_a_frame_with_the_right_asset()
    {
        var url = server.Url("aa/catalog.json");
        var checks = new List<(CatalogueHandle Handle, Action<CatalogueHandle> Check)>();
        var greetingEach = new List<string>();
        var soundEach = new List<string>();
        var reference = new AssetReference("bye");

        // Keeps the handle together with a check to run after the operations are over, since the
        // result is not there yet. With succeeds false the status is left to the check itself,
        // which then looks for the expected failure.
        void Expect<T>(T handle, Action<T> check, bool succeeds = true)
            where T : CatalogueHandle => checks.Add((handle, h =>
            {
                Assert.True(!succeeds || h.Status == CatalogueStatus.Succeeded, h + ": " + h.Error);
                check((T)h);
            }
        ));

        // The work starts from a component's first update, as game code would start it, and not
        // from between two steps.
        var starter = new SceneObject("starter").AddComponent<FrameWatch>();
        starter.OnFirstUpdate = () =>
        {
            // The operations below do not wait for this one, so they are asked for before the
            // catalogue has arrived.
            Expect(Assets.Initialize(url), h => Assert.Equal("1", Assets.Current!.Version));
            Expect(Assets.CheckForCatalogUpdates(), h => Assert.Empty(h.Result!));
            Expect(Assets.UpdateCatalogs(), h => Assert.Equal([Assets.CatalogueId], h.Result));
            // 11 and 3 bytes, 14 together.
            Expect(Assets.GetDownloadSize(["Greeting"]), h => Assert.Equal("hello, road".Length + "bye".Length, h.Result));
            Expect(Assets.GetDownloadSize(["nowhere"]), h => Assert.Equal(0, h.Result));
            Expect(Assets.DownloadDependencies(["Sound"]), h => Assert.True(File.Exists(DataFolder.Resolve("catalogue/files/sounds/boom.mp3"))));
            Expect(Assets.DownloadDependencies(["Greeting", "Road"]), h => Assert.Equal(1f, h.PercentComplete));
            Expect(Assets.LoadAssetAsync<TextAsset>("hello"), h => Assert.Equal("hello, road", h.Result!.Text));
            Expect(Assets.LoadAssetAsync<TextAsset>("hello"), h => Assert.Equal("hello, road", h.Result!.Text));
            Expect(Assets.LoadAssetAsync<AudioClip>("blip"), h => Assert.Equal("blip", h.Result!.Name));
            Expect(Assets.LoadAssetAsync<Texture>("cover"), h => Assert.Equal((2, 2), (h.Result!.Width, h.Result.Height)));
            Expect(Assets.LoadAssetAsync<int[]>("road_1"), h => Assert.Equal([1, 2, 3], h.Result!));
            Expect(Assets.LoadAssetsAsync<TextAsset>("Greeting", a => greetingEach.Add(a.Text)), h => Assert.Equal(["hello, road", "bye"], h.Result!.Select(a => a.Text)));
            Expect(Assets.LoadAssetsAsync<AudioClip>("Sound", c => soundEach.Add(c.Name)), h => Assert.Equal(["blip", "boom"], h.Result!.Select(c => c.Name)));
            // One key is an address and the other a label: hello itself, and bye through Short,
            // make two.
            Expect(Assets.LoadAssetsAsync<TextAsset>(["hello", "Short"], null, MergeMode.Union), h => Assert.Equal(2, h.Result!.Count));
            // Greeting covers hello and bye, Short covers bye alone, so bye is what they share.
            Expect(Assets.LoadAssetsAsync<TextAsset>(["Greeting", "Short"], null, MergeMode.Intersection), h => Assert.Equal("bye", Assert.Single(h.Result!).Text));
            Expect(reference.LoadAssetAsync<TextAsset>(), h => Assert.Equal("bye", h.Result!.Text));
            Expect(Assets.LoadAssetAsync<TextAsset>("nowhere"), h => Assert.True(h is { Status: CatalogueStatus.Failed, NotFound: true }), succeeds: false);
            Expect(Assets.LoadAssetsAsync<TextAsset>("Nothing", null), h => Assert.True(h is { Status: CatalogueStatus.Failed, NotFound: true }), succeeds: false);
            // The key exists but names a text, so the load fails without being reported as not
            // found.
            Expect(Assets.LoadAssetAsync<AudioClip>("hello"), h => Assert.True(h is { Status: CatalogueStatus.Failed, NotFound: false }), succeeds: false);
        };

        var completions = new Dictionary<CatalogueHandle, int>();
        var misplaced = new List<string>();
        // Runs in the same update right after the starts, while Starting is still set, so a
        // handler called at the moment it is attached would be noted as misplaced.
        starter.OnStarted = () =>
        {
            foreach (var (handle, _) in checks)
            {
                handle.Completed += h =>
                {
                    // Counted instead of flagged, so a second completion of the same handle shows
                    // up as 2.
                    completions[h] = completions.GetValueOrDefault(h) + 1;

                    // Step 8: after this frame's late updates, before the next frame's first step,
                    // on the thread that runs the frames, and never inside the call that started it.
                    if (starter.Starting || starter.Phase != FrameWatch.AfterLateUpdate || Environment.CurrentManagedThreadId != starter.MainThread)
                    {
                        misplaced.Add(h.DebugName + " in " + starter.Phase + (starter.Starting ? " during its start" : ""));
                    }
                };
            }
        };

        var clock = Stopwatch.StartNew();
        // The count matters: before the first update the list is empty, and All on an empty list
        // is true, which would end the loop at once. The time limit turns a hang into a failed
        // assertion below.
        while (!(checks.Count == 20 && checks.All(c => c.Handle.IsDone)) && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            Thread.Sleep(1);
        }

        // Some more frames after the last completion, so that one raised twice has time to be
        // counted.
        host.RunFor(0.2f);

        Assert.Equal(20, checks.Count);
        Assert.All(checks, c => Assert.True(c.Handle.IsDone, c.Handle + " did not complete"));
        Assert.Empty(misplaced);
        Assert.All(checks, c => Assert.Equal(1, completions.GetValueOrDefault(c.Handle)));
        // The checks run here and not in the completion handlers, so a failed assertion goes
        // straight to the test and not through the engine's frame.
        foreach (var (handle, check) in checks)
        {
            check(handle);
        }

        // The per-asset callbacks ran once for each asset and in the order of publishing.
        Assert.Equal(["hello, road", "bye"], greetingEach);
        Assert.Equal(["blip", "boom"], soundEach);
        Assert.Equal(0, Assets.OffThreadTouches);

        // Every file came once, however many operations needed it at the same time.
        Assert.Equal(6, Assets.FilesFetched);
        // Six files and the catalogue itself make at least seven answers.
        Assert.True(server.Answered > 6, "the host should have served the catalogue and each file");
    }

    [Fact]
    public void A_new_world_starts_with_a_catalogue_of_its_own()
    {
        // Asked for before Initialize, so the load has to wait for the catalogue and then go on by
        // itself.
        var load = Assets.LoadAssetAsync<TextAsset>("hello");
        Assets.Initialize(server.Url("aa/catalog.json"));
        var clock = Stopwatch.StartNew();
        while (!load.IsDone && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step();
            Thread.Sleep(1);
        }

        Assert.Equal(CatalogueStatus.Succeeded, load.Status);
        Assert.True(Assets.IsLoaded("hello"));

        // The old world is closed before the next one opens. Dispose of this class closes it a
        // second time after the test.
        host.Dispose();
        using var next = new HeadlessHost();

        Assert.Null(Assets.Current);
        Assert.False(Assets.IsLoaded("hello"));
        Assert.Equal(0, Assets.FilesFetched);
    }

    [Fact]
    public void Catalogue_state_touched_off_the_main_thread_throws_and_is_counted()
    {
        // The count is read after the thread has ended, and goes up by one for each refused call.
        Assert.IsType<InvalidOperationException>(OnAnotherThread(() => Assets.IsLoaded("hello")));
        Assert.Equal(1, Assets.OffThreadTouches);
        Assert.IsType<InvalidOperationException>(OnAnotherThread(() => Assets.LoadAssetAsync<TextAsset>("hello")));
        Assert.Equal(2, Assets.OffThreadTouches);
        Assert.False(Assets.IsLoaded("hello"));
    }

    // A thread of its own: a task waited on may run inline on the waiting (main) thread.
    private static Exception? OnAnotherThread(Action touch)
    {
        // An exception that escaped the thread would end the test process, so it is caught there
        // and handed back. Join comes before the read, so the value is final by then.
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            try
            {
                touch();
            }
            catch (Exception e)
            {
                thrown = e;
            }
        });
        thread.Start();
        thread.Join();
        return thrown;
    }

    /// <summary>Notes where in the frame the world is, as seen from game code.</summary>
    private sealed class FrameWatch : Component
    {
        public const string AfterLateUpdate = "after late update";

        public Action? OnFirstUpdate;
        public Action? OnStarted;
        /// <summary>
        /// The last callback to run. It stays at the late update's value from there until the next
        /// frame's first callback, which is the span in which completions are expected.
        /// </summary>
        public string Phase = "";
        /// <summary>
        /// True while the operations are being started, to tell a completion raised inside the
        /// starting call from a later one.
        /// </summary>
        public bool Starting;
        /// <summary>
        /// Taken when the component is built, on the test's thread, which is also the one that
        /// calls Step.
        /// </summary>
        public int MainThread = Environment.CurrentManagedThreadId;
        private bool started;

        protected override void FixedUpdate() => Phase = "fixed update";

        protected override void Update()
        {
            Phase = "update";
            if (started)
            {
                return;
            }

            started = true;
            Starting = true;
            try
            {
                // The order matters: the first action fills the list of handles, the second
                // attaches handlers to what is in it.
                OnFirstUpdate?.Invoke();
                OnStarted?.Invoke();
            }
            finally
            {
                // Cleared even when a start throws, or later completions would be noted as
                // misplaced too.
                Starting = false;
            }
        }

        protected override void LateUpdate() => Phase = AfterLateUpdate;
    }

    /// <summary>Serves a folder's files over loopback, each answer held back by a delay.</summary>
    private sealed class SlowHost : IDisposable
    {
        private readonly WebApplication app;
        private int answered;

        public SlowHost(string folder, TimeSpan delay)
        {
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
            // Port 0 lets the system pick a free one, so test classes running side by side do not
            // collide; the real address is read back once the server has started.
            builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            app = builder.Build();
            app.Run(async context =>
            {
                // The wait is given up when the client goes away, so a closed world leaves no
                // answers hanging.
                await Task.Delay(delay, context.RequestAborted);
                // The leading slash has to go: Path.Combine drops the folder when the second part
                // is rooted. "/aa/catalog.json" becomes "aa/catalog.json" below the folder.
                var path = Path.Combine(folder, (context.Request.Path.Value ?? "").TrimStart('/'));
                // Requests overlap on several threads, so a plain increment could lose counts. It
                // comes before the check for the file, so a 404 counts as an answer as well.
                Interlocked.Increment(ref answered);
                if (!File.Exists(path))
                {
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    return;
                }

                var bytes = await File.ReadAllBytesAsync(path, context.RequestAborted);
                context.Response.ContentLength = bytes.Length;
                await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
            });
            // Started on the thread pool, so its continuations do not need the thread that is
            // blocked here waiting for them. Urls holds the chosen port only after this.
            Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
            BaseUrl = new Uri(app.Urls.First());
        }

        public Uri BaseUrl { get; }

        public int Answered => Volatile.Read(ref answered);

        public string Url(string path) => new Uri(BaseUrl, path).AbsoluteUri;

        /// <summary>
        /// Waits for the server to shut down in the same way as the start does, so the folder can
        /// be deleted afterwards.
        /// </summary>
        public void Dispose() => Task.Run(async () => await app.DisposeAsync()).GetAwaiter().GetResult();
    }
}

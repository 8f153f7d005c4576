/*
 * Drives the web loader's plain, picture, clip and handle calls against a test site and checks
 * which action each outcome calls, when the body is released and what a handle reports. Each test
 * starts its loads first and then gives their tasks to Frames.Await together with the headless
 * host, so outcomes are asserted once the loads have ended. Site and host belong to one test and
 * are disposed after it.
 */
using Tavrune.Engine.Audio;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Web;

namespace Tavrune.Game.Tests.Content;

public sealed class VexaWebLoaderTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SongSite site = new();

    public VexaWebLoaderTests() => site.Put("empty.txt", []);

    public void Dispose()
    {
        site.Dispose();
        host.Dispose();
    }

    private string Url(string path) => new Uri(site.BaseUrl, path).AbsoluteUri;

    [Fact]
    public void An_error_status_calls_fail_only_and_an_empty_body_is_a_success_with_no_bytes()
    {
        var calls = new List<string>();
        var missing = VexaWebLoader.LoadAsync(Url("nowhere.txt"), _ => calls.Add("missing ok"), r => calls.Add("missing " + r));
        var empty = VexaWebLoader.LoadAsync(Url("empty.txt"), h => calls.Add("empty ok " + h.Bytes.Length), r => calls.Add("empty " + r));
        Frames.Await(host, Task.WhenAll(missing, empty));

        // Sorting makes the check independent of which load ends first, and the exact list shows
        // that each load called one action, once.
        Assert.Equal(["empty ok 0", "missing Error"], calls.Order());
    }

    [Fact]
    public void Pictures_and_clips_arrive_decoded_in_the_success_action()
    {
        Texture? cover = null;
        AudioClip? clip = null;
        var a = VexaWebLoader.LoadAsyncTexture(Url("fm/EN101fm.png"), h => cover = h.Texture, null);
        var b = VexaWebLoader.LoadAsyncAudioClip(Url("bgm/EN101.mp3"), AudioType.MPEG, h => clip = h.Value, null);
        Frames.Await(host, Task.WhenAll(a, b));

        Assert.True(cover is { Width: > 0, Height: > 0 });
        Assert.True(clip is { Length: > 1f });
    }

    [Fact]
    public void A_throwing_action_faults_the_task_and_the_body_is_still_released()
    {
        RawDownload? seen = null;
        var load = VexaWebLoader.LoadAsync(Url("json/EN101tolq.json"), h => { seen = h; throw new InvalidOperationException("boom"); }, null);
        var quiet = VexaWebLoader.LoadAsync(Url("json/EN101tolq.json"), null, null);
        // The throwing load faults the combined task; the empty continuation ends without a fault,
        // so the wait cannot rethrow and the exception is read from the load itself.
        Frames.Await(host, Task.WhenAll(load, quiet).ContinueWith(_ => { }));

        Assert.IsType<InvalidOperationException>(load.Exception?.InnerException);
        Assert.True(seen!.IsDisposed);
        Assert.True(quiet.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_handle_reports_none_until_done_then_its_outcome_and_none_again_once_released()
    {
        var failed = VexaWebLoader.CreateAsyncLoader(Url("nowhere.txt"), null, null);
        string? textInside = null;
        var good = VexaWebLoader.CreateAsyncLoader(Url("json/EN101tolq.json"), null, null);
        // The action is attached after creation, while the load is still pending, so handlers need
        // not be passed to CreateAsyncLoader.
        good.OnSuccess += h => textInside = h.Text;
        Assert.Equal(ResultState.None, failed.ResultState);
        Assert.True(failed.IsValid);

        Frames.Await(host, Task.WhenAll(failed.Task!, good.Task!));
        Assert.Equal(ResultState.Fail, failed.ResultState);
        Assert.Equal(ResultState.Success, good.ResultState);
        Assert.Contains("pressKey", textInside);

        failed.Release();
        Assert.False(failed.IsValid);
        Assert.Equal(ResultState.None, failed.ResultState);
    }
}

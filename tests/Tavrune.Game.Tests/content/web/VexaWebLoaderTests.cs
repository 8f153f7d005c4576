/*
 * Loads text, pictures and clips from a local test site and checks how each way of loading reports
 * its end: actions, a task, a handle, a routine or an awaited send. The loads progress as the host
 * steps, so the tests start them and then let Frames drive the host until a task or a condition is
 * met. Outcomes are gathered as short strings in a list. Dispose closes the site before the host.
 */
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Web;

namespace Tavrune.Game.Tests.Content;

public sealed class VexaWebLoaderTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SongSite site = new();

    /// <summary>
    /// A file of zero bytes, there so that a success without content can be told from a missing
    /// file.
    /// </summary>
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

        // Both loads run at once and may end in either order, so the calls are sorted before they
        // are compared.
        Assert.Equal(["empty ok 0", "missing Error"], calls.Order());
    }

    [Fact]
    public void A_missing_address_fails_the_load_like_one_that_leads_nowhere_instead_of_throwing()
    {
        var calls = new List<string>();
        var text = VexaWebLoader.LoadAsync(null, _ => calls.Add("text ok"), r => calls.Add("text " + r));
        var picture = VexaWebLoader.LoadAsyncTexture(null, _ => calls.Add("picture ok"), r => calls.Add("picture " + r));
        var clip = VexaWebLoader.LoadAsyncAudioClip(null, AudioType.MPEG, _ => calls.Add("clip ok"), r => calls.Add("clip " + r));
        var handle = VexaWebLoader.CreateAsyncLoader(null, null, r => calls.Add("handle " + r));
        // A routine needs a component to run on; this one serves here only as that owner.
        var owner = new SceneObject("loader").AddComponent<NetCheckLogic>();
        owner.StartRoutine(VexaWebYieldLoader.LoadAsync(null, null, r => calls.Add("routine " + r)));
        // Nothing may be reported inside the call itself: the failure arrives in a later frame, as
        // it would for a real request.
        Assert.Empty(calls);
        Frames.Until(host, () => calls.Count == 5, "every load without an address ended");
        Frames.Await(host, Task.WhenAll(text, picture, clip, handle.Task!));

        Assert.Equal(["clip Error", "handle Error", "picture Error", "routine Error", "text Error"], calls.Order());
        // A failed load is told through the fail action, not by an exception, so the tasks
        // themselves end well.
        Assert.All(new[] { text, picture, clip, handle.Task! }, t => Assert.True(t.IsCompletedSuccessfully));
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
        // The download is kept past its action only to look at IsDisposed afterwards; its content
        // is not read there.
        var load = VexaWebLoader.LoadAsync(Url("json/EN101tolq.json"), h => { seen = h; throw new InvalidOperationException("boom"); }, null);
        var quiet = VexaWebLoader.LoadAsync(Url("json/EN101tolq.json"), null, null);
        // The empty continuation takes up the fault, so waiting does not throw "boom" here and the
        // failed task can be examined below.
        Frames.Await(host, Task.WhenAll(load, quiet).ContinueWith(_ => { }));

        // Task.Exception is an AggregateException; the exception thrown by the action sits inside
        // it.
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
        // Added after the handle was made, yet in time, because the load has not ended before the
        // host steps.
        good.OnSuccess += h => textInside = h.Text;
        Assert.Equal(ResultState.None, failed.ResultState);
        Assert.True(failed.IsValid);

        Frames.Await(host, Task.WhenAll(failed.Task!, good.Task!));
        Assert.Equal(ResultState.Fail, failed.ResultState);
        Assert.Equal(ResultState.Success, good.ResultState);
        Assert.Contains("pressKey", textInside);

        failed.Release();
        Assert.False(failed.IsValid);
        // A released handle reads None just like one still loading; IsValid tells the two apart.
        Assert.Equal(ResultState.None, failed.ResultState);
    }

    [Fact]
    public void The_routine_twin_and_the_awaited_send_hand_over_the_same_answers()
    {
        var owner = new SceneObject("loader").AddComponent<NetCheckLogic>();
        var calls = new List<string>();
        owner.StartRoutine(VexaWebYieldLoader.LoadAsync(Url("json/EN101tolq.json"), h => calls.Add("text " + h.Text.Contains("pressKey")), null));
        // This CreateAsyncLoader yields a routine that must be started, while the one of
        // VexaWebLoader returns a handle that runs by itself.
        owner.StartRoutine(VexaWebYieldLoader.CreateAsyncLoader(Url("nowhere.txt"), null, r => calls.Add("missing " + r)));
        var awaited = Awaited(Url("empty.txt"));
        Frames.Until(host, () => calls.Count == 2 && awaited.IsCompleted, "both routines and the awaited send ended");

        Assert.Equal(["missing Error", "text True"], calls.Order());
        Assert.Equal(200, Frames.Result(host, awaited));
    }

    [Fact]
    public void The_probe_of_the_content_host_reports_how_it_ended()
    {
        site.Put("config/NetCheck.txt", "ok"u8.ToArray());
        var logic = new SceneObject("net").AddComponent<NetCheckLogic>();
        Network.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        try
        {
            logic.BeginCheckNet();
            Frames.Until(host, () => logic.ProbeResult != ResultState.None, "the probe ended");
            Assert.Equal(ResultState.Success, logic.ProbeResult);
            Assert.Equal(1, site.RequestsFor("/config/NetCheck.txt"));

            Network.ReachabilityOverride = NetworkReachability.NotReachable;
            Assert.False(NetCheck.SimpleCheckNet());
            // Back to None, so that a second probe would show. The host then runs 0.2 s to give
            // one the time to report.
            logic.ProbeResult = ResultState.None;
            logic.BeginCheckNet();
            host.RunFor(0.2f);
            Assert.Equal(ResultState.None, logic.ProbeResult);
        }
        finally
        {
            // The override is static and would otherwise reach later tests, also when an assertion
            // above fails.
            Network.ReachabilityOverride = null;
        }
    }

    /// <summary>
    /// The status is copied out before the request is disposed on return.
    /// </summary>
    private static async Task<int> Awaited(string url)
    {
        using var request = WebRequest.Get(url);
        var answer = await request.SendAsync();
        return answer.StatusCode;
    }
}

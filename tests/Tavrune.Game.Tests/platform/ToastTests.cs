/*
 * Pins the timeline of the toasts and the way their view is found. CustomToast.Toast shows a text
 * and returns its id, GetToast returns the view, and the tests read alpha, scale and IsShow from
 * that view after stepping a headless host. A toast pops in for 0.15 s, stays for its duration,
 * fades for 0.5 s and hides. The game toast has its own template and falls back on the platform's
 * SdkToast when that template is missing.
 */
using System.Numerics;
using Quorv;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Platform;

public sealed class ToastTests : IDisposable
{
    // A frame of 1/32 s keeps every time of the timeline exact in binary, so a check at 2.15625 s
    // is not 2.1562498 s.
    private const float Frame = 1f / 32f;
    private readonly HeadlessHost host = new();

    public ToastTests()
    {
        // The templates have to be registered before a toast is first looked up; the two empty
        // scenes only give the host something to boot and to load.
        ToastTemplates.Register();
        Scenes.Register("toasts", () => { });
        Scenes.Register("toasts-next", () => { });
        host.Boot("toasts");
    }

    public void Dispose()
    {
        host.Dispose();
        // The time scale and the templates are static, so a test that paused the clock or removed
        // a template would otherwise spoil the next one.
        Time.timeScale = 1f;
        ToastTemplates.Register();
    }

    /// <summary>
    /// For a duration of 2 s the pop-in ends at 0.15 s, the stay at 2.15 s and the fade at 2.65 s.
    /// At 2.40625 s the fade is 0.25625 s old, so alpha is 1 - 0.25625 / 0.5 = 0.4875. The scale
    /// grows with alpha in the pop-in but stays 1 through the fade.
    /// </summary>
    public static TheoryData<float, float, float, bool> TimelineOfATwoSecondToast => new()
    {
        // seconds since shown, alpha, scale of "Toast", still showing
        { 0.0625f, 0.0625f / 0.15f, 0.0625f / 0.15f, true },
        { 0.125f, 0.125f / 0.15f, 0.125f / 0.15f, true },
        { 0.15625f, 1f, 1f, true },
        { 1f, 1f, 1f, true },
        { 2.125f, 1f, 1f, true },
        { 2.15625f, 1f - (0.00625f / 0.5f), 1f, true },
        { 2.40625f, 1f - (0.25625f / 0.5f), 1f, true },
        { 2.625f, 1f - (0.475f / 0.5f), 1f, true },
        { 2.65625f, 0f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(TimelineOfATwoSecondToast))]
    public void A_two_second_toast_pops_in_stays_fades_and_hides(float seconds, float alpha, float scale, bool showing)
    {
        var id = CustomToast.Toast("Saved", blocksRaycasts: false, duration: 2f);
        var view = CustomToast.GetToast()!;

        RunFor(seconds);

        Assert.Equal(1, id);
        Assert.Equal(alpha, Fader(view).Alpha, 4);
        Assert.Equal(new Vector3(scale), view.RectToast!.LocalScale, new Vector3Near(1e-4f));
        Assert.Equal(showing, view.IsShow);
        Assert.Equal("Saved", view.TxtContent!.Content);
    }

    /// <summary>
    /// In the second row two frames of 0.1 s reach 0.2 s, which is 0.05 s into the fade: alpha is 1
    /// - 0.05 / 0.5 = 0.9. The scale must be 1 although the pop-in was left between two frames.
    /// </summary>
    [Theory]
    [InlineData(0.075f, 2f, 1f)] // the second frame ends exactly at the end of the pop-in
    [InlineData(0.1f, 0f, 0.9f)] // no frame lands inside a zero duration: it is already fading
    public void Once_the_pop_in_is_over_the_toast_is_whole_even_without_a_frame_inside_its_duration(float frame, float duration, float alpha)
    {
        CustomToast.Toast("Whole", false, duration);
        var view = CustomToast.GetToast()!;

        host.Step(frame);
        host.Step(frame);

        Assert.Equal(Vector3.One, view.RectToast!.LocalScale);
        Assert.Equal(alpha, Fader(view).Alpha, 4);
    }

    [Fact]
    public void The_game_toast_is_one_copy_of_its_template_kept_across_scene_loads_and_hidden_until_shown()
    {
        var view = CustomToast.GetToast()!;
        Assert.Equal("CustomToast(Clone)", view.SceneObject.Name);
        Assert.False(view.IsShow);
        Assert.Equal(0f, Fader(view).Alpha);

        Scenes.Load("toasts-next");
        host.Step();

        Assert.True(view.IsAlive);
        Assert.Same(view, CustomToast.GetToast());
        // The view was never shown here yet counts as active: hiding works through alpha and
        // IsShow, not by switching the object off.
        Assert.Equal(1, EngineObject.CountActive<QuorvSdkToast>());
    }

    [Fact]
    public void A_second_toast_replaces_the_first_and_starts_its_own_timeline()
    {
        var first = CustomToast.Toast("First", false, 2f);
        RunFor(1f);

        var second = CustomToast.Toast("Second", false, 2f);
        var view = CustomToast.GetToast()!;
        Assert.Equal(first + 1, second);
        // Checked before any frame runs: the first toast was whole at 1 s, so the new show itself
        // must put alpha back to 0.
        Assert.Equal(("Second", 0f), (view.TxtContent!.Content, Fader(view).Alpha));

        RunFor(0.0625f);
        Assert.Equal(0.0625f / 0.15f, view.RectToast!.LocalScale.X, 4);

        // 3 s after the first show, when the first toast would long have gone, the second is whole.
        RunFor(2f - 0.0625f);
        Assert.Equal((true, 1f), (view.IsShow, Fader(view).Alpha));
        // Makes 2.6875 s since the second show, just past its end at 2.65 s.
        RunFor(0.6875f);
        Assert.False(view.IsShow);
    }

    [Fact]
    public void A_blocking_toast_keeps_the_pointer_from_the_page_under_it_until_it_hides()
    {
        var clicks = 0;
        var page = UIBuilder.Canvas("Page", 0).Rect;
        var button = UIBuilder.Image("Button", page, Color.White).Stretch();
        button.SceneObject.AddComponent<Button>().OnClick.SetAction(() => clicks++);
        // Creates the hidden view before the first click, which shows that a hidden toast lets the
        // pointer through.
        CustomToast.GetToast();
        host.Step();
        Click();
        Assert.Equal(1, clicks);

        CustomToast.Toast("Wait", blocksRaycasts: true, duration: 1f);
        Click();
        Assert.Equal(1, clicks);

        // A 1 s toast is gone after 0.15 + 1 + 0.5 = 1.65 s.
        RunFor(1.75f);
        Click();
        Assert.Equal(2, clicks);

        // Reuses the view that blocked a moment ago, so each show has to set the blocking anew.
        CustomToast.Toast("Go on", blocksRaycasts: false, duration: 1f);
        Click();
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void The_timeline_runs_on_the_scaled_clock()
    {
        CustomToast.Toast("Paused", false, 0.5f);
        var view = CustomToast.GetToast()!;
        // At 0.5 s the toast is in its stay, which lasts from 0.15 s to 0.65 s. The paused 3 s add
        // nothing, and the final 0.6875 s reach 1.1875 s, past the end at 1.15 s.
        RunFor(0.5f);
        Time.timeScale = 0f;

        RunFor(3f);

        Assert.Equal((true, 1f), (view.IsShow, Fader(view).Alpha));
        Time.timeScale = 1f;
        RunFor(0.6875f);
        Assert.False(view.IsShow);
    }

    [Fact]
    public void The_platform_toast_is_its_own_view_from_its_own_template()
    {
        var id = SdkToast.Toast("unlogin,retry after login", false, 1f);
        var sdk = SdkToast.GetToast()!;

        Assert.Equal(1, id);
        Assert.Equal("SDKToast(Clone)", sdk.SceneObject.Name);
        Assert.NotSame(sdk, CustomToast.GetToast());
        Assert.Equal("unlogin,retry after login", sdk.TxtContent!.Content);
    }

    [Fact]
    public void Without_the_game_template_the_first_toast_replaces_the_notice_on_the_platform_toast()
    {
        RemoveTemplate(CustomToast.TemplatePath);

        var id = CustomToast.Toast("Coins +100", blocksRaycasts: true, duration: 2f);
        var view = CustomToast.GetToast()!;

        Assert.Same(SdkToast.GetToast(), view);
        // Id 1 went to the notice about the missing template, which the lookup put on the same
        // view first.
        Assert.Equal(2, id);
        Assert.Equal("Coins +100", view.TxtContent!.Content);
        Assert.True(Fader(view).BlocksRaycasts);
        // The notice alone would have gone at 1.65 s; this toast runs its own 2 s timeline, which
        // ends at 2.65 s.
        RunFor(2.5f);
        Assert.True(view.IsShow);
    }

    [Fact]
    public void Without_the_game_template_the_first_look_shows_the_notice_for_one_second_and_only_once()
    {
        RemoveTemplate(CustomToast.TemplatePath);

        var view = CustomToast.GetToast()!;

        Assert.Equal((CustomToast.MissingTemplateText, 1), (view.TxtContent!.Content, view.ToastInstanceID));
        Assert.Equal("please import toast.package", CustomToast.MissingTemplateText);
        Assert.False(Fader(view).BlocksRaycasts);
        // The 1 s notice ends at 1.65 s, between this frame at 1.625 s and the next at 1.65625 s.
        RunFor(1.625f);
        Assert.True(view.IsShow);
        RunFor(0.03125f);
        Assert.False(view.IsShow);

        // Id 2 rather than 3 shows that the notice is not repeated for the later toast.
        Assert.Equal(2, CustomToast.Toast("Later", false, 1f));
        Assert.Equal("Later", view.TxtContent.Content);
    }

    [Fact]
    public void Without_either_template_a_toast_shows_nowhere_and_says_why()
    {
        RemoveTemplate(CustomToast.TemplatePath);
        RemoveTemplate(SdkToast.TemplatePath);

        // Ids of shown toasts start at 1, so 0 tells the caller that nothing was shown.
        Assert.Equal(0, CustomToast.Toast("Lost", false, 1f));
        Assert.Null(CustomToast.GetToast());
        Assert.True(host.Logs.Contains(LogLevel.Warning, SdkToast.TemplatePath));
    }

    // The resources have no removal; a maker that makes nothing reads as a missing template.
    private static void RemoveTemplate(string path) => Resources.Register(path, () => null!);

    private static PageGroup Fader(QuorvSdkToast view) => view.GetComponent<PageGroup>()!;

    private void RunFor(float seconds) => host.RunFor(seconds, Frame);

    /// <summary>
    /// The page's button is stretched, so the point need not be aimed. The step gives the UI a
    /// frame to handle the press and release, and also moves a running toast on by 1/32 s.
    /// </summary>
    private void Click()
    {
        host.Pointer.Press(new Vector2(540f, 1500f));
        host.Pointer.Release();
        host.Step(Frame);
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Nearness within a tolerance allows no useful hash; a constant keeps the rule that equal
        /// values have equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}

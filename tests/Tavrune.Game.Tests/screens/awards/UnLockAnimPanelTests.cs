/*
 * Steps the unlock reveal through its timeline and checks its parts, its arrows and its two
 * buttons. A test adds the panel to the rig's canvas, calls StartAnim and runs the host to a
 * chosen moment: the panel fades in, the picture grows, and only then do the big arrows sweep and
 * the small ones start to fly. The small arrows come from a repeating JtAnim call that outlives
 * CloseAnim, so starting again has to cancel it first. Times add up within a test, so changing one
 * wait shifts every check after it.
 */
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;
using Tavrune.Game.Screens.Awards;
using Tavrune.Game.Setup;
using Tavrune.Game.Tests.Content;

namespace Tavrune.Game.Tests.Screens.Awards;

/// <summary>The unlock reveal: its steps and timings, its arrows, and what its two buttons do.</summary>
public sealed class UnLockAnimPanelTests : IDisposable
{
    private readonly AwardRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(EnumLanguageType.English, true)]
    [InlineData(EnumLanguageType.Chinese, false)]
    public void The_title_shows_in_the_current_language_only(EnumLanguageType language, bool english)
    {
        // The language is set before StartAnim, and both titles are checked, so one that stays on
        // beside the other fails too.
        LanguageManager.Instance!.LanguageType = language;
        var reveal = AwardViews.AddUnlockPanel(rig.Canvas);

        reveal.StartAnim();

        Assert.Equal(english, reveal.En!.SceneObject.ActiveSelf);
        Assert.Equal(!english, reveal.Cn!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void It_finds_its_parts_by_name_and_the_big_arrows_share_one_glow_the_picture_a_copy_of_its_own()
    {
        var reveal = AwardViews.AddUnlockPanel(rig.Canvas);

        Assert.Same(reveal, UnLockAnimPanel.Instance);
        Assert.Equal("JtRightBig", reveal.jtrightbig!.Name);
        Assert.Equal("Animjt", reveal.jtrightbig.Parent!.Name);
        Assert.Equal(["JtLeftBig", "JtRight", "JtLeft"], new[] { reveal.jtleftbig!.Name, reveal.Jtr!.Name, reveal.Jtl!.Name });
        Assert.Equal(["Close", "UseBtn", "Img", "TextEn", "TextCn", "ImgName", "持续", "eff"], new[]
        {
            reveal.Close!.Name, reveal.UseBtn!.Name, reveal.Img!.Name, reveal.En!.Name, reveal.Cn!.Name, reveal.ImgName!.Name,
            reveal.confEff!.Name, reveal.imgEff!.Name,
        });
        // With one shared material, a single change of Glow lights both big arrows. The picture
        // needs its own because its glow settles at 1.3 while theirs settles at 0.6.
        Assert.Same(reveal.mat, reveal.jtrightbig.GetComponent<Image>()!.Material);
        Assert.Same(reveal.mat, reveal.jtleftbig.GetComponent<Image>()!.Material);
        Assert.NotNull(reveal.Img.Material);
        Assert.NotSame(reveal.mat, reveal.Img.Material);
        // A panel just built is invisible and lets touches through until StartAnim is called.
        Assert.Equal(0f, reveal.cg!.Alpha);
        Assert.False(reveal.cg.BlocksRaycasts);
    }

    [Fact]
    public void A_showing_fades_in_grows_the_picture_then_sweeps_the_big_arrows_and_glows()
    {
        var reveal = AwardViews.AddUnlockPanel(rig.Canvas);
        reveal.SetItem(AwardSprites.Gift(2), "Flame Sword");
        var mat = reveal.mat!;
        var picture = reveal.Img!.Transform;
        var steps = new List<string>();
        // Runs the clock on and records the step, marked NOT when it fails, so the last assert can
        // print the whole sequence instead of stopping at the first miss. The waits add up to
        // 0.05, 0.12, 0.32 and 1.32 s.
        void At(double seconds, string what, Func<bool> holds)
        {
            rig.Host.RunFor(seconds);
            if (holds())
            {
                steps.Add(what);
            }
            else
            {
                steps.Add("NOT " + what);
            }
        }

        var cg = reveal.cg!;
        reveal.StartAnim();
        Assert.Equal(Vector3.Zero, picture.LocalScale);
        At(0.05, "half faded, no input", () => cg.Alpha is > 0.2f and < 0.8f && !cg.Interactable);
        At(0.07, "shown and taking input", () => cg.Alpha == 1f && cg.Interactable && cg.BlocksRaycasts);
        // The picture starts to grow only around the end of the fade, so at 0.12 s it is still
        // small.
        Assert.InRange(picture.LocalScale.X, 0f, 0.4f);
        At(0.2, "picture grown, effects on", () => picture.LocalScale.X == 1f && reveal.confEff!.IsPlaying && reveal.imgEff!.IsPlaying);
        var right = reveal.jtrightbig!;
        var left = reveal.jtleftbig!;
        Assert.Single(SoundRig.Playing(nameof(EnumSound.award)));
        Assert.InRange(right.AnchoredPosition.X, 500f, 700f);
        Assert.InRange(left.AnchoredPosition.X, -700f, -500f);
        Assert.Equal(147f, right.AnchoredPosition.Y);
        // The arrows cross: the right one ends far to the left at -1000 and the left one at 1000.
        At(1.0, "big arrows across", () => right.AnchoredPosition.X == -1000f && left.AnchoredPosition.X == 1000f);
        Assert.Equal(1.3f, reveal.ImageMaterial!.Glow);
        // The glow rises and falls back, so its peak is caught by sampling every frame; reading it
        // only at the end would show just the resting 0.6.
        var peak = 0f;
        for (var frame = 0; frame < 45; frame++)
        {
            rig.Host.Step();
            peak = MathF.Max(peak, mat.Glow);
        }

        Assert.Equal(1.5f, peak, 2);
        Assert.Equal(0.6f, mat.Glow);
        Assert.True(!steps.Any(s => s.StartsWith("NOT ", StringComparison.Ordinal)), string.Join(", ", steps));
        Assert.Equal("Flame Sword", reveal.ImgName!.Content);
    }

    [Fact]
    public void Small_arrows_fly_in_pairs_every_0_8_s_from_the_sides_to_160_and_go_back_to_the_pool()
    {
        var reveal = AwardViews.AddUnlockPanel(rig.Canvas);
        reveal.StartAnim();
        // Just after the picture has grown, which is when the first pair sets off: still far out,
        // slightly enlarged and nearly transparent.
        rig.Host.RunFor(0.32);
        var holder = reveal.Jtr!.Parent!;
        var right = (RectTransform)holder.GetChild(UnLockAnimPanel.RightArrowSibling);
        var left = (RectTransform)holder.GetChild(UnLockAnimPanel.LeftArrowSibling);

        Assert.Equal(("JtRight(Clone)", "JtLeft(Clone)"), (right.Name, left.Name));
        Assert.InRange(right.AnchoredPosition.X, 640f, 700f);
        Assert.InRange(left.AnchoredPosition.X, -700f, -640f);
        Assert.InRange(right.LocalScale.X, 1.25f, 1.3f);
        Assert.InRange(right.GetComponent<Image>()!.Color.A, 0f, 0.1f);
        rig.Host.RunFor(UnLockAnimPanel.ArrowTime * 0.75);
        Assert.InRange(right.GetComponent<Image>()!.Color.A, 0.9f, 1f);
        rig.Host.RunFor(UnLockAnimPanel.ArrowTime * 0.25);
        // At the end of its flight the arrow is either back in the pool and inactive, or no
        // further out than 160.
        Assert.False(right.SceneObject.ActiveSelf && right.AnchoredPosition.X > 160f);

        // Pairs go on every 0.8 s from copies taken back from the pool: a long showing makes
        // no more than the pairs that fly at once.
        rig.Host.RunFor(8);
        var copies = CopiesUnder(holder);
        // Eight seconds launch about ten more pairs, or twenty arrows. At most 8 copies under the
        // holder shows that finished ones are used again.
        Assert.InRange(copies, 6, 8);
        // Active and pooled left arrows together must make up half of the copies, so no arrow was
        // made without its partner.
        Assert.Equal(copies / 2, Flying(holder, "JtLeft(Clone)") + (CountInactive(holder, "JtLeft(Clone)")));
    }

    [Fact]
    public void Showing_again_mid_way_leaves_one_stream_of_arrows()
    {
        var reveal = AwardViews.AddUnlockPanel(rig.Canvas);
        reveal.StartAnim();
        rig.Host.RunFor(0.2);
        // Both restarts come before the picture of the showing before has grown, so neither may
        // leave its delayed arrows behind.
        reveal.StartAnim();
        rig.Host.RunFor(0.05);
        reveal.StartAnim();
        rig.Host.RunFor(3);

        // One stream keeps two or three right arrows in the air at a time; leftover streams would
        // push the number higher.
        Assert.InRange(Flying(reveal.Jtr!.Parent!, "JtRight(Clone)"), 2, 3);
    }

    [Fact]
    public void Showing_again_stops_the_arrows_of_the_earlier_showing_until_its_picture_has_grown()
    {
        var reveal = AwardViews.AddUnlockPanel(rig.Canvas);
        reveal.StartAnim();
        rig.Host.RunFor(1.5);
        Assert.True(reveal.IsInvoking(nameof(UnLockAnimPanel.JtAnim)));

        reveal.StartAnim();
        // Checked with no frame in between: StartAnim itself cancels the repeating call, and the
        // new showing schedules it again once its picture has grown.
        Assert.False(reveal.IsInvoking(nameof(UnLockAnimPanel.JtAnim)));
        rig.Host.RunFor(0.32);
        Assert.True(reveal.IsInvoking(nameof(UnLockAnimPanel.JtAnim)));
    }

    [Fact]
    public void Closing_drops_the_glow_and_effects_and_fades_out_while_the_arrows_fly_on()
    {
        var reveal = AwardViews.AddUnlockPanel(rig.Canvas);
        reveal.StartAnim();
        rig.Host.RunFor(2.5);

        reveal.CloseAnim();
        // The glow, the input and the effects stop at once, before the clock moves; only the alpha
        // takes time to fall.
        Assert.Equal(0f, reveal.mat!.Glow);
        Assert.False(reveal.cg!.Interactable || reveal.cg.BlocksRaycasts);
        Assert.False(reveal.confEff!.IsEmitting);
        rig.Host.RunFor(0.22);
        Assert.Equal(0f, reveal.cg.Alpha);
        Assert.True(reveal.IsInvoking(nameof(UnLockAnimPanel.JtAnim)));

        // Deactivating the object is what ends the arrows here, since closing left the repeating
        // call in place.
        reveal.SceneObject.SetActive(false);
        Assert.False(reveal.IsInvoking(nameof(UnLockAnimPanel.JtAnim)));
    }

    [Fact]
    public void Use_closes_and_runs_the_gift_action_once_and_close_only_closes()
    {
        var reveal = AwardViews.AddUnlockPanel(rig.Canvas);
        var used = 0;
        // Set once before both showings, so closing the first must neither run the action nor lose
        // it.
        reveal.actionWp = () => used++;
        reveal.StartAnim();
        rig.Host.RunFor(0.5);

        rig.Tap((RectTransform)reveal.Close!.Transform);
        rig.Host.RunFor(0.3);
        Assert.Equal(0, used);
        Assert.False(reveal.IsShown);

        reveal.StartAnim();
        rig.Host.RunFor(0.5);
        rig.Tap((RectTransform)reveal.UseBtn!.Transform);
        // The second press skips the pointer, which the closing panel no longer takes, and so
        // tests that the action itself runs only once.
        reveal.UseBtn.OnClick.Invoke();
        rig.Host.RunFor(0.3);
        Assert.Equal(1, used);
        Assert.Equal(0f, reveal.cg!.Alpha);
    }

    [Fact]
    public void While_shown_it_takes_the_touches_meant_for_the_screen_below()
    {
        var below = UIBuilder.Image("below", rig.Canvas, Color.White).At(Vector2.Zero, new Vector2(1080f, 1920f));
        below.SceneObject.Transform.SetAsFirstSibling();
        var pressed = 0;
        below.SceneObject.AddComponent<Button>().OnClick.SetAction(() => pressed++);
        var reveal = AwardViews.AddUnlockPanel(rig.Canvas);
        // The hidden reveal already lies over the button, and this press still gets through, so
        // the missing second press below is due to the showing.
        rig.Tap(below.Rect);
        Assert.Equal(1, pressed);

        reveal.StartAnim();
        rig.Host.RunFor(0.5);
        rig.Tap(below.Rect);

        Assert.Equal(1, pressed);
    }

    /// <summary>
    /// Counts active and pooled copies alike; the templates are left out because their names lack
    /// the suffix.
    /// </summary>
    private static int CopiesUnder(Transform holder) =>
        Enumerable.Range(0, holder.ChildCount).Count(i => holder.GetChild(i).Name.EndsWith("(Clone)", StringComparison.Ordinal));

    private static int Flying(Transform holder, string name) =>
        Enumerable.Range(0, holder.ChildCount).Select(holder.GetChild).Count(c => c.Name == name && c.SceneObject.ActiveSelf);

    /// <summary>
    /// Counts arrows that have finished their flight and wait, inactive, under the same holder;
    /// with Flying it covers every copy of that name.
    /// </summary>
    private static int CountInactive(Transform holder, string name) =>
        Enumerable.Range(0, holder.ChildCount).Select(holder.GetChild).Count(c => c.Name == name && !c.SceneObject.ActiveSelf);
}

/*
 * Draws the simulated adverts over the game and turns clicks on them into calls on the SDK. Make
 * copies the template, then Wire finds its parts by path, ties the buttons to the SDK and hides
 * the pages. From then on the SDK drives the screens: a click changes nothing here by itself, but
 * runs an SDK method that decides and then calls back to hide the page. Whether an advert is up is
 * the SDK's state, not this component's. A part the template lacks stays null, and calls that
 * would draw it do nothing.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

namespace Quorv;

/// <summary>
/// What the simulated SDK draws over the game, from the template at <see cref="TemplatePath"/>:
/// pages "AdVideo", "AdInters", "BigNative", "ExitDialog" and "GamesWall", and the "Banner" strip
/// and "FloatIcon", each shown only while its advert is up.
/// </summary>
public sealed class SimulatedAdScreens : Component
{
    public const string TemplatePath = "QuorvVexaTool/SimulatedAds";

    /// <summary>
    /// Ready-made texts, so a tick builds no string. The index is clamped, so more than 9 seconds
    /// left would still read "9".
    /// </summary>
    private static readonly string[] numbers = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private SceneObject? videoPage;
    private Text? countdown;
    private SceneObject? close;
    private SceneObject? skip;
    private RectTransform? advert;
    private SceneObject? intersPage;
    private RectTransform? banner;
    private SceneObject? nativePage;
    private RectTransform? floatIcon;
    private SceneObject? exitPage;
    private SceneObject? wallPage;
    /// <summary>
    /// The number last drawn; -1 matches no real count, so it makes the next TickVideo draw.
    /// </summary>
    private int shownSeconds = -1;

    /// <summary>The screens over <paramref name="sdk"/>, or none when the build lacks the template.</summary>
    public static SimulatedAdScreens? Make(SimulatedAggregationSdk sdk)
    {
        if (ToastView.KeptCopy(TemplatePath) is not { } copy)
        {
            return null;
        }

        var screens = copy.AddComponent<SimulatedAdScreens>();
        // Wiring comes before the return, so a caller never holds screens with dead buttons or a
        // page still open.
        screens.Wire(sdk);
        return screens;
    }

    public void OpenVideo()
    {
        // Forces a full redraw whatever the last video left behind: at 5 seconds the text reads
        // "5", Skip shows and Close is hidden.
        shownSeconds = -1;
        Show(videoPage, true);
        TickVideo((int)SimulatedAggregationSdk.VideoSeconds, 0f);
    }

    /// <summary>Touches the countdown's text only when its number changes.</summary>
    public void TickVideo(int secondsLeft, float elapsed)
    {
        if (secondsLeft != shownSeconds)
        {
            shownSeconds = secondsLeft;
            if (countdown is not null)
            {
                countdown.Content = numbers[Math.Clamp(secondsLeft, 0, numbers.Length - 1)];
            }

            Show(countdown?.SceneObject, secondsLeft > 0);
            Show(skip, secondsLeft > 0);
            // Skip and Close take turns: 5 down to 1 offers Skip, 0 offers Close, which is also
            // when the SDK's CloseVideo begins to accept the click.
            Show(close, secondsLeft == 0);
        }

        if (advert is not null)
        {
            // The advert sways across the page, so a still screenshot tells a live one from a hang.
            advert.AnchoredPosition = new Vector2(MathF.Sin(elapsed * 1.7f) * 220f, MathF.Cos(elapsed * 1.1f) * 120f);
        }
    }

    public void CloseVideo() => Show(videoPage, false);

    public void OpenInters() => Show(intersPage, true);

    public void CloseInters() => Show(intersPage, false);

    public void ShowBanner(bool top)
    {
        if (banner is null)
        {
            return;
        }

        // Both anchors and the pivot share one y, so the strip spans the full width and sits
        // inside the screen: at 1 it hangs from the top edge, at 0 it stands on the bottom one.
        var y = top ? 1f : 0f;
        banner.AnchorMin = new Vector2(0f, y);
        banner.AnchorMax = new Vector2(1f, y);
        banner.Pivot = new Vector2(0.5f, y);
        banner.AnchoredPosition = Vector2.Zero;
        Show(banner.SceneObject, true);
    }

    public void HideBanner() => Show(banner?.SceneObject, false);

    public void ShowNative(bool shown) => Show(nativePage, shown);

    /// <summary>The icon's centre at <paramref name="x"/>, <paramref name="y"/> in reference units from the lower left.</summary>
    public void ShowFloatIcon(float x, float y)
    {
        if (floatIcon is null)
        {
            return;
        }

        // With both anchors on the lower left corner, the anchored position counts from there; the
        // pivot stays as the template has it.
        floatIcon.AnchorMin = floatIcon.AnchorMax = Vector2.Zero;
        floatIcon.AnchoredPosition = new Vector2(x, y);
        Show(floatIcon.SceneObject, true);
    }

    public void HideFloatIcon() => Show(floatIcon?.SceneObject, false);

    public void ShowExit(bool shown) => Show(exitPage, shown);

    public void ShowWall(bool shown) => Show(wallPage, shown);

    private static void Show(SceneObject? obj, bool shown)
    {
        // A missing part or one already in the wanted state is left alone, so repeated calls do
        // not switch objects needlessly.
        if (obj is not null && obj.ActiveSelf != shown)
        {
            obj.SetActive(shown);
        }
    }

    private void Wire(SimulatedAggregationSdk sdk)
    {
        videoPage = SceneObject.Find("AdVideo");
        countdown = SceneObject.Find("AdVideo/Countdown")?.GetComponent<Text>();
        close = SceneObject.Find("AdVideo/Close");
        skip = SceneObject.Find("AdVideo/Skip");
        advert = SceneObject.Find("AdVideo/Advert")?.Transform as RectTransform;
        intersPage = SceneObject.Find("AdInters");
        banner = SceneObject.Find("Banner")?.Transform as RectTransform;
        nativePage = SceneObject.Find("BigNative");
        floatIcon = SceneObject.Find("FloatIcon")?.Transform as RectTransform;
        exitPage = SceneObject.Find("ExitDialog");
        wallPage = SceneObject.Find("GamesWall");

        OnClick(close, sdk.CloseVideo);
        OnClick(skip, sdk.SkipVideo);
        OnClick(SceneObject.Find("AdInters/Close"), sdk.CloseInters);
        OnClick(SceneObject.Find("BigNative/Card/Close"), sdk.CloseNative);
        OnClick(SceneObject.Find("ExitDialog/Card/Exit"), () => sdk.AnswerExit(true));
        OnClick(SceneObject.Find("ExitDialog/Card/Cancel"), () => sdk.AnswerExit(false));
        OnClick(SceneObject.Find("GamesWall/Card/Close"), sdk.CloseWall);
        // Nothing is up at the start, whatever was left active in the template.
        foreach (var page in new[] { videoPage, intersPage, banner?.SceneObject, nativePage, floatIcon?.SceneObject, exitPage, wallPage })
        {
            Show(page, false);
        }
    }

    private static void OnClick(SceneObject? obj, Action action) => obj?.GetComponent<Button>()?.OnClick.SetAction(action);
}

/*
 * Plays the advertising SDK on the desktop, keeping the state of each advert and passing results
 * to the game's callbacks. A request is recorded at once, then judged and answered in an action
 * given to FrameLater; closing an advert runs its callbacks inside the closing call. State lives
 * here, while SimulatedAdScreens only draws it and sends the player's clicks back. The first use
 * of Screens also creates the driver, whose Update calls Tick, and only that moves a video's
 * countdown. If the template is missing, the state and callbacks still work without a picture.
 */
using Tavrune.Engine.Audio;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

namespace Quorv;

/// <summary>
/// The aggregation SDK as the desktop has it: a rewarded video and an interstitial drawn over the
/// game, a banner strip, a native card, a floating icon, an exit dialog and a games wall. Like the
/// real one it answers a frame after it is asked, never inside the call, and it keeps a record of
/// every call and result.
/// </summary>
public sealed class SimulatedAggregationSdk : IOlmVendor, IDisposable
{
    /// <summary>Seconds an advert video counts down before it may be closed with its reward.</summary>
    public const float VideoSeconds = 5f;

    /// <summary>Seconds after a video closes until the next one is ready.</summary>
    public const double VideoReadyAfterClose = 1;

    /// <summary>
    /// The record's text for a bool, at index 0 for false and 1 for true.
    /// </summary>
    private static readonly string[] flags = ["false", "true"];

    private readonly SimulatedSdkOptions options;
    private readonly double startedAt;
    private IOlmVendorListener? listener;
    private SimulatedAdDriver? driver;
    private SimulatedAdScreens? screens;
    /// <summary>
    /// On the clock of Now; it starts at 0, so the first video needs no wait.
    /// </summary>
    private double videoReadyAt;
    private double intersReadyAt;
    private ShowingVideo? video;
    private AdResultActions? intersShowing;
    private AdResultActions? nativeShowing;
    /// <summary>
    /// The game's volume from before the video, meaningful only while one shows.
    /// </summary>
    private float heldVolume = 1f;

    public SimulatedAggregationSdk(SimulatedSdkOptions? options = null)
    {
        this.options = options ?? new SimulatedSdkOptions();
        Record = new VendorRecord(this.options.VendorLogPath);
        startedAt = Now;
        // No delay becomes infinity, so the time test in IntersFlag and ShowInters can never pass.
        // With a delay of 60 and a start at 10, the first interstitial is ready at 70.
        intersReadyAt = this.options.IntersDelay is { } delay ? startedAt + delay : double.PositiveInfinity;
    }

    /// <summary>What tests script: whether the next login succeeds.</summary>
    public bool LoginSucceeds { get; set; } = true;

    public VendorRecord Record { get; }

    public bool VideoShowing => video is not null;

    public bool IntersShowing => intersShowing is not null;

    public bool NativeShowing => nativeShowing is not null;

    public string? BannerPosition { get; private set; }

    public (float X, float Y)? FloatIcon { get; private set; }

    public bool ExitShowing { get; private set; }

    public bool WallShowing { get; private set; }

    /// <summary>Whole seconds the showing video still counts down; 0 once it may be closed.</summary>
    public int SecondsLeft => video is { } v ? (int)MathF.Ceiling(MathF.Max(VideoSeconds - v.Elapsed, 0f)) : 0;

    /// <summary>
    /// Unscaled time keeps the waits independent of the game's time scale.
    /// </summary>
    private static double Now => Time.unscaledTimeAsDouble;

    public void SetListener(IOlmVendorListener listener)
    {
        this.listener = listener;
        Note("SetListener", "", "");
        // The start notice goes to the listener given in this call; later notices go to whichever
        // listener is set when they are sent.
        Later(() => listener.OnInitSuccess());
    }

    public void Login()
    {
        Note("Login", "", "");
        // Read now rather than in the answer, so a test may change LoginSucceeds for the next
        // login without altering this one.
        var ok = LoginSucceeds;
        Later(() =>
        {
            if (ok)
            {
                listener?.OnLoginSuccess("ok");
            }
            else
            {
                listener?.OnLoginFail();
            }
        });
    }

    /// <summary>Tests and developers: the SDK says the player switched accounts.</summary>
    public void RaiseSwitchAccount() => Later(() => listener?.OnSwitchAccount());

    /// <summary>Tests and developers: the SDK says the player logged out.</summary>
    public void RaiseLogout() => Later(() => listener?.OnLogout());

    public bool VideoFlag()
    {
        // Under Refuse this is still true once the wait is over: the refusal comes only from
        // ShowVideo.
        var ready = options.Video != SimulatedVideo.None && video is null && Now >= videoReadyAt;
        Note("VideoFlag", "", flags[ready ? 1 : 0]);
        return ready;
    }

    public void ShowVideo(Action success, Action fail, AdResultActions results)
    {
        Note("ShowVideo", "", "");
        Later(() =>
        {
            // Judged when the answer runs, not when the video was asked for, so of two requests in
            // one frame the second meets the first one's video and gets "busy". The order matters:
            // under Refuse, a request during the wait is "not ready", and "refused" only after it.
            string? refusal = video is not null ? "busy"
                : options.Video == SimulatedVideo.None || Now < videoReadyAt ? "not ready"
                : options.Video == SimulatedVideo.Refuse ? "refused"
                : null;
            if (refusal is not null)
            {
                Note("ShowVideo", refusal, "fail");
                // A refused request gets both notices, first the advert's and then the reward's
                // fail, and leaves the sound and the screen untouched.
                results.OnShowFail();
                fail();
                return;
            }

            // Set before the screens open, because Tick, SecondsLeft and the close calls all go by
            // this field.
            video = new ShowingVideo(success, fail, results, options.Video == SimulatedVideo.Auto);
            HoldSound();
            Screens?.OpenVideo();
            Note("ShowVideo", "", "shown");
            results.OnShowSuccess();
        });
    }

    /// <summary>The player's Close: pays the reward once the countdown is over, and only then.</summary>
    public void CloseVideo()
    {
        // The elapsed time is checked here as well as by the button's visibility, so a call made
        // at 4.9 seconds does nothing and the video plays on.
        if (video is { } v && v.Elapsed >= VideoSeconds)
        {
            EndVideo(true);
        }
    }

    /// <summary>The player's Skip: the video ends without its reward.</summary>
    public void SkipVideo()
    {
        if (video is not null)
        {
            EndVideo(false);
        }
    }

    public bool IntersFlag()
    {
        var ready = intersShowing is null && Now >= intersReadyAt;
        Note("IntersFlag", "", flags[ready ? 1 : 0]);
        return ready;
    }

    public void ShowInters(AdResultActions results)
    {
        Note("ShowInters", "", "");
        Later(() =>
        {
            if (intersShowing is not null || Now < intersReadyAt)
            {
                // In the record this reason covers both an interstitial already up and one whose
                // time has not come.
                Note("ShowInters", "not ready", "fail");
                results.OnShowFail();
                return;
            }

            intersShowing = results;
            Screens?.OpenInters();
            Note("ShowInters", "", "shown");
            results.OnShowSuccess();
        });
    }

    public void CloseInters()
    {
        if (intersShowing is not { } results)
        {
            return;
        }

        // Cleared before the callback, so a second close finds nothing and OnAdClosed runs once
        // for each showing.
        intersShowing = null;
        // The wait restarts from the close, not from the showing: with a delay of 60, a close at
        // 95 makes the next one ready at 155.
        intersReadyAt = options.IntersDelay is { } delay ? Now + delay : double.PositiveInfinity;
        Screens?.CloseInters();
        Note("ShowInters", "", "closed");
        results.OnAdClosed();
    }

    public void ShowBanner(string position, AdResultActions results)
    {
        Note("ShowBanner", position, "");
        Later(() =>
        {
            // Any position but "1" is drawn at the bottom, while the property keeps the text as
            // given.
            BannerPosition = position;
            Screens?.ShowBanner(position == "1");
            Note("ShowBanner", position, "shown");
            results.OnShowSuccess();
        });
    }

    public void HideBanner()
    {
        Note("HideBanner", "", "");
        // Hiding acts at once and sends no closed notice, since the banner's callbacks are not
        // kept after it is shown.
        BannerPosition = null;
        Screens?.HideBanner();
    }

    public bool BigNativeFlag()
    {
        Note("BigNativeFlag", "", flags[1]);
        return true;
    }

    public void ShowBigNative(AdResultActions results)
    {
        Note("ShowBigNative", "", "");
        Later(() =>
        {
            nativeShowing = results;
            Screens?.ShowNative(true);
            Note("ShowBigNative", "", "shown");
            results.OnShowSuccess();
        });
    }

    public void HideBigNative()
    {
        Note("HideBigNative", "", "");
        // With no card up, this leaves only the call in the record; otherwise the game's hide ends
        // the card just as the player's close does, with OnAdClosed.
        CloseNative();
    }

    /// <summary>The card's own close, or the game's hide.</summary>
    public void CloseNative()
    {
        if (nativeShowing is not { } results)
        {
            return;
        }

        nativeShowing = null;
        Screens?.ShowNative(false);
        Note("ShowBigNative", "", "closed");
        results.OnAdClosed();
    }

    public void ShowFloatIcon(float x, float y, AdResultActions results)
    {
        // Invariant format keeps the decimal point in every locale: 1.5 and 2 give "1.5,2", where
        // a decimal comma would make "1,5,2".
        var at = FormattableString.Invariant($"{x},{y}");
        Note("ShowFloatIcon", at, "");
        Later(() =>
        {
            FloatIcon = (x, y);
            Screens?.ShowFloatIcon(x, y);
            Note("ShowFloatIcon", at, "shown");
            results.OnShowSuccess();
        });
    }

    public void HideFloatIcon()
    {
        Note("HideFloatIcon", "", "");
        FloatIcon = null;
        Screens?.HideFloatIcon();
    }

    public void Exit()
    {
        Note("Exit", "", "");
        Later(() =>
        {
            ExitShowing = true;
            Screens?.ShowExit(true);
        });
    }

    /// <summary>The exit dialog's answer: leave the game, or stay.</summary>
    public void AnswerExit(bool leave)
    {
        // An answer counts only while the dialog is up, so a second click neither records nor
        // quits again.
        if (!ExitShowing)
        {
            return;
        }

        ExitShowing = false;
        Screens?.ShowExit(false);
        // Recorded before quitting, so the answer is already in the log when the game begins to
        // close.
        Note("Exit", "", leave ? "exit" : "cancel");
        if (leave)
        {
            Application.Quit();
        }
    }

    public bool IsSupportExit()
    {
        Note("IsSupportExit", "", flags[1]);
        return true;
    }

    public int ChannelValue()
    {
        Note("ChannelValue", "", "");
        return options.SubChannel;
    }

    public void OpenMoreGame()
    {
        Note("OpenMoreGame", "", "");
        Later(() =>
        {
            WallShowing = true;
            Screens?.ShowWall(true);
        });
    }

    public void CloseWall()
    {
        if (WallShowing)
        {
            WallShowing = false;
            Screens?.ShowWall(false);
            Note("OpenMoreGame", "", "closed");
        }
    }

    public bool CustomSwitch()
    {
        Note("CustomSwitch", "", flags[0]);
        return false;
    }

    public void SetUserProperty(string json) => Note("SetUserProperty", json, "");

    /// <summary>
    /// Closes the log file, if there is one. Call it last: the SDK's calls write to the record, and
    /// a closed writer throws.
    /// </summary>
    public void Dispose() => Record.Dispose();

    /// <summary>One frame of the showing video's countdown.</summary>
    internal void Tick()
    {
        if (video is not { } v)
        {
            return;
        }

        // Counts in unscaled time, so the advert runs on while the game is paused through its time
        // scale.
        v.Elapsed += Time.unscaledDeltaTime;
        // Drawn before the automatic end below, so the screens get the final 0 before the page
        // closes.
        Screens?.TickVideo(SecondsLeft, v.Elapsed);
        if (v.Auto && v.Elapsed >= VideoSeconds)
        {
            EndVideo(true);
        }
    }

    private SimulatedAdScreens? Screens
    {
        get
        {
            // Comes before the template is tried, so the countdown runs even when there are no
            // screens to draw it.
            EnsureDriver();
            // Exists rather than a null test, since the engine may have destroyed the object
            // behind a reference still held. New screens start with all pages hidden.
            if (!EngineObject.Exists(screens))
            {
                screens = SimulatedAdScreens.Make(this);
            }

            return screens;
        }
    }

    private void EndVideo(bool rewarded)
    {
        if (video is not { } v)
        {
            return;
        }

        // The showing ends before any callback runs: a callback that closes or skips again finds
        // no video, so the reward cannot be paid twice, and the game's sound is already back. A
        // callback that asks for another video at once meets the one second wait set here.
        video = null;
        videoReadyAt = Now + VideoReadyAfterClose;
        ReleaseSound();
        Screens?.CloseVideo();
        Note("ShowVideo", "", rewarded ? "success" : "fail");
        // The closed notice comes first, then exactly one of Success or Fail.
        v.Results.OnAdClosed();
        if (rewarded)
        {
            v.Success();
        }
        else
        {
            v.Fail();
        }
    }

    private void HoldSound()
    {
        // Runs only when no video was showing, so the 0 set below is never itself saved as the
        // volume to restore. A volume the game sets during the video is overwritten at its end.
        heldVolume = AudioListener.Volume;
        AudioListener.Volume = 0f;
    }

    private void ReleaseSound() => AudioListener.Volume = heldVolume;

    private static void Later(Action answer) => FrameLater.Run(answer);

    private void EnsureDriver()
    {
        if (!EngineObject.Exists(driver))
        {
            var host = new SceneObject("QuorvSimulatedSdk");
            // The host must outlive scene changes; otherwise a load during a video would stop its
            // countdown.
            Scenes.KeepAcrossLoads(host);
            driver = host.AddComponent<SimulatedAdDriver>();
            driver.Sdk = this;
        }
    }

    /// <summary>
    /// Times are seconds since this SDK was made. An empty result marks a bare request, and later
    /// entries under the same name tell its fate: a rewarded video leaves "", "shown" and
    /// "success".
    /// </summary>
    private void Note(string call, string args, string result) => Record.Add(Now - startedAt, call, args, result);

    private sealed class ShowingVideo(Action success, Action fail, AdResultActions results, bool auto)
    {
        public Action Success { get; } = success;

        public Action Fail { get; } = fail;

        public AdResultActions Results { get; } = results;

        /// <summary>
        /// True when Tick ends the video by itself, with its reward, once the countdown is over.
        /// </summary>
        public bool Auto { get; } = auto;

        public float Elapsed { get; set; }
    }
}

/// <summary>Runs the simulated SDK's frame.</summary>
public sealed class SimulatedAdDriver : Component
{
    /// <summary>
    /// Set by EnsureDriver just after the component is added; until then Update does nothing.
    /// </summary>
    internal SimulatedAggregationSdk? Sdk { get; set; }

    protected override void Update() => Sdk?.Tick();
}

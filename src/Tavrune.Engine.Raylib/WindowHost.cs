using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.InputSystem;
using Tavrune.Engine.UI;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// Runs the engine in a native window: one engine frame per displayed frame, paced at
/// <see cref="Time.targetFrameRate"/>, with the window's size, focus and close request handed to
/// the engine. Open it with <see cref="Open"/>, start the world and boot a scene, then <see cref="Run"/>.
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>The one line printed to standard error when no window can be opened.</summary>
    public const string NoDisplayMessage = "no display: set DISPLAY or run the game under xvfb-run";

    public const int DefaultWidth = 540;

    public const int DefaultHeight = 960;

    public const string Title = "Tavrune";

    // Below this the title card is too small to read; the window manager enforces it while resizing.
    private const int MinWidth = 180;
    private const int MinHeight = 320;

    private readonly Action draw;
    private readonly RaylibFonts? fonts;
    private readonly SceneRenderer scene;
    private bool open;
    private bool reportedFocus = true;
    private int appliedFrameRate = int.MinValue;

    private WindowHost()
    {
        open = true;
        fonts = LoadFonts();

        // The 3D scene first, then the canvases over it.
        scene = new SceneRenderer();
        var ui = new UIRenderer(fonts, scene);
        draw = () =>
        {
            Raylib.ClearBackground(RaylibColors.Black);
            scene.Draw();
            ui.Draw();
        };
    }

    /// <summary>
    /// When set, every frame tells the engine this much time passed, whatever the clock says, so a
    /// run of N frames shows the same picture on any machine (screenshot checks).
    /// </summary>
    public double? FixedFrameSeconds { get; set; }

    /// <summary>Ignores the game's frame rate and draws as fast as the machine can (for measuring).</summary>
    public bool Uncapped { get; set; }

    /// <summary>Off switches every camera's post effect off.</summary>
    public bool PostEffects
    {
        get => scene.PostEffects;
        set => scene.PostEffects = value;
    }

    /// <summary>
    /// The size of the screen the window would open on (the whole X screen, every monitor of it);
    /// null without a display.
    /// </summary>
    public static (int Width, int Height)? ScreenSize() => DisplayProbe.ScreenSize();

    /// <summary>
    /// Opens the window, or prints <see cref="NoDisplayMessage"/> to standard error and returns
    /// null when there is no display to open it on.
    /// </summary>
    public static WindowHost? Open(int width = DefaultWidth, int height = DefaultHeight)
    {
        // Without a reachable display the native window set-up takes the process down instead of
        // failing, as do most native calls made before a window exists: ask first, and call
        // nothing native but the set-up until the window is ready.
        if (!DisplayProbe.CanOpenWindow())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return null;
        }

        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        if (refresh > 0)
        {
            Device.DeviceInfo.RefreshRate = refresh;
        }

        Device.DeviceInfo.GraphicsDeviceName = $"OpenGL {Rlgl.GetVersion()}";

        // Escape is a key the game may want; the window closes by its close button or the game's quit.
        Raylib.SetExitKey(KeyboardKey.Null);

        // Sound: the device opens after the window; without one the game runs silent. Streams
        // are fed by the engine's audio pump in step 7.
        RaylibAudio.Open();
        return new WindowHost();
    }

    /// <summary>The last run ended before the moment its screenshot waited for.</summary>
    public bool ScreenshotMissed { get; private set; }

    /// <summary>
    /// Asked after each drawn frame, before the swap: a path it returns gets that frame as a PNG
    /// (developers' shots of each scene, first-frame timings).
    /// </summary>
    public Func<string?>? AfterFrame { get; set; }

    /// <summary>
    /// Runs frames until the window is closed, the game quits or <paramref name="frameLimit"/>
    /// frames have run; then the engine shuts down and the window closes. With
    /// <paramref name="screenshotPath"/>, the last frame of the limit is saved there as a PNG;
    /// with <paramref name="shootWhen"/> as well, the first frame after which it holds is saved
    /// instead, and the run ends there.
    /// </summary>
    public void Run(int? frameLimit = null, string? screenshotPath = null, Func<bool>? shootWhen = null)
    {
        ObjectDisposedException.ThrowIf(!open, this);
        if (screenshotPath is not null && frameLimit is null && shootWhen is null)
        {
            throw new ArgumentException("a screenshot is of the last frame, so it needs a frame limit", nameof(screenshotPath));
        }

        // Drawing is the frame's step 7, so anything destroyed or loaded at the end of the frame
        // still shows as it was during it.
        EngineLoop.AddSystem(FramePhase.Present, draw);
        Input.Source = new RaylibInput();

        var frames = 0;
        var shot = false;
        var clock = Stopwatch.StartNew();
        var frameStart = clock.ElapsedTicks;

        var pacer = new ScenePacer();
        var lastWork = 0.0;
        try
        {
            while (!Raylib.WindowShouldClose() && !Application.QuitRequested && frames != frameLimit)
            {
                // A frame lasts from one start to the next, the wait for the display included:
                // that is the time the game has to account for.
                var now = clock.ElapsedTicks;
                var seconds = (now - frameStart) / (double)Stopwatch.Frequency;
                frameStart = now;
                if (frames > 0)
                {
                    FrameStatistics.Record(seconds, lastWork);
                }

                Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                ReportFocus();
                Raylib.BeginDrawing();
                if (FixedFrameSeconds is { } fixedFrame)
                {
                    EngineLoop.RunFrame(fixedFrame);
                }
                else
                {
                    // A scene's build and first drawing are not time the player watched.
                    EngineLoop.RunFrame(seconds, pacer.Unwatched(seconds));
                }

                pacer.FrameDone();
                frames++;
                if (AfterFrame?.Invoke() is { } extraShot)
                {
                    SaveScreenshot(extraShot);
                }

                if (shootWhen is not null && screenshotPath is not null && shootWhen())
                {
                    SaveScreenshot(screenshotPath);
                    shot = true;
                    Application.Quit();
                }
                else if (frames == frameLimit && screenshotPath is not null && shootWhen is null)
                {
                    SaveScreenshot(screenshotPath);
                }

                // The game may have changed its frame rate this frame; this frame's wait honours it.
                // Measuring runs ignore it and go as fast as they can.
                ApplyFrameRate(Uncapped ? -1 : Time.targetFrameRate);

                // A frame's whole length is known once the next one starts; it is recorded then.
                lastWork = (clock.ElapsedTicks - frameStart) / (double)Stopwatch.Frequency;

                // Swap, wait out the rest of the frame, and collect the window's events for the
                // next one. Kept outside the engine frame so its end-of-frame work never waits
                // behind the display.
                Raylib.EndDrawing();
            }

            if (frames > 0)
            {
                FrameStatistics.Record((clock.ElapsedTicks - frameStart) / (double)Stopwatch.Frequency, lastWork);
            }

            if (screenshotPath is not null && shootWhen is null && frames != frameLimit)
            {
                Log.Warning($"the window closed after {frames} frames, before the screenshot frame {frameLimit}");
            }

            if (shootWhen is not null && screenshotPath is not null && !shot)
            {
                ScreenshotMissed = true;
                Log.Warning($"the window closed after {frames} frames, before the screenshot moment");
            }
        }
        finally
        {
            try
            {
                EngineLoop.Shutdown();
            }
            finally
            {
                Close();
            }
        }

        var report = FrameStatistics.Current.Report();
        Log.Info(string.Create(
            CultureInfo.InvariantCulture,
            $"window: {frames} frames in {clock.Elapsed.TotalSeconds:0.00} s; work per frame {report.Work.Mean:0.00} ms on average, {report.Work.P50:0.00} ms median, {report.Work.Worst:0.00} ms at most; whole frame {report.Whole.P50:0.00} ms median"));
    }

    /// <summary>
    /// The bundled font for measuring and drawing. Without it the game still runs, on the native
    /// font and estimated widths, and says so.
    /// </summary>
    private static RaylibFonts? LoadFonts()
    {
        try
        {
            var measurer = RaylibTextMeasurer.LoadBundled();
            TextMetrics.Measurer = measurer;
            var fonts = new RaylibFonts(measurer);
            fonts.LoadAll();
            return fonts;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Log.Error($"the bundled font could not be loaded, text uses the built-in font: {e.Message}");
            return null;
        }
    }

    private void ReportFocus()
    {
        // The engine starts focused and wants changes only.
        bool focused = Raylib.IsWindowFocused();
        if (focused != reportedFocus)
        {
            reportedFocus = focused;
            EngineLoop.SetFocus(focused);
        }
    }

    private void ApplyFrameRate(int rate)
    {
        if (rate == appliedFrameRate)
        {
            return;
        }

        appliedFrameRate = rate;

        // Zero and below mean "as fast as it can", which is what the native pacing does with 0.
        Raylib.SetTargetFPS(Math.Max(0, rate));
    }

    private static void SaveScreenshot(string path)
    {
        // The native screenshot call writes relative to the working folder. Reading the back
        // buffer ourselves, with the batch flushed and before the swap, saves exactly this frame
        // at any path.
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                throw new IOException($"could not write the screenshot {full}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        Log.Info($"screenshot saved to {full}");
    }

    private void Close()
    {
        if (!open)
        {
            return;
        }

        open = false;
        fonts?.Dispose();
        scene.Dispose();
        RaylibAudio.Close();
        Raylib.CloseWindow();
    }

    /// <summary>Closes the window if <see cref="Run"/> did not (a start-up that failed before it).</summary>
    public void Dispose() => Close();
}

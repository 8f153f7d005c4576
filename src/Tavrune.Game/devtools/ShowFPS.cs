using System.Globalization;
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Device;
using Tavrune.Engine.InputSystem;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.UI;
using Tavrune.Game.Setup;

/// <summary>
/// The app's frame-rate meter: once a second it raises <see cref="EventEnum.FpsCalculate"/>
/// with the frames counted over the second just past, whether anything shows them or not. It also
/// hides the developer overlay, opened by eleven quick taps in the top-left corner of the screen.
/// </summary>
/// <remarks>
/// It counts real time between frames, not the game's frame time: that is clamped to 1/3 s
/// and stands still while paused, so a long frame or a pause would read as a burst of speed.
/// The taps are timed on the same real clock, so the overlay opens on a paused game too.
/// </remarks>
public sealed class ShowFPS : MonoSingleton<ShowFPS>
{
    public const string FpsPrefix = "常时统计";
    public const string LevelPrefix = "性能等级(Vexa):";
    public const string SkipText = "返回大厅(跳过新手引导)";
    public const string AddIdText = "添加ID到歌名";

    /// <summary>The taps after the first that open the overlay.</summary>
    public const int TapsToOpen = 10;

    public static readonly Rect SkipRect = new(140f, 600f, 300f, 50f);
    public static readonly Rect AddIdRect = new(140f, 690f, 300f, 50f);

    /// <summary>Seconds each sample spans.</summary>
    public float fpsByDeltatime = 1f;

    /// <summary>Real seconds gathered toward the next sample; a double, as a float sum of frames drifts.</summary>
    public double passedTime;
    public int frameCount;
    public float realtimeFPS;

    /// <summary>Corner taps in a row so far, the first of the series not counted.</summary>
    public int count;

    /// <summary>The longest gap, in seconds, between two taps of a series.</summary>
    public float waittime = 0.5f;

    /// <summary>The real clock at this frame, seconds.</summary>
    public double timecount;

    /// <summary>The real clock at the previous press anywhere on the screen; the first press always starts a series.</summary>
    public double lastTime = double.NegativeInfinity;

    /// <summary>The real clock at the latest press.</summary>
    public double clickTime;

    /// <summary>Seconds between the latest press and the one before it.</summary>
    public double timeGap;

    /// <summary>Where the latest press was, screen pixels with y up.</summary>
    public Vector2 pos;

    /// <summary>The corner's right edge: a quarter of the screen's width, taken again at every press.</summary>
    public float click_x = Screen.width * 0.25f;

    /// <summary>The corner's bottom edge, y up: six sevenths of the screen's height, taken again at every press.</summary>
    public float click_y = Screen.height / 7f * 6f;

    public bool isshow;

    private object? fpsBox;

    /// <summary>The buttons' text style.</summary>
    public DebugGuiStyle sty = new() { FontSize = 30f, TextColor = Color.White };

    public string fpslevel = "";
    public string count_ID = "";
    public string remote_time = "";
    public string use_order = "";
    public string order_head = "";
    public string BtnText = "隐藏检测界面(按钮)";
    public Rect BtnRect = new(140f, 420f, 300f, 50f);

    /// <summary>The configuration centre, once the overlay has found one.</summary>
    public ConfigCenter? config_center;

    /// <summary>Whether the button that appends ids to the song names is still offered.</summary>
    public bool addIDtoName = true;

    private double lastRealtime = double.NaN;

    // The frame-rate line is rebuilt only when its number changes, so an open overlay costs no garbage.
    private string fpsLine = FpsPrefix + "0";
    private float fpsLineValue;

    /// <summary>What the overlay shows of the start-up: each setter keeps its label and the value.</summary>
    public string CountId { set => count_ID = "当前地区" + value; }

    public string RemoteTime { set => remote_time = "云控加载时间" + value; }

    public string UseOrder { set => use_order = "使用顺序" + value; }

    public string OrderHead { set => order_head = "云控开头两字母" + value; }

    /// <summary>The four start-up lines as the overlay will show them.</summary>
    public IReadOnlyList<string> StartUpLines => [count_ID, remote_time, use_order, order_head];

    /// <summary>The six lines of the open overlay, top to bottom.</summary>
    public IReadOnlyList<string> Lines => [FpsLine, count_ID, fpslevel, remote_time, use_order, order_head];

    /// <summary>"常时统计" and the latest sample.</summary>
    public string FpsLine
    {
        get
        {
            if (realtimeFPS != fpsLineValue)
            {
                fpsLineValue = realtimeFPS;
                fpsLine = FpsPrefix + realtimeFPS.ToString(CultureInfo.InvariantCulture);
            }

            return fpsLine;
        }
    }

    protected override void Awake()
    {
        base.Awake();

        // Read once: the overlay shows the level the game woke with.
        fpslevel = LevelPrefix + QualitySettings.LevelName;
    }

    protected override void Update()
    {
        var now = Time.realtimeSinceStartupAsDouble;
        var frame = double.IsNaN(lastRealtime) ? Time.unscaledDeltaTimeAsDouble : now - lastRealtime;
        lastRealtime = now;
        Measure(frame);

        if (!isshow)
        {
            timecount = now;
            WatchCorner();
        }
    }

    /// <summary>Counts one frame of <paramref name="seconds"/> of real time; raises a sample once a second has gathered.</summary>
    public void Measure(double seconds)
    {
        frameCount += 1;
        passedTime += seconds;

        // Sixty sixtieths of a second are a hair under one in binary.
        if (passedTime + 1e-9 < fpsByDeltatime)
        {
            return;
        }

        realtimeFPS = (float)Math.Round(frameCount / passedTime, 1, MidpointRounding.ToEven);
        frameCount = 0;
        passedTime = 0;

        // The bus takes an object: a steady rate reuses its box, so a resting game makes no garbage here.
        if (fpsBox is not float last || last != realtimeFPS)
        {
            fpsBox = realtimeFPS;
        }

        EventCenter.Dispatch(EventEnum.FpsCalculate, fpsBox);
    }

    /// <summary>Closes the overlay; the next series of taps starts from none.</summary>
    public void Hide()
    {
        isshow = false;
        count = 0;
    }

    private void WatchCorner()
    {
        if (!Input.GetMouseButtonDown(0))
        {
            return;
        }

        var mouse = Input.mousePosition;
        pos = new Vector2(mouse.X, mouse.Y);
        clickTime = timecount;
        timeGap = clickTime - lastTime;
        lastTime = clickTime;

        // The window may have been resized since the last tap.
        click_x = Screen.width * 0.25f;
        click_y = Screen.height / 7f * 6f;
        if (pos.X < click_x && pos.Y > click_y && timeGap > 0 && timeGap < waittime)
        {
            count += 1;
            if (count >= TapsToOpen)
            {
                isshow = true;
            }
        }
        else
        {
            count = 0;
        }
    }

    protected override void OnGUI()
    {
        if (!isshow)
        {
            return;
        }

        DebugGui.Label(new Rect(140f, 100f, 100f, 100f), FpsLine);
        DebugGui.Label(new Rect(140f, 150f, 100f, 100f), count_ID);
        DebugGui.Label(new Rect(140f, 200f, 100f, 100f), fpslevel);
        DebugGui.Label(new Rect(140f, 250f, 100f, 100f), remote_time);
        DebugGui.Label(new Rect(140f, 300f, 100f, 100f), use_order);
        DebugGui.Label(new Rect(140f, 350f, 100f, 100f), order_head);

        if (DebugGui.Button(BtnRect, BtnText, sty))
        {
            Hide();
        }

        if (config_center is not { IsAlive: true })
        {
            config_center = FindActive<ConfigCenter>();
            if (config_center is null)
            {
                return;
            }
        }

        if (config_center.IsNewPlayer && DebugGui.Button(SkipRect, SkipText, sty))
        {
            SkipTutorial(config_center);
        }

        if (addIDtoName && DebugGui.Button(AddIdRect, AddIdText, sty))
        {
            AddIdsToNames();
        }
    }

    /// <summary>Straight to the hall, as a player who has finished the tutorial.</summary>
    public static void SkipTutorial(ConfigCenter config)
    {
        config.IsNewPlayer = false;
        if (config.Play_num <= 1)
        {
            config.Play_num += 2;
        }

        ObjectPool.Instance?.ClearPool();

        // From a paused start page the hall would open standing still, as it would after the run's back button without its reset.
        Time.timeScale = 1f;
        Scenes.Load(HallSceneBuilder.Name);
    }

    /// <summary>Every song's name gets its id, once, so testers can tell rows apart.</summary>
    public void AddIdsToNames()
    {
        if (MusicCenter.Instance is { } songs)
        {
            foreach (var item in songs.itemList.Values)
            {
                item.musicName += item.musicId;
            }
        }

        addIDtoName = false;
    }
}

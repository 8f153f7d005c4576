using Tavrune.Engine.Core;

/// <summary>
/// The run's frame-rate watch: it averages the once-a-second frame-rate samples and gives a
/// machine that cannot hold 20 frames a second the cheap look, from its third sample or from
/// the report at the song's first quarter. The choice is stored, so later runs start cheap.
/// </summary>
public sealed class FpsManager : Component
{
    /// <summary>Frames a second below which a run switches to the cheap look.</summary>
    public const float LowFps = 20f;

    /// <summary>The sample at which the average first decides.</summary>
    public const int DecidingSample = 3;

    public static FpsManager? Instance;

    /// <summary>The last sample.</summary>
    public float realtimeFPS;

    /// <summary>Samples this run.</summary>
    public int Count;

    /// <summary>The samples' sum.</summary>
    public float num;

    /// <summary>Their average to a tenth; 10000 until the first sample, so no sample reads as slow.</summary>
    public float jun = 10000f;

    /// <summary>The run's frame-rate report was made.</summary>
    public bool isDot;

    /// <summary>The cheap look has not yet been switched on by this watch.</summary>
    public bool setlow = true;

    private readonly Action<object?> onSample;

    static FpsManager()
    {
        Application.WorldStarted += () => Instance = null;
    }

    public FpsManager()
    {
        onSample = FpsCalculate;
    }

    private static ConfigCenter? Config => ConfigCenter.Instance;

    /// <summary>A sample of frames a second over the last second.</summary>
    public void FpsCalculate(object? fps)
    {
        var sample = fps switch
        {
            float f => f,
            double d => (float)d,
            _ => realtimeFPS,
        };
        realtimeFPS = sample;
        Count += 1;
        num += sample;
        jun = (float)Math.Round((double)num / Count, 1, MidpointRounding.ToEven);
        if (setlow && jun < LowFps && Count == DecidingSample)
        {
            setlow = false;
            SetVeryLowQuality();
        }
    }

    /// <summary>Once a run, as the car passes the song's first quarter: decide again and report.</summary>
    public void DotFps()
    {
        isDot = true;
        if (setlow && jun < LowFps)
        {
            setlow = false;
            SetVeryLowQuality();
        }

        if (ZuAdsManager.Instance is not { } ads)
        {
            return;
        }

        var song = MusicCenter.Instance?.musicItem?.musicName ?? string.Empty;
        if (ads.DotT() == DotType.shushu)
        {
            ads.DoEventMultiple(nameof(EnumDotEvent.game_play), [nameof(EnumDotItem.music_name), song, nameof(EnumDotItem.music_fps), jun]);
            ads.SetUserProperty([nameof(EnumUserData.fps_scope), MyDotDataStr.Band(jun).ToString(), nameof(EnumDotItem.game_performance), (FpsTool.Instance?.nowlevel ?? QualityLevel.Low).ToString()]);
        }
        else
        {
            ads.SetUserProperty([nameof(EnumUserData.fps_scope), MyDotDataStr.BandText(jun)]);
            ads.DoEventMultiple(nameof(EnumDotEvent.level), [nameof(EnumDotItem.level_name), song, nameof(EnumDotItem.level_fps), jun]);
        }
    }

    /// <summary>The cheap look: stored, the scene's costly effects off, every note's burst thinned.</summary>
    public static void SetVeryLowQuality()
    {
        if (Config is not { } config)
        {
            return;
        }

        config.LowFpsUser = true;
        GameScriptNodeManager.Instance?.SetLow();

        // A note leaving the road may drop its action while the list is being walked.
        foreach (var thin in config.blockEffLow.ToArray())
        {
            thin();
        }
    }

    protected override void Awake()
    {
        Count = 0;
        num = 0f;
        EventCenter.AddListener(EventEnum.FpsCalculate, onSample);
    }

    protected override void Start()
    {
        Instance = this;
        if (Config?.LowFpsUser == true)
        {
            SetVeryLowQuality();
            setlow = false;
        }
    }

    protected override void OnDestroy()
    {
        EventCenter.RemoveListener(EventEnum.FpsCalculate, onSample);
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}

/// <summary>The machine's tier, from what it reports of itself.</summary>
public enum QualityLevel
{
    Low = 0,
    Mid = 1,
    High = 2,
    Best = 3,
}

/// <summary>The frame-rate bands as the analytics report them.</summary>
public enum EnumUserData
{
    less_than10 = 0,
    fps_10_20 = 1,
    fps_20_30 = 2,
    fps_30_40 = 3,
    fps_40_50 = 4,
    fps_50_60 = 5,
    More_than60 = 6,
    fps_scope = 7,
}

/// <summary>The texts of the frame-rate bands.</summary>
public static class MyDotDataStr
{
    public const string FpsLessThan10 = "小于10帧";
    public const string Fps10To20 = "10~20帧";
    public const string Fps20To30 = "20~30帧";
    public const string Fps30To40 = "30~40帧";
    public const string Fps40To50 = "40~50帧";
    public const string Fps50To60 = "50~60帧";
    public const string FpsMoreThan60 = "大于60帧";

    private static readonly string[] texts = [FpsLessThan10, Fps10To20, Fps20To30, Fps30To40, Fps40To50, Fps50To60, FpsMoreThan60];

    /// <summary>The band of <paramref name="fps"/>: each is 10 wide, from below 10 to 60 and above.</summary>
    public static EnumUserData Band(float fps) => fps switch
    {
        < 10f => EnumUserData.less_than10,
        < 20f => EnumUserData.fps_10_20,
        < 30f => EnumUserData.fps_20_30,
        < 40f => EnumUserData.fps_30_40,
        < 50f => EnumUserData.fps_40_50,
        < 60f => EnumUserData.fps_50_60,
        _ => EnumUserData.More_than60,
    };

    public static string BandText(float fps) => texts[(int)Band(fps)];
}

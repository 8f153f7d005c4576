using Tavrune.Engine.Core;
using Tavrune.Engine.Device;
using EngineLog = Tavrune.Engine.Diagnostics.Log;

namespace Quorv;

/// <summary>
/// The one way into the distribution channel: adverts, login, exit dialog, sub-channel, user
/// properties, analytics and remote configuration. It builds the configured channel's adapter
/// once; every later call reads the SDK switch and the channel afresh and either forwards to the
/// adapter's feature or gives the fixed neutral answer, so a build without any SDK plays the same.
/// </summary>
public sealed partial class QuorvSdk : Component
{
    public const string OLM_SDK_CLASS_NAME = "Quorv.OlmSdkInstance";
    public const string GOOGLE_SDK_CLASS_NAME = "Quorv.GoogleSdkInstance";
    public const string BYTE_DANCE_SDK_CLASS_NAME = "Quorv.ByteDanceSdkInstance";
    public const string WE_CHAT_SDK_CLASS_NAME = "Quorv.WXSdkInstance";
    public const string OPPO_MINI_SDK_CLASS_NAME = "Quorv.OppoMiniSdkInstance";
    public const string VIVO_MINI_SDK_CLASS_NAME = "Quorv.VivoMiniSdkInstance";
    public const string IOS_SDK_CLASS_NAME = "Quorv.IOSSdkInstance";

    public static bool LOG_MODE = false;
    public static bool UserPropertyIsEnable = true;

    private static readonly object _lock = new();
    private static QuorvSdk? _instance;

    // Where each operation is served; on any other channel it gives its neutral answer. Every set
    // stands in this one file: static initialisers run in the order of their text, and across the
    // class's files that order is not fixed.
    private static readonly ChannelSet Olm = ChannelSet.Of(AppChannel.Olm);
    private static readonly ChannelSet Google = ChannelSet.Of(AppChannel.Google);
    private static readonly ChannelSet WeChat = ChannelSet.Of(AppChannel.WeChat);
    private static readonly ChannelSet Ios = ChannelSet.Of(AppChannel.IOSInland, AppChannel.IOSOverseas);
    private static readonly ChannelSet Mini = ChannelSet.Of(
        AppChannel.ByteDanceMiniGame, AppChannel.ByteDanceMiniGameIOS, AppChannel.WeChat, AppChannel.OppoMini, AppChannel.VivoMini);

    private static readonly ChannelSet Adverts = Olm | Google | Mini;
    private static readonly ChannelSet InitSdkChannels = ChannelSet.Of(AppChannel.WeChat, AppChannel.OppoMini, AppChannel.VivoMini);
    private static readonly ChannelSet LoginChannels = Olm | Mini;
    private static readonly ChannelSet BigNative = ChannelSet.Of(AppChannel.Olm, AppChannel.WeChat, AppChannel.OppoMini, AppChannel.VivoMini);
    private static readonly ChannelSet ExitDialog = ChannelSet.Of(AppChannel.Olm, AppChannel.WeChat, AppChannel.OppoMini);
    private static readonly ChannelSet GameCounsel = Olm | Mini;
    private static readonly ChannelSet UserProperty = Olm | Google;

    // The channels each player builds an adapter for; the rest run without one.
    private static readonly ChannelSet AndroidChannels = ChannelSet.Of(AppChannel.Olm, AppChannel.ByteDanceMiniGame, AppChannel.Google);
    private static readonly ChannelSet IPhoneChannels = Ios;

    // The desktop has no channel of its own: it serves whichever channel the build is configured
    // for through the stand-ins registered in SdkAdapters (the Olm stand-in over the desktop
    // services plugs in there). Only the test channel never has an adapter.
    private static readonly ChannelSet DesktopChannels = Olm | Google | Ios | Mini;

    private static readonly ChannelSet ReportingChannels = Olm | Google | Ios | WeChat;

    private readonly HashSet<string> missingReported = [];

    private IGoolgeSdk? _goolgeSdk;
    private IOlmSdk? _olmSdk;
    private IByteDanceSdk? _byteDanceSdk;
    private IWxSdk? _wxSdk;
    private IOppoMiniSdk? _oppoMiniSdk;
    private IVivoMiniSdk? _vivoMiniSdk;
    private IIOSSdk? _iosSdk;
    private ShuShu? _shuShu;

    static QuorvSdk()
    {
        Application.WorldStarted += () => _instance = null;
    }

    public static event Action? OnVideoRewardSuccessEvent;

    public static event Action<bool>? OnIOSPauseGameEvent;

    public static event Action? OnRecordCompleteEvent;

    public static event Action? OnCloudArchiveSyncBeginEvent;

    public static event Action? OnCloudArchiveSyncEndEvent;

    /// <summary>The facade, made on first use on a host object of its own that outlives every scene.</summary>
    public static QuorvSdk Instance
    {
        get
        {
            if (!Exists(_instance))
            {
                lock (_lock)
                {
                    if (!Exists(_instance))
                    {
                        var host = new SceneObject("QuorvSdk");
                        _instance = host.AddComponent<QuorvSdk>();
                        _instance.Init();
                    }
                }
            }

            // Set above whenever it was absent.
            return _instance!;
        }
    }

    public static bool HasInstance => _instance is not null;

    public bool IsEnable => AppConfig.SDK_ON;

    public AppChannel Channel => AppConfig.CHANNEL;

    public bool IsDevelopment => false;

    /// <summary>Forgets the facade; its host object stays.</summary>
    public static void SetInstanceNull() => _instance = null;

    /// <summary>The facade's debug line, written only in log mode.</summary>
    public static void Log(string text)
    {
        if (LOG_MODE)
        {
            EngineLog.Info("##quorv sdk:" + text);
        }
    }

    public static void InvokeOnCloudArchiveSyncBegin() => OnCloudArchiveSyncBeginEvent?.Invoke();

    public static void InvokeOnCloudArchiveSyncEnd() => OnCloudArchiveSyncEndEvent?.Invoke();

    public static void InvokeIOSPauseEvent(bool paused) => OnIOSPauseGameEvent?.Invoke(paused);

    // For the adapter of a channel that records the screen; none of this build's adapters does.
    internal static void InvokeRecordComplete() => OnRecordCompleteEvent?.Invoke();

    /// <summary>The boot scene calls this once before logging in; creating the facade is the work.</summary>
    public void Build()
    {
    }

    /// <summary>
    /// Builds the channel adapter the running player carries for the configured channel. A channel
    /// whose adapter the build lacks is logged and left without one: its operations then answer as
    /// with the SDK off, so a missing adapter never stops the game at start-up.
    /// </summary>
    internal void BuildSdkInstance(RuntimePlatform platform)
    {
        var channel = Channel;
        var builds = platform switch
        {
            RuntimePlatform.Android => AndroidChannels,
            RuntimePlatform.IPhonePlayer => IPhoneChannels,
            _ => DesktopChannels,
        };

        if (!builds.Has(channel))
        {
            return;
        }

        try
        {
            MakeAdapter(channel, IsEnable);
        }
        catch (Exception e)
        {
            // An adapter whose set-up failed half-way is worse than none: it may never answer.
            _olmSdk = null;
            _goolgeSdk = null;
            _byteDanceSdk = null;
            _wxSdk = null;
            _oppoMiniSdk = null;
            _vivoMiniSdk = null;
            _iosSdk = null;
            _shuShu = null;
            EngineLog.Error("SDK适配器创建失败，渠道功能按SDK关闭应答: " + e.Message);
        }
    }

    private void Init()
    {
        Scenes.KeepAcrossLoads(SceneObject);

        // The HTTP client is made on first use.
        if (UseLocalHostCloudArchiveServer())
        {
            LocalHostCloudArchiveServer.Instance.StartServer(30);
        }

        if (IsEnable)
        {
            BuildSdkInstance(DeviceInfo.Platform);
        }
    }

    private void MakeAdapter(AppChannel channel, bool isEnable)
    {
        object adapter;
        switch (channel)
        {
            case AppChannel.Olm:
                adapter = _olmSdk = SdkAdapters.Create<IOlmSdk>(channel, OLM_SDK_CLASS_NAME, isEnable);
                break;
            case AppChannel.Google:
                adapter = _goolgeSdk = SdkAdapters.Create<IGoolgeSdk>(channel, GOOGLE_SDK_CLASS_NAME, isEnable);
                _goolgeSdk.InitializeSdk(OnRewardVideoCallBack, OnIntersCallBack);
                break;
            case AppChannel.ByteDanceMiniGame or AppChannel.ByteDanceMiniGameIOS:
                adapter = _byteDanceSdk = SdkAdapters.Create<IByteDanceSdk>(channel, BYTE_DANCE_SDK_CLASS_NAME, isEnable);
                break;
            case AppChannel.WeChat:
                adapter = _wxSdk = SdkAdapters.Create<IWxSdk>(channel, WE_CHAT_SDK_CLASS_NAME, isEnable);
                break;
            case AppChannel.OppoMini:
                adapter = _oppoMiniSdk = SdkAdapters.Create<IOppoMiniSdk>(channel, OPPO_MINI_SDK_CLASS_NAME, isEnable);
                break;
            case AppChannel.VivoMini:
                adapter = _vivoMiniSdk = SdkAdapters.Create<IVivoMiniSdk>(channel, VIVO_MINI_SDK_CLASS_NAME, isEnable);
                break;
            case AppChannel.IOSInland or AppChannel.IOSOverseas:
                adapter = _iosSdk = SdkAdapters.Create<IIOSSdk>(channel, IOS_SDK_CLASS_NAME, isEnable);
                _iosSdk.Initialize(OnRewardVideoCallBack);
                break;
            default:
                return;
        }

        if (adapter is IInitializeSdk initialize)
        {
            initialize.InitializeSdk(OnRewardVideoCallBack);
        }

        // Only these channels take the host's analytics reports.
        if (ReportingChannels.Has(channel) && adapter is IShuShuDotEventCaller reports)
        {
            _shuShu = new ShuShu(reports);
        }
    }

    private object? AdapterOf(AppChannel channel) => channel switch
    {
        AppChannel.Olm => _olmSdk,
        AppChannel.Google => _goolgeSdk,
        AppChannel.ByteDanceMiniGame or AppChannel.ByteDanceMiniGameIOS => _byteDanceSdk,
        AppChannel.WeChat => _wxSdk,
        AppChannel.OppoMini => _oppoMiniSdk,
        AppChannel.VivoMini => _vivoMiniSdk,
        AppChannel.IOSInland or AppChannel.IOSOverseas => _iosSdk,
        _ => null,
    };

    /// <summary>
    /// The feature that serves <paramref name="operation"/> now, or none: the SDK is off, the
    /// configured channel does not serve it, or the channel's adapter could not be made (logged
    /// once per operation). Either way the caller gives its neutral answer.
    /// </summary>
    private T? Forward<T>(ChannelSet servedOn, string operation)
        where T : class
    {
        if (!IsEnable)
        {
            return null;
        }

        var channel = Channel;
        if (!servedOn.Has(channel))
        {
            return null;
        }

        if (AdapterOf(channel) is T feature)
        {
            return feature;
        }

        ReportMissing(channel, operation);
        return null;
    }

    /// <summary>Whether the configured channel should serve the operation but has no adapter to do it.</summary>
    private bool IsMissing(ChannelSet servedOn) => IsEnable && servedOn.Has(Channel) && AdapterOf(Channel) is null;

    private void ReportMissing(AppChannel channel, string operation)
    {
        if (missingReported.Add(operation))
        {
            EngineLog.Warning($"渠道 {channel} 没有SDK适配器，{operation} 按SDK关闭应答");
        }
    }

    /// <summary>A set of channels, as the routing table names them.</summary>
    private readonly record struct ChannelSet(int Bits)
    {
        public static ChannelSet Of(params ReadOnlySpan<AppChannel> channels)
        {
            var bits = 0;
            foreach (var channel in channels)
            {
                bits |= 1 << (int)channel;
            }

            return new ChannelSet(bits);
        }

        public static ChannelSet operator |(ChannelSet a, ChannelSet b) => new(a.Bits | b.Bits);

        public bool Has(AppChannel channel) => (uint)channel < 32 && (Bits & (1 << (int)channel)) != 0;
    }
}

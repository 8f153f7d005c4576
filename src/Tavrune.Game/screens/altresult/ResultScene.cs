using PellFramework;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>
/// The controller of the alternative "GameResult": it fits the song panel and the new-best mark
/// to the channel, clears the pool, keeps the won song for the next start-up and brings the
/// bottom banner back half a second later. The panels do the rest.
/// </summary>
public sealed class ResultScene : SceneState
{
    public const string SceneNameText = "GameResult";
    public const float BannerDelay = 0.5f;

    public RectTransform? musicpar;
    public Image? newbest;
    public Sprite? ImgCN;

    private float wokeAt;

    public ResultScene()
    {
        sceneName = SceneNameText;
    }

    /// <summary>The screen of the current visit, while it is up.</summary>
    public static ResultScene? Current => Instance as ResultScene is { IsAlive: true } screen ? screen : null;

    /// <summary>Unscaled seconds since the screen woke.</summary>
    public float SecondsUp => Time.unscaledTime - wokeAt;

    protected override void Awake()
    {
        base.Awake();
        wokeAt = Time.unscaledTime;
    }

    protected override void Start()
    {
        if (Quorv.AppConfig.CHANNEL == Quorv.AppChannel.Olm)
        {
            if (newbest is not null && ImgCN is not null)
            {
                newbest.Sprite = ImgCN;
            }

            if (musicpar is not null)
            {
                musicpar.AnchoredPosition = new System.Numerics.Vector2(0f, 30f);
                musicpar.SizeDelta = new System.Numerics.Vector2(0f, 30f);
            }
        }

        ObjectPool.Instance?.ClearPool();
        if (PlayerCenter.Instance?.gameResult == EnumDotData.win && MusicCenter.Instance?.musicItem is { } played)
        {
            Keys.OldWinId.Set(played.musicId);
        }

        // Bound to the screen: a visit shorter than the delay leaves no banner behind in the next scene.
        Tween.CallAfter(BannerDelay, () => Quorv.QuorvSdk.Instance.ShowBanner(Quorv.BannerType.Bottom)).LinkTo(this);
        Quorv.QuorvSdk.Instance.HideBanner();
    }
}

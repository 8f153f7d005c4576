using Tavrune.Engine.Core;
using Tavrune.Engine.InputSystem;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The start page's drag hint. It swings sideways to show what to do, and watches the touch
/// input: once the start page is open, the first moving touch starts the run, or resumes it
/// with one heart back when a revive is pending.
/// </summary>
public sealed class tips : Component, IAREvent
{
    /// <summary>The language key of the hint's text in revive mode.</summary>
    public const string TryAgainKey = "TryAgin";

    /// <summary>How far the hint swings to each side, and how long one way takes.</summary>
    public const float SwingDistance = 80f;
    public const float SwingSeconds = 0.5f;

    /// <summary>The start page is closed: drags do nothing.</summary>
    public bool isClose;

    /// <summary>The hint is in revive mode.</summary>
    public bool isNewPlyer;

    /// <summary>The hint's localised label.</summary>
    public SetTextStr? tipText;

    /// <summary>The next drag resumes after a crash.</summary>
    public bool isRevive;

    /// <summary>The next drag resumes after a video revive.</summary>
    public bool isVideo;

    /// <summary>Drags are accepted; the registry sets it when the start page opens.</summary>
    public bool NoSpineAnim;

    public float oldPos;
    public float newPos;

    private Action<object?>? onOpen;
    private Action<object?>? onClose;

    private static GameUIManager? Pages => GameScriptNodeManager.Instance?.gameUiManager;

    public void AddEvent()
    {
        EventCenter.AddListener(EventEnum.OpenInit, onOpen ??= _ => OnOpen());
        EventCenter.AddListener(EventEnum.CloseInit, onClose ??= _ => OnClose());
    }

    public void RemoveEvent()
    {
        EventCenter.RemoveListener(EventEnum.OpenInit, onOpen ??= _ => OnOpen());
        EventCenter.RemoveListener(EventEnum.CloseInit, onClose ??= _ => OnClose());
    }

    public void OnOpen()
    {
        if (tipText is { IsAlive: true } label)
        {
            if (isNewPlyer)
            {
                label.SceneObject.SetActive(true);
                label.SettingKey(TryAgainKey);
            }
            else
            {
                label.SceneObject.SetActive(false);
            }
        }

        isClose = false;
    }

    public void OnClose() => isClose = true;

    protected override void Awake() => AddEvent();

    protected override void Start()
    {
        // Two swings to the right and back, then two to the left and back, for the page's life.
        if (Transform is not RectTransform rect)
        {
            return;
        }

        var x = rect.AnchoredPosition.X;
        new Sequence()
            .Append(rect.AnchorXTo(x + SwingDistance, SwingSeconds))
            .Append(rect.AnchorXTo(x, SwingSeconds))
            .Append(rect.AnchorXTo(x + SwingDistance, SwingSeconds))
            .Append(rect.AnchorXTo(x, SwingSeconds))
            .Append(rect.AnchorXTo(x - SwingDistance, SwingSeconds))
            .Append(rect.AnchorXTo(x, SwingSeconds))
            .Append(rect.AnchorXTo(x - SwingDistance, SwingSeconds))
            .Append(rect.AnchorXTo(x, SwingSeconds))
            .Looped(-1)
            .LinkTo(this);
    }

    protected override void OnDestroy() => RemoveEvent();

    protected override void Update()
    {
        if (isClose || !NoSpineAnim || Input.touchCount == 0 || Input.GetTouch(0).Phase != TouchPhase.Moved)
        {
            return;
        }

        if (isRevive || isVideo)
        {
            RunTrace.Event(RunTrace.Revive, isVideo ? RunTrace.VideoRevive : RunTrace.FreeRevive);
            isRevive = false;
            Resume();
            return;
        }

        if (isNewPlyer)
        {
            if (FpsManager.Instance is { } fps)
            {
                fps.isDot = false;
            }

            Resume();
            Pages?.CloseStartInit();
            return;
        }

        Role.Instance?.PlayerS();
        Pages?.CloseStartInit();
    }

    private static void Resume()
    {
        EventCenter.Dispatch(EventEnum.HPUI, 1);
        if (Role.Instance is { } car)
        {
            car.player_die = 1f;
            car.isTouch = true;
        }

        SoundManager.Instance?.AudioUnPause();
        Pages?.CloseStartInit();
        Pages?.OpenGameUI();
    }
}

using Tavrune.Engine.Core;
using Tavrune.Engine.InputSystem;
using Tavrune.Engine.UI;

/// <summary>
/// Stand-in for the start page's drag hint until the pre-run pages arrive: once the registry
/// has opened the start page, the first moving touch starts the run, or resumes it after a
/// revive with one heart back.
/// </summary>
public sealed class tips : Component, IAREvent
{
    /// <summary>The start page is closed: drags do nothing.</summary>
    public bool isClose;

    /// <summary>The hint is in revive mode.</summary>
    public bool isNewPlyer;

    /// <summary>The next drag resumes after a crash.</summary>
    public bool isRevive;

    /// <summary>The next drag resumes after a video revive.</summary>
    public bool isVideo;

    /// <summary>Drags are accepted; the registry sets it when the start page opens.</summary>
    public bool NoSpineAnim;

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
        if (onOpen is not null)
        {
            EventCenter.RemoveListener(EventEnum.OpenInit, onOpen);
        }

        if (onClose is not null)
        {
            EventCenter.RemoveListener(EventEnum.CloseInit, onClose);
        }
    }

    public void OnOpen()
    {
        // A revive pending when the page opens puts the hint in revive mode: "try again".
        if (isRevive || isVideo)
        {
            isNewPlyer = true;
        }

        if (isNewPlyer && SceneObject.FindChild("tipText")?.GetComponent<Text>() is { } label)
        {
            label.Content = LanguageManager.Instance?.GetValueToKey("TryAgin") ?? label.Content;
        }

        isClose = false;
    }

    public void OnClose() => isClose = true;

    protected override void Awake() => AddEvent();

    protected override void OnDestroy() => RemoveEvent();

    protected override void Update()
    {
        if (isClose || !NoSpineAnim || Input.touchCount == 0 || Input.GetTouch(0).Phase != TouchPhase.Moved)
        {
            return;
        }

        if (isRevive || isVideo)
        {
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

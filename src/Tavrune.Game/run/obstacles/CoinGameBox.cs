using System.Globalization;
using System.Numerics;
using PellFramework.Extend;
using Tavrune.Engine.Core;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Physics;
using Tavrune.Engine.Rendering;

/// <summary>
/// A coin on the road. It can be picked up only once the car is within 40 of it; the pickup
/// counts a coin for the run and sends an icon flying to the display's coin counter.
/// </summary>
public class CoinGameBox : Component
{
    /// <summary>The pool key of the coin's flying icon.</summary>
    public const string IconPoolName = "point1(Clone)";

    /// <summary>The name of the display's coin counter, where the icons land.</summary>
    public const string CoinTargetName = "COIN";

    /// <summary>How near the car must be, still behind the coin, before it can be picked up.</summary>
    public const float ArmDistance = 40f;

    /// <summary>Seconds from the pickup to the coin's return to the pool.</summary>
    public const float ReturnTime = 0.15f;

    public const float PickupVolume = 0.7f;

    public Collider? coinbox;

    /// <summary>The display's coin counter, the registry's `COIN`.</summary>
    public RectTransform? coin;

    public Transform? UIRoot;
    public Camera? UIcamera;
    public Vector2 localPoint;

    /// <summary>The flying-icon template.</summary>
    public SceneObject? poin;

    /// <summary>The spinning coin model.</summary>
    public Transform? goldcoin;

    private static readonly Quaternion Spin = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 180f);

    private readonly Action<object?> openbox;
    private bool listening;

    // The engine raises a new contact when the skill resizes the car's box over a coin: only the
    // first one of a placement counts.
    private bool taken;
    private float returnIn = -1f;

    public CoinGameBox()
    {
        openbox = Openbox;
    }

    /// <summary>Whether the coin has been picked up since it was placed.</summary>
    public bool IsTaken => taken;

    /// <summary>Arms the pickup once the car at <paramref name="z"/> is within 40 behind the coin.</summary>
    public void Openbox(object? z)
    {
        if (z is not float carZ)
        {
            return;
        }

        var gap = Transform.Position.Z - carZ;
        if (gap > 0f && gap < ArmDistance)
        {
            if (coinbox is not null)
            {
                coinbox.Enabled = true;
            }

            StopListening();
        }
    }

    protected override void Awake()
    {
        coinbox ??= GetComponent<Collider>();
        var registry = GameScriptNodeManager.Instance;
        if (registry is not null)
        {
            UIRoot = registry.UIRoot;
            UIcamera = registry.UICAMERA;
            coin = registry.COIN ?? FindTarget(registry.UIRoot);
        }
    }

    protected override void OnEnable()
    {
        taken = false;
        returnIn = -1f;
        if (coinbox is not null)
        {
            coinbox.Enabled = false;
        }

        EventCenter.AddListener(EventEnum.ZChange, openbox);
        listening = true;
    }

    protected override void Update()
    {
        goldcoin?.LocalRotation = Quaternion.Concatenate(Spin, goldcoin.LocalRotation);
        if (returnIn >= 0f)
        {
            returnIn -= Time.deltaTime;
            if (returnIn < 0f)
            {
                NoteLook.Pool(SceneObject);
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!taken && ObstacleContact.IsCar(other))
        {
            PickUp();
        }
    }

    /// <summary>The pickup: the sound, a coin for the run, the display's notice, the icon, the sparkle and the coin's way out.</summary>
    internal void PickUp()
    {
        taken = true;
        SoundManager.Instance?.PlayOneShot(EnumSound.uieffct, PickupVolume, false, 0f);
        if (ScoreManager.Instance is { } score)
        {
            score.getCoinNum += 1;
        }

        EventCenter.Dispatch(EventEnum.CoinGetInGame);
        LaunchIcon();
        for (var i = 0; i < SceneObject.ChildCount; i++)
        {
            SceneObject.GetChild(i).GetComponent<ParticleEffect>()?.Play();
        }

        returnIn = ReturnTime;
    }

    protected override void OnDestroy() => StopListening();

    /// <summary>As placed again, without the trip through the pool: for measuring pickups one after another.</summary>
    internal void Rearm()
    {
        taken = false;
        returnIn = -1f;
    }

    private static RectTransform? FindTarget(Transform? root) =>
        root?.FindChildRect(CoinTargetName);

    private void StopListening()
    {
        if (listening)
        {
            EventCenter.RemoveListener(EventEnum.ZChange, openbox);
            listening = false;
        }
    }

    // Coins at one x share one path: the path is cut once and kept by the coin's x as text.
    private void LaunchIcon()
    {
        var camera = Camera.Main;
        coin ??= FindTarget(UIRoot ?? GameScriptNodeManager.Instance?.UIRoot);
        if (camera is null || UIRoot is null || coin is not { IsAlive: true } target)
        {
            // No counter to fly to: the coin still charges the skill.
            EventCenter.Dispatch(EventEnum.SkillCharged);
            return;
        }

        var icon = FlyingPoint.Place(camera, Transform.Position, UIRoot, UIcamera, poin, IconPoolName);
        if (icon?.RectTransform is not { } rect)
        {
            EventCenter.Dispatch(EventEnum.SkillCharged);
            return;
        }

        localPoint = rect.AnchoredPosition;
        var flight = icon.GetOrAddComponent<IconFlight>();

        // The counter's place on the screen, in the icon's own terms: its anchored position is
        // measured in another rectangle.
        var at = target.Position;
        rect.LocalPosition = Vector3.Zero;
        rect.ScreenToLocal(new Vector2(at.X, at.Y), out var end);
        rect.AnchoredPosition = localPoint;
        var config = ConfigCenter.Instance;
        if (config?.isLowHm == true)
        {
            flight.FlyTo(end, 0.5f);
            return;
        }

        var paths = GetPointPath.Instance?.paths;
        var key = Transform.Position.X.ToString(CultureInfo.InvariantCulture);
        if (paths is null || !paths.TryGetValue(key, out var path))
        {
            var control = new Vector3(Rng.Range(MathF.Min(end.X, localPoint.X), MathF.Max(end.X, localPoint.X)), Rng.Range(MathF.Min(end.Y, localPoint.Y), MathF.Max(end.Y, localPoint.Y)), 0f);
            path = GetPointPath.Instance?.GetBeizerList(new Vector3(localPoint, 0f), control, new Vector3(end, 0f)) ?? [new Vector3(end, 0f)];
            paths?.Add(key, path);
        }

        flight.Fly(path, FlyingPoint.StepTime);
    }
}

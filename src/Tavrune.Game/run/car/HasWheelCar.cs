using System.Numerics;
using Tavrune.Engine.Core;

/// <summary>
/// On a wheeled car model: once the run starts, the four wheels turn about their axles a degree
/// a frame, and stand still while the game is paused.
/// </summary>
public sealed class HasWheelCar : Component, IAREvent
{
    /// <summary>Below this time scale the wheels stand (the pause page sets 0).</summary>
    public const float MinTimeScale = 0.1f;

    public const float DegreesPerFrame = 1f;

    private static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, DegreesPerFrame * MathF.PI / 180f);

    public Transform? forwardLeftWheel;
    public Transform? forwardRightWheel;
    public Transform? backLeftWheel;
    public Transform? backRightWheel;
    public bool canRotate;

    private Action<object?>? openCanRotate;

    public void AddEvent() => EventCenter.AddListener(EventEnum.OpenWheel, openCanRotate ??= OpenCanRotate);

    public void RemoveEvent() => EventCenter.RemoveListener(EventEnum.OpenWheel, openCanRotate ??= OpenCanRotate);

    public void OpenCanRotate(object? payload) => canRotate = true;

    public void CloseCanRotate(object? payload) => canRotate = false;

    protected override void Awake() => AddEvent();

    protected override void OnDestroy() => RemoveEvent();

    protected override void Update()
    {
        if (!canRotate || Time.timeScale < MinTimeScale)
        {
            return;
        }

        Spin(forwardLeftWheel);
        Spin(forwardRightWheel);
        Spin(backLeftWheel);
        Spin(backRightWheel);
    }

    // About the wheel's own x axis, its axle: the turn is applied in its local frame.
    private static void Spin(Transform? wheel)
    {
        if (wheel is not null)
        {
            wheel.LocalRotation = Quaternion.Normalize(wheel.LocalRotation * Turn);
        }
    }
}

using Tavrune.Engine.Core;

/// <summary>Turns the car model's nose into the steering and lets it come back straight.</summary>
public sealed class CarLean : Component
{
    public const float ANGLE_MAX = 15f;

    /// <summary>Target yaw in degrees, within ±<see cref="ANGLE_MAX"/>.</summary>
    public float LeanAngle;

    public float LerpSpeed = 20f;

    /// <summary>Degrees a second the target returns toward straight.</summary>
    public float BackSpeed = 50f;

    public bool IsOn = true;
    public bool IsActiveRoll = true;

    public void ModifyAngle(float modifyAngle) => LeanAngle = Math.Clamp(LeanAngle + modifyAngle, -ANGLE_MAX, ANGLE_MAX);

    public void SetAngle(float angle) => LeanAngle = Math.Clamp(angle, -ANGLE_MAX, ANGLE_MAX);

    public void SwitchOn() => IsOn = true;

    public void SwitchOff() => IsOn = false;

    protected override void Update()
    {
        if (!IsActiveRoll || !IsOn || Role.Instance is not { isGame: true, isPause: false } role || MathF.Abs(role.player_die - 1f) >= 0.001f)
        {
            return;
        }

        var dt = Time.deltaTime;
        var angles = Transform.LocalEulerAngles;
        var yaw = angles.Y > 180f ? angles.Y - 360f : angles.Y;
        var towards = yaw + ((LeanAngle - yaw) * Math.Clamp(dt * LerpSpeed, 0f, 1f));
        Transform.LocalEulerAngles = angles with { Y = angles.Y + (towards - yaw) };

        var back = dt * BackSpeed;
        LeanAngle = LeanAngle > 0f ? MathF.Max(0f, LeanAngle - back) : MathF.Min(0f, LeanAngle + back);
    }
}

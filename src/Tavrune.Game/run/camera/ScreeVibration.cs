using System.Numerics;
using Tavrune.Engine.Core;

/// <summary>
/// The camera shake of hits and bombs: a sine wobble of the local angles about the pose the shake
/// started from, a set number of cycles long, fading cycle by cycle unless fixed. Every restart
/// goes back to that start pose first, so shakes that overlap never add up to an offset.
/// </summary>
public class ScreeVibration : Component
{
    /// <summary>Amplitude of the wobble in degrees per axis; zero leaves the angles alone.</summary>
    public Vector3 angleShake = new(0.01f, 0.01f, 0f);

    /// <summary>Length of one cycle in seconds.</summary>
    public float cycleTime = 0.1f;

    public int cycleCount;

    /// <summary>Keeps the full amplitude for every cycle instead of fading it.</summary>
    public bool fixShake;

    public bool unscaleTime;

    /// <summary>A full sine per cycle (both ways); without it half a sine (one way).</summary>
    public bool bothDir = true;

    /// <summary>The cycle count a start takes, rounded to the nearest whole number; 0 or less keeps <see cref="cycleCount"/>.</summary>
    public float fCycleCount = 1f;

    public bool autoDisable = true;

    public float currentTime;
    public int curCycle;
    public Vector3 curAngleShake;
    public Vector3 startPosition;
    public Vector3 startAngles;
    public Transform? myTransform;

    // The start rotation as it was, so that restoring it is exact and not an Euler round trip.
    private Quaternion startRotation = Quaternion.Identity;

    // No pose is restored before one was recorded: a restart on an object that never woke would
    // otherwise put the camera at the origin.
    private bool hasStartPose;

    /// <summary>Starts a shake with the current <see cref="angleShake"/> and <see cref="fCycleCount"/>, from the start pose.</summary>
    public void Restart()
    {
        if (!Enabled)
        {
            // Enabling runs the start step, which records the pose.
            Enabled = true;
            return;
        }

        ResetCycles();
        RestorePose();
    }

    protected override void Awake()
    {
        myTransform = Transform;
    }

    protected override void OnEnable()
    {
        myTransform ??= Transform;
        ResetCycles();
        startPosition = myTransform.LocalPosition;
        startRotation = myTransform.LocalRotation;
        startAngles = myTransform.LocalEulerAngles;
        hasStartPose = true;
    }

    protected override void OnDisable() => RestorePose();

    protected override void Update()
    {
        if (curCycle >= cycleCount)
        {
            // Also a start with no cycles at all counts as done.
            if (autoDisable)
            {
                Enabled = false;
            }

            return;
        }

        currentTime += unscaleTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (cycleTime <= 0f)
        {
            // A cycle of no length would count cycles for ever: the shake is over at once.
            curCycle = cycleCount;
            Finish();
            return;
        }

        var still = angleShake == Vector3.Zero;
        while (currentTime >= cycleTime)
        {
            currentTime -= cycleTime;
            curCycle++;
            if (curCycle >= cycleCount)
            {
                Finish();
                return;
            }

            if (!fixShake && !still)
            {
                curAngleShake = angleShake * (cycleCount - curCycle) / cycleCount;
            }
        }

        if (!still)
        {
            var k = bothDir ? 2f * MathF.PI : MathF.PI;
            Pose.LocalEulerAngles = startAngles + (curAngleShake * MathF.Sin(currentTime * k / cycleTime));
        }
    }

    private Transform Pose => myTransform ??= Transform;

    private void ResetCycles()
    {
        currentTime = 0f;
        curCycle = 0;
        curAngleShake = angleShake;
        if (fCycleCount > 0f)
        {
            cycleCount = (int)MathF.Round(fCycleCount, MidpointRounding.AwayFromZero);
        }
    }

    private void Finish()
    {
        RestorePose();
        if (autoDisable)
        {
            Enabled = false;
        }
    }

    private void RestorePose()
    {
        if (hasStartPose)
        {
            Pose.SetLocalPositionAndRotation(startPosition, startRotation);
        }
    }
}

using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Physics;

namespace Tavrune.Game.Setup;

/// <summary>
/// The hands-free driver's choice of where to steer: the lane of the next note, unless an
/// obstacle on the road just ahead would meet the car there, then the free lane nearest to it.
/// It reads the obstacles as they stand: the bombs still armed, the drag machine's box as it
/// will be while the car passes, and the hammer's head where its swing will have taken it.
/// </summary>
public static class AutoLane
{
    /// <summary>How far ahead of the car's box an obstacle is steered round, in road units (8 is 0.16 s).</summary>
    public const float LookAhead = 8f;

    /// <summary>Room kept between the car's box and an obstacle's, sideways.</summary>
    public const float Margin = 0.25f;

    private const int MaxHazards = 32;
    private static readonly float[] Lanes = [-2f, -1f, 0f, 1f, 2f];

    /// <summary>The sideways place to steer <paramref name="car"/> to now.</summary>
    public static float TargetX(Role car, List<Rhythm>? notes)
    {
        var desired = RunPreparation.NextTargetX(notes, car.player_now_len);
        var road = GameMain.Instance?.blockParent;
        if (road is null)
        {
            return desired;
        }

        var view = new CarView(car);
        Span<Hazard> hazards = stackalloc Hazard[MaxHazards];
        var count = Collect(road.SceneObject, view, car.isSkill, hazards);
        return Choose(desired, car.TargetX, view, hazards[..count]);
    }

    /// <summary>
    /// The sideways place of the nearest obstacle ahead of <paramref name="car"/>, to drive into it
    /// on purpose (a developer's lost run); where the road ahead is clear, where the car is.
    /// </summary>
    public static float CrashX(Role car)
    {
        var road = GameMain.Instance?.blockParent;
        if (road is null)
        {
            return car.TargetX;
        }

        var view = new CarView(car);
        Span<Hazard> hazards = stackalloc Hazard[MaxHazards];
        var count = Collect(road.SceneObject, view, shielded: false, hazards);
        var best = float.NaN;
        var nearest = float.MaxValue;
        foreach (var h in hazards[..count])
        {
            if (h.Front > view.Rear && h.Back < nearest)
            {
                nearest = h.Back;
                best = Math.Clamp((h.Left + h.Right) / 2f, Lanes[0], Lanes[^1]);
            }
        }

        return float.IsNaN(best) ? car.TargetX : best;
    }

    /// <summary>The lane nearest <paramref name="desired"/> that no obstacle blocks and that can be reached from <paramref name="current"/> without sweeping through one.</summary>
    internal static float Choose(float desired, float current, CarView view, ReadOnlySpan<Hazard> hazards)
    {
        if (Free(desired, view, hazards) && Reachable(current, desired, view, hazards))
        {
            return desired;
        }

        var best = float.NaN;
        foreach (var lane in Lanes)
        {
            if (!Free(lane, view, hazards) || !Reachable(current, lane, view, hazards))
            {
                continue;
            }

            if (float.IsNaN(best) || MathF.Abs(lane - desired) < MathF.Abs(best - desired)
                || (MathF.Abs(lane - desired) == MathF.Abs(best - desired) && MathF.Abs(lane - current) < MathF.Abs(best - current)))
            {
                best = lane;
            }
        }

        // Boxed in: stay put rather than cross something on the way.
        return float.IsNaN(best) ? current : best;
    }

    // A lane is free when no obstacle in reach lies across it.
    private static bool Free(float x, CarView view, ReadOnlySpan<Hazard> hazards)
    {
        foreach (var h in hazards)
        {
            if (h.Front > view.Rear - Margin && h.Back < view.Front + LookAhead && Overlaps(x, x, h, view))
            {
                return false;
            }
        }

        return true;
    }

    // Steering is one move of the box: every obstacle level with the car now must be clear of
    // the whole way across.
    private static bool Reachable(float from, float to, CarView view, ReadOnlySpan<Hazard> hazards)
    {
        var lo = MathF.Min(from, to);
        var hi = MathF.Max(from, to);
        foreach (var h in hazards)
        {
            if (h.Front > view.Rear - 1f && h.Back < view.Front + 1f && Overlaps(lo, hi, h, view))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Overlaps(float lo, float hi, in Hazard h, CarView view) =>
        h.Left < hi + view.HalfWidth + Margin && h.Right > lo - view.HalfWidth - Margin;

    private static int Collect(SceneObject road, CarView view, bool shielded, Span<Hazard> hazards)
    {
        var count = 0;
        for (var i = 0; i < road.ChildCount && count < hazards.Length; i++)
        {
            var obj = road.GetChild(i);
            if (!obj.ActiveSelf || !obj.IsAlive)
            {
                continue;
            }

            if (obj.GetComponent<boomParent>() is not null)
            {
                if (!shielded)
                {
                    AddBombs(obj, view, hazards, ref count);
                }
            }
            else if (obj.FindChild("Mashion")?.GetComponent<Mashion>() is { } press)
            {
                AddPress(press, view, hazards, ref count);
            }
            else if (obj.ChildCount > 0 && obj.GetChild(0).FindChild(GameMain.HammerName)?.GetComponent<SwingingBallTest>() is { } hammer)
            {
                AddHammer(hammer, view, hazards, ref count);
            }
        }

        return count;
    }

    private static void AddBombs(SceneObject root, CarView view, Span<Hazard> hazards, ref int count)
    {
        for (var k = 0; k < root.ChildCount && count < hazards.Length; k++)
        {
            var look = root.GetChild(k);
            if (look.ActiveSelf && look.GetComponent<BoomCollider>() is { isTrig: false } && look.GetComponent<SphereCollider>() is { } sphere)
            {
                var scale = look.Transform.LossyScale;
                var r = sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                hazards[count++] = Hazard.Around(view.Local(look.Transform.Position), r, r);
            }
        }
    }

    // The press only holds while it is down: it is in the way if it will be down at any moment
    // the car's box is level with it.
    private static void AddPress(Mashion press, CarView view, Span<Hazard> hazards, ref int count)
    {
        if (!press.canColli || press.box is not BoxCollider box || count >= hazards.Length)
        {
            return;
        }

        var centre = view.Local(press.Transform.TransformPoint(box.Center));
        var (enter, leave) = view.Passing(centre.Y - (box.Size.Z / 2f), centre.Y + (box.Size.Z / 2f));
        var down = false;
        for (var t = enter; t <= leave + 1e-4f && !down; t += 0.02f)
        {
            down = Mashion.IsDownAt((press.timeCount + (t * press.animSpeed)) % Mashion.CycleLength);
        }

        if (down)
        {
            hazards[count++] = Hazard.Around(centre, box.Size.X / 2f, box.Size.Z / 2f);
        }
    }

    // The head's place when the car is level with it: the swing goes on only while the car
    // takes input, and barely moves over the few hundredths of a second the car takes to pass.
    private static void AddHammer(SwingingBallTest hammer, CarView view, Span<Hazard> hazards, ref int count)
    {
        if (hammer.GetComponent<BoxCollider>() is not { } box || hammer.Transform.Parent is not { } pivot || pivot.Parent is not { } root)
        {
            return;
        }

        var now = view.Local(hammer.Transform.TransformPoint(box.Center));
        var (enter, leave) = view.Passing(now.Y - box.Size.Z, now.Y + box.Size.Z);
        var swinging = hammer.canswing && view.Car.isTouch;
        var head = hammer.Transform.LocalPosition + Vector3.Transform(box.Center, hammer.Transform.LocalRotation);
        for (var step = 0; step < 3 && count < hazards.Length; step++)
        {
            var t = enter + ((leave - enter) * step / 2f);
            var phase = swinging ? hammer.anim_time + (t * hammer.swing_speed) : hammer.anim_time;
            var turned = EulerAngles.ToQuaternion(new Vector3(0f, 0f, hammer.AngleAt(phase)));
            var world = root.TransformPoint(pivot.LocalPosition + Vector3.Transform(head, turned));
            hazards[count++] = Hazard.Around(view.Local(world), (box.Size.X / 2f) + 0.1f, box.Size.Z / 2f);
        }
    }

    /// <summary>The car's frame: sideways and forward offsets from its point on the road's centre line, and its box.</summary>
    internal readonly struct CarView
    {
        public CarView(Role car)
        {
            Car = car;
            Position = car.Transform.Position;
            Right = car.Transform.Right;
            Forward = car.Transform.Forward;
            var size = car.Mybox?.Size ?? car.normolsize;
            var centre = car.Mybox?.Center ?? car.normolcenter;
            HalfWidth = size.X / 2f;
            Rear = centre.Z - (size.Z / 2f);
            Front = centre.Z + (size.Z / 2f);
            Speed = MathF.Max(1f, (PlayerCenter.Instance?.playerSpeed ?? 50f) * car.MoveFactor);
        }

        /// <summary>A car's box alone, for choosing among spans already measured.</summary>
        public CarView(float halfWidth, float rear, float front)
        {
            Car = null!;
            HalfWidth = halfWidth;
            Rear = rear;
            Front = front;
            Speed = 50f;
        }

        public Role Car { get; }

        public Vector3 Position { get; }

        public Vector3 Right { get; }

        public Vector3 Forward { get; }

        public float HalfWidth { get; }

        public float Rear { get; }

        public float Front { get; }

        public float Speed { get; }

        /// <summary>A world point as (sideways, forward) from the car's point.</summary>
        public Vector2 Local(Vector3 world)
        {
            var d = world - Position;
            return new Vector2(Vector3.Dot(d, Right), Vector3.Dot(d, Forward));
        }

        /// <summary>Seconds from now until the car's box reaches, and leaves, the forward span [back, front].</summary>
        public (float Enter, float Leave) Passing(float back, float front) =>
            (MathF.Max(0f, (back - Front) / Speed), MathF.Max(0f, (front - Rear) / Speed));
    }

    /// <summary>An obstacle's span across the road and along it, in the car's frame.</summary>
    internal readonly record struct Hazard(float Left, float Right, float Back, float Front)
    {
        public static Hazard Around(Vector2 centre, float halfWidth, float halfDepth) =>
            new(centre.X - halfWidth, centre.X + halfWidth, centre.Y - halfDepth, centre.Y + halfDepth);
    }
}

/*
 * Checks two calculations that keep the car clear of obstacles: the phase a hammer starts with for
 * its partner's lane, and the lane the driver picks among hazards. The first needs a live host and
 * registered templates, while the second works on plain numbers.
 */
using System.Numerics;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Physics;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Run;

/// <summary>The hammer's timing against the note of its beat, and the hands-free driver's way round obstacles.</summary>
public sealed class HammerAndLaneTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public HammerAndLaneTests() => NoteTemplates.Register();

    public void Dispose() => host.Dispose();

    // The spawner's lane code for a partner note in lane 0, 1, 2 (two codes), 3 and 4.
    [Theory]
    [InlineData(3, 0.05f, 0)]
    [InlineData(4, 0.1f, 1)]
    [InlineData(5, 0.15f, 2)]
    [InlineData(-1, 0.65f, 2)]
    [InlineData(0, 0.6f, 3)]
    [InlineData(1, 0.55f, 4)]
    public void The_hammer_stands_clear_of_its_partner_notes_lane_when_the_car_arrives(int code, float phase, int lane)
    {
        Assert.Equal(phase, SwingingBallTest.BestPhase(code), 4);
        var root = EngineObject.Instantiate(Resources.Load<SceneObject>(NoteTemplates.Path("Swing"))!);
        var hammer = root.Find("pivot/" + GameMain.HammerName)!.GetComponent<SwingingBallTest>()!;
        hammer.Init(4.2f, code);

        // 4.2 s of swinging later.
        hammer.anim_time += 4.2f * hammer.swing_speed;
        // The pivot is turned by hand to the angle of the arrival time, so no frames have to run.
        hammer.Transform.Parent!.LocalEulerAngles = new Vector3(0f, 0f, hammer.AngleAt(hammer.anim_time));
        var box = hammer.GetComponent<BoxCollider>()!;
        var head = hammer.Transform.TransformPoint(box.Center).X;

        var laneX = lane - 2f;
        // Distance between centres less both half widths: a head 1 wide, 2 away from the lane,
        // leaves 2 - 0.5 - 0.5 = 1.
        var gap = MathF.Abs(head - laneX) - (box.Size.X / 2f) - 0.5f;
        Assert.True(gap > 0.2f, $"the head at x {head} meets a car in lane {lane}");
    }

    // Obstacles as spans across the road (left, right) and along it (back, front) from the car's point.
    [Theory]
    [InlineData(0f, 0f, "", 0f)]
    [InlineData(0f, 0f, "-0.2 0.2 4 5", -1f)]
    [InlineData(0f, 1f, "-0.2 0.2 4 5", 1f)]
    [InlineData(1f, 1f, "-0.2 0.2 4 5", 1f)]
    [InlineData(1f, 1f, "-0.4 0.4 4 5", 2f)]
    [InlineData(0f, 0f, "-0.2 0.2 20 21", 0f)]
    [InlineData(0f, 0f, "-1 1 4 5", -2f)]
    [InlineData(0f, 0f, "-1 1 4 5;-2.4 -1.6 6 7", 2f)]
    [InlineData(2f, -2f, "-0.2 0.2 -0.5 0.3", -1f)]
    public void The_driver_takes_the_free_lane_nearest_the_notes(float desired, float current, string spans, float expected)
    {
        var view = new AutoLane.CarView(halfWidth: 0.5f, rear: -1.5f, front: 0.5f);
        // Splitting an empty string still yields one empty piece, which float.Parse would reject,
        // so no hazards is its own case.
        var hazards = spans.Length == 0
            ? []
            : spans.Split(';').Select(s => s.Split(' ').Select(float.Parse).ToArray()).Select(v => new AutoLane.Hazard(v[0], v[1], v[2], v[3])).ToArray();

        // Equally near lanes are settled by the current one: with 0 blocked, a car at 0 goes to -1
        // and a car at 1 stays. A span ending at 0.4 rules out lane 1, whose car edge is at 0.5,
        // but one ending at 0.2 does not.
        Assert.Equal(expected, AutoLane.Choose(desired, current, view, hazards));
    }
}

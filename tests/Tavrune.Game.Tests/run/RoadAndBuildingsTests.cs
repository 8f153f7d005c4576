/*
 * Checks the scenery of a run: the road mesh bent along the level spline, the tunnels over it, and
 * the rows of buildings that come ahead of the car and return to a pool behind it. Each test
 * builds a SceneryHost with a road and a finish distance, calls BuildScenery and then reads the
 * meshes, or moves the car by DriveFor, SendDistance or SendZ. Distance brings new rows, while z
 * decides which buildings are recycled. The road mesh may also be bent beforehand through
 * CarRoadManager.Prepare, which leaves it in a static slot for the next build to take.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Splines;
using Tavrune.Game.Setup;

namespace Tavrune.Game.Tests.Run;

public sealed class RoadAndBuildingsTests
{
    // Road length, finish distance, and where the tunnels start (the car covers 750 a tunnel).
    public static TheoryData<float, float, float[]> TunnelCases => new()
    {
        { 10_400f, 6080f, [770f, 1520f, 2270f, 3020f, 3770f] },
        { 969f, 6080f, [] },
        { 970f, 6080f, [770f] },
        { 10_400f, 1519f, [770f] },
        { 10_400f, 1520f, [770f, 1520f] },
        { 10_400f, 700f, [] },
        { 2000f, 6080f, [770f, 1520f] },
    };

    /// <summary>
    /// A tunnel needs its 200 units on the road and a start no further than the finish. The first
    /// ends at 770 + 200 = 970, so a road of 969 has none and one of 970 has one; a finish at 1519
    /// shuts out the tunnel at 1520, and one at 1520 lets it in. The longest case stops at five,
    /// although a sixth at 4520 would meet both bounds.
    /// </summary>
    [Theory]
    [MemberData(nameof(TunnelCases))]
    public void Tunnels_start_every_750_while_the_road_holds_them_and_the_finish_lies_beyond(float roadLength, float endLen, float[] starts)
    {
        using var run = new SceneryHost(SceneryHost.StraightRoad(roadLength), endLen);
        var road = run.BuildScenery().Road;

        Assert.Equal(starts.Length, road.tunnels.Count);
        for (var i = 0; i < starts.Length; i++)
        {
            var tunnel = road.tunnels[i];
            Assert.Equal(CarRoadManager.TunnelLayer, tunnel.Layer);
            var spline = tunnel.GetComponent<Spline>()!;
            Assert.Equal(SplineType.BSpline, spline.Type);
            // Evaluate takes a fraction of the spline, not a distance: 0 is the tunnel's mouth and
            // 1 its far end.
            Assert.Equal(starts[i], spline.Evaluate(0.0).Position.Z, 2);
            Assert.Equal(starts[i] + 200f, spline.Evaluate(1.0).Position.Z, 2);

            // The shell covers its 200 units of road and arches over all five lanes.
            var bounds = tunnel.GetComponent<MeshRenderer>()!.Bounds;
            Assert.Equal(starts[i], bounds.Min.Z, 1);
            Assert.Equal(starts[i] + 200f, bounds.Max.Z, 1);
            Assert.True(bounds.Min.X < -SceneryMeshes.RoadHalfWidth && bounds.Max.X > SceneryMeshes.RoadHalfWidth, $"tunnel {bounds.Min}..{bounds.Max}");
            Assert.True(bounds.Max.Y > 5f, $"tunnel roof at {bounds.Max.Y}");
        }

        // Fifteen for the open road and fifteen more for each tunnel: no tunnel gives 15, five
        // give 90.
        Assert.Equal(15f + (15f * starts.Length), road.duration);
    }

    /// <summary>
    /// The end is the smaller of the road's length and the finish plus 1200: 6080 + 1200 = 7280
    /// fits on 10400, but a road of 7000 cuts it to 7000. A finish of 0 still gives 1200 of road.
    /// </summary>
    [Theory]
    [InlineData(10_400f, 6080f, 7280f)]
    [InlineData(10_400f, 0f, 1200f)]
    [InlineData(7000f, 6080f, 7000f)]
    public void The_road_runs_from_the_start_to_1200_past_the_finish_six_wide_below_the_spline(float roadLength, float endLen, float roadEnd)
    {
        using var run = new SceneryHost(SceneryHost.StraightRoad(roadLength), endLen);
        var road = run.BuildScenery().Road;

        var mesh = road.spline_Mesh!.Result!;
        Assert.Equal(0f, mesh.Bounds.Min.Z, 1);
        Assert.Equal(roadEnd, mesh.Bounds.Max.Z, 1);

        // The asphalt is submesh 0's top: at the surface height, exactly from -3 to 3.
        var top = mesh.GetIndices(0).Select(i => mesh.Vertices[i]).Where(v => MathF.Abs(v.Y - SceneryMeshes.RoadSurfaceY) < 1e-3f).ToArray();
        // Min and Max throw on an empty sequence of floats, so a surface height that matches no
        // vertex has to fail here first.
        Assert.NotEmpty(top);
        Assert.Equal(-3f, top.Min(v => v.X), 3);
        Assert.Equal(3f, top.Max(v => v.X), 3);
        Assert.Equal(2, road.GetComponent<MeshRenderer>()!.SharedMaterials.Length);

        var follower = run.Car.GetComponent<SplineFollower>()!;
        // The car must follow the very spline the road was bent along. Follow is still false, so
        // building the scenery does not set the car moving.
        Assert.Same(run.Road, follower.Spline);
        Assert.Equal(15f, follower.Speed);
        Assert.False(follower.Follow);
    }

    [Theory]
    [InlineData(10_400f, 6080f)]
    [InlineData(970f, 6080f)]
    [InlineData(10_400f, 700f)]
    public void A_road_bent_ahead_by_the_loading_screen_is_the_road_the_run_bends_itself(float roadLength, float endLen)
    {
        // Two separate hosts with equal input, one bending everything at the start and one finding
        // the road prepared. The vertices are compared without tolerance, so both ways have to do
        // the same arithmetic.
        var (roadVertices, tunnelVertices, duration) = Bent(roadLength, endLen, ahead: null);
        var (aheadRoad, aheadTunnels, aheadDuration) = Bent(roadLength, endLen, ahead: endLen);

        Assert.Equal(roadVertices, aheadRoad);
        Assert.Equal(tunnelVertices.Length, aheadTunnels.Length);
        for (var i = 0; i < tunnelVertices.Length; i++)
        {
            Assert.Equal(tunnelVertices[i], aheadTunnels[i]);
        }

        Assert.Equal(duration, aheadDuration);

        // The road takes the worker's mesh itself, and takes it once.
        using var run = new SceneryHost(SceneryHost.StraightRoad(roadLength), endLen);
        BentAhead(run.Road, endLen);
        // Held before the build, because the build empties the static slot. The same reference
        // then proves that the mesh was taken over and not bent again.
        var bent = CarRoadManager.PreparedRoadMesh;
        Assert.NotNull(bent);
        Assert.Same(bent, run.BuildScenery().Road.spline_Mesh!.Result);
        Assert.Null(CarRoadManager.PreparedRoadMesh);
    }

    [Fact]
    public void A_road_bent_ahead_for_another_finish_is_left_and_the_run_bends_its_own()
    {
        using var run = new SceneryHost(SceneryHost.StraightRoad(10_400f), 6080f);
        // A finish at 1000 would end the road at 2200 and allow one tunnel, the one at 770. The
        // 7280 and the five tunnels below can therefore come only from the run's own finish of
        // 6080.
        BentAhead(run.Road, 1000f);
        var stale = CarRoadManager.PreparedRoadMesh;

        var road = run.BuildScenery().Road;

        Assert.NotSame(stale, road.spline_Mesh!.Result);
        Assert.Equal(7280f, road.spline_Mesh.Result!.Bounds.Max.Z, 1);
        Assert.Equal(5, road.tunnels.Count);
    }

    // Waited for, not awaited: an await would come back on the world's queue, which only the
    // host's frames run.
    private static void BentAhead(Spline road, float endLen)
    {
        // Prepare does its bending off the test's thread, so blocking here does not hold it up.
        // The 30 s limit turns a hang into a failed test.
        var bending = CarRoadManager.Prepare(road, endLen, SceneryTemplates.RoadMesh, SceneryTemplates.TunnelMesh);
        Assert.True(SpinWait.SpinUntil(() => bending.IsCompleted, TimeSpan.FromSeconds(30)), "the road was not bent in 30 s");
    }

    // The road's and each tunnel's vertices as a run's start bends them, with the loading
    // screen's bending for a finish at ahead first when there is one.
    private static (Vector3[] Road, Vector3[][] Tunnels, float Duration) Bent(float roadLength, float endLen, float? ahead)
    {
        using var run = new SceneryHost(SceneryHost.StraightRoad(roadLength), endLen);
        // The preparation has to come before BuildScenery, which looks for a prepared mesh while
        // it builds. A null leaves the whole bending to the run.
        if (ahead is { } finish)
        {
            BentAhead(run.Road, finish);
        }

        var road = run.BuildScenery().Road;
        var tunnels = road.tunnels.Select(t => t.GetComponent<SplineMesh>()!.Result!.Vertices).ToArray();
        return (road.spline_Mesh!.Result!.Vertices, tunnels, road.duration);
    }

    [Fact]
    public void Without_a_level_spline_the_road_warns_and_the_scene_goes_on()
    {
        using var run = new SceneryHost();
        // Cleared after the host is set up and before the scenery is built, so the build itself
        // meets the missing spline. Half a second of driving then shows that the frames go on
        // without a road mesh.
        SceneryHost.Config.levelSpline = null;
        var scenery = run.BuildScenery();
        run.DriveFor(0.5);

        Assert.Null(scenery.Road.spline_Mesh);
        Assert.Empty(scenery.Road.tunnels);
        // The text looked for is the part of the log message that says there is no level spline.
        Assert.Contains(run.Host.Logs.Entries, e => e.Text.Contains("没有关卡样条", StringComparison.Ordinal));
    }

    [Fact]
    public void Twelve_rows_stand_at_the_start_and_one_more_comes_each_frame_the_next_lies_under_420_ahead()
    {
        using var run = new SceneryHost();
        var buildings = run.BuildScenery().Buildings;

        // Rows are 42 apart, so twelve reach to 504; at four buildings a row that makes 48.
        Assert.Equal(12 * 42f, buildings.len_create_next);
        Assert.Equal(48, SceneryHost.Buildings(buildings).Count(b => b.ActiveSelf));

        // Spares of both kinds wait in the pool, so a row with more of one kind than came back copies none.
        var pool = ObjectPool.Instance!.pool;
        Assert.True(pool[buildings.lightBuild!.Name + "(Clone)"].Count > 0);
        Assert.True(pool[buildings.nolightBuild!.Name + "(Clone)"].Count > pool[buildings.lightBuild!.Name + "(Clone)"].Count);

        // 504 - 84 is exactly 420, which is not under 420, so no row comes. At 84.5 the gap is
        // 419.5 and one row moves the end to 546.
        run.SendDistance(84f);
        Assert.Equal(504f, buildings.len_create_next);

        run.SendDistance(84.5f);
        Assert.Equal(546f, buildings.len_create_next);
        Assert.Equal(52, SceneryHost.Buildings(buildings).Count(b => b.ActiveSelf));

        // Far behind, the rows still come one at a time.
        run.SendDistance(2000f);
        // The rows end 1454 behind the car here, yet one call adds a single row: 546 + 42 = 588.
        Assert.Equal(588f, buildings.len_create_next);
    }

    [Fact]
    public void Each_row_puts_a_near_and_a_far_building_on_each_side_turned_upright_and_sized_by_kind()
    {
        using var run = new SceneryHost(LevelRoad(), seed: 4);
        var buildings = run.BuildScenery().Buildings;
        var lit = 0;
        var all = SceneryHost.Buildings(buildings).ToList();
        for (var row = 0; row < 12; row++)
        {
            // Relies on the order of creation: near left, far left, near right, far right, then
            // the next row. The near pair stands at row * 42 along the road and the far pair 12
            // further on.
            var four = all.Skip(row * 4).Take(4).ToList();
            var s = row * 42f;
            for (var side = 0; side < 2; side++)
            {
                var near = four[side * 2];
                var farOne = four[(side * 2) + 1];
                var sign = side == 0 ? -1f : 1f;
                var nearSample = run.Road.EvaluateByDistance(s);
                var farSample = run.Road.EvaluateByDistance(s + 12f);
                // Measured sideways from the road's centre at the building's own distance, with
                // the sign turned so that outward is positive on both sides.
                var o = sign * (near.Transform.Position.X - nearSample.Position.X);
                var o2 = sign * (farOne.Transform.Position.X - farSample.Position.X);
                Assert.Equal(nearSample.Position.Z, near.Transform.Position.Z, 3);
                Assert.Equal(farSample.Position.Z, farOne.Transform.Position.Z, 3);
                Assert.InRange(o, 10f - 1e-3f, 19f + 1e-3f);
                Assert.Equal(MathF.Round(o), o, 3);
                var nearFactor = Factor(near, buildings);
                // The far building keeps clear of the near one by four times the near one's size
                // factor, and stays within 10 of it. With the near one 12 out at factor 1.5, the
                // far one lies between 18 and 22.
                Assert.InRange(o2, (4f * nearFactor) + o - 1e-3f, o + 10f + 1e-3f);
                foreach (var b in (SceneObject[])[near, farOne])
                {
                    var h = b.Transform.Position.Y;
                    Assert.Equal(MathF.Round(h), h);
                    Assert.InRange(h, -10f, 9f);
                    Assert.InRange(Factor(b, buildings), 0.8f - 1e-4f, 2f + 1e-4f);
                    Assert.True(Vector3.Dot(b.Transform.TransformDirection(Vector3.UnitZ), Vector3.UnitY) > 0.95f, "a building's model z is its height");
                    lit += b.Name.StartsWith("lightBuild", StringComparison.Ordinal) ? 1 : 0;
                }
            }
        }

        // Counts the lit kind among the 48 buildings. The wide range leaves room for the random
        // draw but fails if one kind takes over.
        Assert.InRange(lit, 2, 20);
    }

    [Fact]
    public void Placed_buildings_show_windows_to_the_camera_and_the_road_and_none_on_their_backs()
    {
        using var run = new SceneryHost(LevelRoad(), seed: 4);
        var buildings = run.BuildScenery().Buildings;
        foreach (var b in SceneryHost.Buildings(buildings).Take(8))
        {
            var body = b.FindChild("body")!;
            var mesh = body.GetComponent<MeshRenderer>()!.Mesh!;
            var facing = new List<Vector3>();
            // Submesh 0 is the wall; 1 and 2 hold the lit and the dark windows. The normals are
            // turned into world space because the building is rotated when it is placed.
            for (var submesh = 1; submesh <= 2; submesh++)
            {
                foreach (var i in mesh.GetIndices(submesh))
                {
                    facing.Add(Vector3.Normalize(body.Transform.TransformDirection(mesh.Normals[i])));
                }
            }

            // The camera looks along +z and never turns: a window facing +z would never be seen.
            Assert.DoesNotContain(facing, n => n.Z > 0.5f);
            Assert.Contains(facing, n => n.Z < -0.5f);
            // A building at x = -15 gives +1, so a window facing +x counts as facing the road; one
            // at x = 15 gives -1.
            var towardRoad = -MathF.Sign(b.Transform.Position.X);
            Assert.Contains(facing, n => n.X * towardRoad > 0.5f);
        }
    }

    [Fact]
    public void Far_off_buildings_keep_their_walls_and_lit_windows_and_leave_out_only_the_dark_ones()
    {
        using var run = new SceneryHost(LevelRoad(), seed: 4);
        var buildings = run.BuildScenery().Buildings;
        foreach (var b in SceneryHost.Buildings(buildings).Take(4))
        {
            var body = b.FindChild("body")!.GetComponent<MeshRenderer>()!;
            Assert.Equal(SceneryTemplates.DarkWindowsTo, body.FarFrom);
            // FarSubMeshes splits the materials: those before it are still drawn beyond FarFrom
            // and those after it are left out. The order of the submeshes therefore matters, with
            // the dark windows last.
            Assert.Equal(["building wall", "lit window"], body.SharedMaterials.Take(body.FarSubMeshes).Select(m => m.Name));
            Assert.Equal(["dark window"], body.SharedMaterials.Skip(body.FarSubMeshes).Select(m => m.Name));
        }
    }

    [Fact]
    public void A_building_higher_than_the_road_reaches_25_below_the_road_through_its_first_child()
    {
        using var run = new SceneryHost(seed: 9);
        var buildings = run.BuildScenery().Buildings;

        var raised = SceneryHost.Buildings(buildings).Where(b => b.Transform.Position.Y > 0f).ToList();
        Assert.NotEmpty(raised);
        foreach (var b in raised)
        {
            // The model's z is its height, so stretching the first child along z reaches
            // downwards: a building at y = 5 gets 5 + 25 = 30.
            Assert.Equal(new Vector3(1f, 1f, b.Transform.Position.Y + 25f), b.Transform.GetChild(0).LocalScale);
        }
    }

    [Fact]
    public void A_building_exactly_40_behind_stays_and_one_further_back_goes_to_the_pool_to_come_back_in_a_later_row()
    {
        using var run = new SceneryHost();
        var buildings = run.BuildScenery().Buildings;
        var first = SceneryHost.Buildings(buildings).First();
        var z = first.Transform.Position.Z;
        // Taken while the building still listens, to show afterwards that going to the pool ends
        // its listening.
        var listeners = EventCenter.ListenerCount(EventEnum.BuildZChange);

        run.SendZ(z + 40f);
        Assert.True(first.ActiveSelf);

        run.SendZ(z + 40.01f);
        Assert.False(first.ActiveSelf);
        Assert.False(first.GetComponent<BuildPoolTool>()!.isCount);
        // The pool's lists are keyed by the copy's own name, so a building has to keep that name
        // for its list to be found again.
        Assert.Contains(first, SceneryHost.Pool.pool[first.Name]);

        // The pooled building hears nothing more.
        Assert.True(EventCenter.ListenerCount(EventEnum.BuildZChange) < listeners);

        // Rows go on until one draws the pooled building's kind: it is taken, not copied anew.
        var count = SceneryHost.Buildings(buildings).Count();
        // Each turn moves 42 on, which is one row. Which kind a row draws is random, so the number
        // of turns is not fixed; the 5000 limit ends the loop if the building is not drawn.
        var d = 100f;
        while (!first.ActiveSelf && d < 5000f)
        {
            run.SendDistance(d += 42f);
        }

        Assert.True(first.ActiveSelf);
        Assert.True(first.GetComponent<BuildPoolTool>()!.isCount);
        Assert.True(first.Transform.Position.Z > z + 400f);
        Assert.Equal(first.Name, first.Name.StartsWith("lightBuild", StringComparison.Ordinal) ? "lightBuild(Clone)" : "nolightBuild(Clone)");
        // Four new copies for each row would reach this bound, so staying below it shows that rows
        // were filled from the pool.
        Assert.True(SceneryHost.Buildings(buildings).Count() < count + (4 * ((d - 100f) / 42f)));
    }

    [Fact]
    public void Driving_on_keeps_buildings_from_40_behind_to_ten_rows_ahead_and_recycles_them()
    {
        using var run = new SceneryHost(LevelRoad());
        var buildings = run.BuildScenery().Buildings;

        for (var second = 0; second < 60; second++)
        {
            run.DriveFor(1.0);
            var carZ = run.Car.Transform.Position.Z;
            var live = SceneryHost.Buildings(buildings).Where(b => b.ActiveSelf).ToList();

            // Recycling is heard every 2 s, so a building may be up to 100 further behind by then.
            Assert.All(live, b => Assert.InRange(b.Transform.Position.Z, carZ - 40f - (2f * SceneryHost.Speed) - 2f, carZ + 480f));
            // One row of slack on the 420, since a frame may end before the row it calls for has
            // been added.
            Assert.True(buildings.len_create_next - run.Distance >= 420f - 42f, $"rows end at {buildings.len_create_next}, the car is at {run.Distance}");
        }

        // 60 s is 72 rows of four; the pool keeps the number of copies to a fraction of that.
        Assert.True(SceneryHost.Buildings(buildings).Count() < 140, $"{SceneryHost.Buildings(buildings).Count()} buildings made");
    }

    [Fact]
    public void Streaming_allocates_nothing_a_frame_beyond_the_bus_listing_of_buildings_that_come_and_go()
    {
        using var run = new SceneryHost(LevelRoad());
        var buildings = run.BuildScenery().Buildings;

        // Warm up until the pools hold all that the drive needs.
        run.DriveFor(40.0);
        // Compared again after the measured frames: an equal number means that no building was
        // copied in them.
        var made = SceneryHost.Buildings(buildings).Count();
        long quiet = 0, busy = 0;
        var busyFrames = 0;
        for (var frame = 0; frame < 600; frame++)
        {
            var rows = buildings.len_create_next;
            var listeners = EventCenter.ListenerCount(EventEnum.BuildZChange);
            // Counts this thread's allocations, and the readings stand close around Drive so that
            // the test's own work stays out.
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Drive();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // A quiet frame is one in which neither the rows nor the number of listeners changed.
            // Both are compared because a new row and a recycled building can cancel out in the
            // listener count, but the row's end has moved all the same.
            if (rows == buildings.len_create_next && listeners == EventCenter.ListenerCount(EventEnum.BuildZChange))
            {
                quiet += allocated;
            }
            else
            {
                busy += allocated;
                busyFrames++;
            }
        }

        Assert.Equal(0, quiet);
        Assert.Equal(made, SceneryHost.Buildings(buildings).Count());

        // A building that comes or goes is listed anew by the bus, a copy of its listener list;
        // a row of four and a recycle pass stay within a few kilobytes.
        Assert.True(busy < busyFrames * 6000L, $"{busyFrames} frames with buildings coming or going allocated {busy} bytes");
    }

    /// <summary>
    /// Gives the size factor a building was placed with, by dividing its x scale by that of its
    /// kind's template: a scale of 3 on a template of 2 is 1.5. The prefix test tells the kinds
    /// apart because "nolightBuild(Clone)" does not begin with "lightBuild".
    /// </summary>
    private static float Factor(SceneObject building, BuildingManager manager)
    {
        var kind = building.Name.StartsWith("lightBuild", StringComparison.Ordinal) ? manager.oldLightBuildScale : manager.oldnoLightBuildScale;
        return building.Transform.LocalScale.X / kind.X;
    }

    /// <summary>
    /// Builds on a new level object at each call, so hosts do not share a spline, and with the same
    /// argument, so the tests that use it ask for the same road.
    /// </summary>
    private static Spline LevelRoad() => Tavrune.Game.Content.LevelSplineGenerator.Build(new SceneObject("level"), 3);
}

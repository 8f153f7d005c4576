/*
 * Tests the scenery that keeps up with the car: two kinds of tile chain, a pair of floors and a
 * backdrop, then the assembled scenery. Each test sets up a SceneryHost, moves the car or camera,
 * and steps the headless clock before looking at positions. MoveCarTo only sets the car's position
 * and sends no event, so tiles and floors move when their own once-a-second check finds the car
 * far enough ahead. The RunFor spans in a test add up, so changing one shifts the later ones
 * against those checks.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;

namespace Tavrune.Game.Tests.Run;

public sealed class SceneryDressingTests
{
    public static TheoryData<string> Chains => new() { nameof(MapCreate), nameof(MapMove) };

    [Theory]
    [MemberData(nameof(Chains))]
    public void The_back_tile_leapfrogs_to_the_front_once_a_second_keeping_its_x_and_y(string kind)
    {
        using var run = new SceneryHost();
        var (chain, tiles) = Chain(kind, run);
        var n = tiles.Length;
        Assert.Equal(kind == nameof(MapCreate) ? 6 : 5, chain.chekPlayers.Count);

        // The first tile ends at z 100: the car must be more than 10 past it.
        run.MoveCarTo(110f);
        // Stops at 1.2 s, just after the check at 1 s. At z 110 the car is exactly 10 past the
        // tile's end, which is not yet enough.
        run.Host.RunFor(1.2);
        Assert.Equal(0f, tiles[0].Position.Z);

        run.MoveCarTo(110.5f);
        // Takes the clock to 1.7 s, between two checks, so nothing moves although the car is now
        // far enough; the next 0.55 s crosses the check at 2 s.
        run.Host.RunFor(0.5);
        Assert.Equal(0f, tiles[0].Position.Z);
        run.Host.RunFor(0.55);
        Assert.Equal(new Vector3(0f, 0f, n * 100f), tiles[0].Position);
        Assert.Equal(1, chain.nowIndex);

        // Far ahead, still one tile a second, each to the front of the one moved before.
        run.MoveCarTo(5000f);
        run.Host.RunFor(1.0);
        Assert.Equal(new Vector3(3f, -1f, (n + 1) * 100f), tiles[1].Position);
        // Tile 2 ends at 300, far behind the car at 5000, yet stays: one check moves one tile.
        Assert.Equal(200f, tiles[2].Position.Z);
        for (var i = 0; i < n; i++)
        {
            run.Host.RunFor(1.0);
        }

        // By now n + 2 moves have each pushed the front end 100 on from n * 100. With six tiles
        // that is z 1400, or 14 lengths.
        Assert.Equal((2 * n) + 2, chain.creatPoints.Max(p => p.Z) / 100f, 3);
        Assert.All(tiles.Select((t, i) => (t, i)), x => Assert.Equal(new Vector2(3f * x.i, -x.i), new Vector2(x.t.Position.X, x.t.Position.Y)));

        // After the finish line the tiles stay.
        chain.isMove = false;
        var frozen = tiles.Select(t => t.Position).ToArray();
        run.MoveCarTo(90_000f);
        // Three seconds span several checks, so with isMove still true a car this far ahead would
        // have moved tiles.
        run.Host.RunFor(3.0);
        Assert.Equal(frozen, tiles.Select(t => t.Position).ToArray());
    }

    [Fact]
    public void The_floor_behind_jumps_two_lengths_ahead_once_the_car_is_20_past_the_current_one()
    {
        using var run = new SceneryHost();
        var holder = new SceneObject("SecondMapManager");
        var floors = new Transform[2];
        for (var i = 0; i < 2; i++)
        {
            var floor = new SceneObject("floor" + (i + 1), holder.Transform);
            floor.Transform.Position = new Vector3(0f, -15f, -i * 300f);
            var plain = new SceneObject("plain", floor.Transform);
            // The mesh is 300 long, equal to the spacing of the floors, so the two lie end to end.
            plain.Transform.LocalScale = new Vector3(50f, 1f, 300f);
            var renderer = plain.AddComponent<MeshRenderer>();
            renderer.Mesh = MeshFactory.UnitCube;
            floors[i] = floor.Transform;
        }

        var manager = holder.AddComponent<SecondMapManager>();
        run.MoveCarTo(20f);
        run.Host.RunFor(1.05);
        Assert.Equal(300f, manager.floor_len, 3);
        Assert.True(manager.isone);
        Assert.Equal(-300f, floors[1].Position.Z);

        // Half a unit past the limit, floor 1 goes from -300 to 300, two lengths on. It is then
        // the current floor, isone turns false, and the next limit becomes 300 + 20.
        run.MoveCarTo(20.5f);
        run.Host.RunFor(1.0);
        Assert.Equal(300f, floors[1].Position.Z, 3);
        Assert.False(manager.isone);

        run.MoveCarTo(320.5f);
        run.Host.RunFor(1.0);
        Assert.Equal(600f, floors[0].Position.Z, 3);
        Assert.True(manager.isone);
        Assert.Equal(-15f, floors[0].Position.Y);
    }

    [Fact]
    public void The_backdrop_keeps_its_distance_along_z_to_the_camera_and_its_own_x_and_y()
    {
        using var run = new SceneryHost();
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 8f, -17f);
        var backdrop = new SceneObject("far");
        backdrop.Transform.Position = new Vector3(5f, -3f, 543f);
        backdrop.AddComponent<far>();
        // The backdrop has to meet the camera at its first place, 543 - (-17) = 560 behind it in
        // z, before the camera moves; 1000 + 560 then gives the 1560 below.
        run.Host.Step();

        camera.Transform.Position = new Vector3(2f, 20f, 1000f);
        run.Host.Step();

        Assert.Equal(new Vector3(5f, -3f, 1560f), backdrop.Transform.Position);
    }

    [Fact]
    public void The_run_scenery_holds_a_moon_the_background_bump_can_pulse()
    {
        using var run = new SceneryHost();
        var scenery = run.BuildScenery();

        Assert.Equal("yue", scenery.Moon.SceneObject.Name);
        Assert.Same(scenery.Backdrop.Transform, scenery.Moon.Parent);
        Assert.NotNull(scenery.Moon.SceneObject.GetComponent<MeshRenderer>());
        Assert.Equal(MapCreate.mapNum, scenery.Ground.chekPlayers.Count);
        Assert.Equal(MapMove.mapNum, scenery.Skyline.chekPlayers.Count);
    }

    /// <summary>Tiles 100 long from z 0, tile i at x 3i and y -i (none two alike), with their ends marked.</summary>
    private static (MapLeapfrog Chain, Transform[] Tiles) Chain(string kind, SceneryHost run)
    {
        var holder = new SceneObject(kind);
        // The holder stays inactive until the tiles, their end marks and the chain component are
        // all in place.
        holder.SetActive(false);
        var count = kind == nameof(MapCreate) ? MapCreate.mapNum : MapMove.mapNum;

        // A spare child past the chain's count is not part of it.
        var tiles = new Transform[count + 1];
        for (var i = 0; i <= count; i++)
        {
            var tile = new SceneObject("tile " + i, holder.Transform);
            tile.Transform.Position = new Vector3(3f * i, -i, i * 100f);
            // Puts the end of tile i at z (i + 1) * 100, so tile 0 ends at 100, the point the
            // car's lead is measured from.
            new SceneObject("CreatePoint", tile.Transform).Transform.LocalPosition = new Vector3(0f, 0f, 100f);
            tiles[i] = tile.Transform;
        }

        MapLeapfrog chain = kind == nameof(MapCreate) ? holder.AddComponent<MapCreate>() : holder.AddComponent<MapMove>();
        holder.SetActive(true);
        _ = run;
        // The spare is cut off here, so the caller's tile count equals the chain's mapNum.
        return (chain, tiles[..count]);
    }
}

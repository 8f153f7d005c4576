/*
 * Tests `ShakePosition` by recording an object's position frame by frame and checking properties
 * of the recorded path. Most tests go through the `Shake` helper, which seeds the shared
 * generator, shakes a new object for one second and returns 40 positions. The replay test keeps
 * one tween instead, and measures offsets from wherever the object stands. Because directions are
 * random, the tests check repeatability, bounds, spread and changes of side rather than exact
 * positions on the way.
 */
using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;
using Tavrune.Engine.Tweens;

namespace Tavrune.Engine.Tests.Tweens;

public sealed class ShakeTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Runs one frame first, so a shake made in a test advances on the test's own first step.
    /// </summary>
    public ShakeTests() => host.Step();

    public void Dispose() => host.Dispose();

    /// <summary>The local positions of a fresh object shaken from (1, 2, 3), frame by frame, with the generator seeded first.</summary>
    private List<Vector3> Shake(int seed, Vector3 strength, float randomness = 90f, bool fadeOut = true)
    {
        // Seeding must come before the shake is made and played, or the path would depend on
        // random numbers drawn earlier.
        Rng.Seed(seed);
        var t = new SceneObject("camera shake").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.ShakePosition(1f, strength, vibrato: 20, randomness, fadeOut);
        var path = new List<Vector3>();
        // 40 frames of 1/40 s cover the 1 s duration, so the last entry is the resting position.
        for (var i = 0; i < 40; i++)
        {
            host.Step(1f / 40f);
            path.Add(t.LocalPosition);
        }

        return path;
    }

    [Fact]
    public void A_seeded_shake_repeats_exactly_and_another_seed_shakes_otherwise()
    {
        var strength = new Vector3(1, 1, 0);
        // Each call shakes a new object from the same origin, and the lists compare element by
        // element, so only the seed can make the paths differ.
        Assert.Equal(Shake(7, strength), Shake(7, strength));
        Assert.NotEqual(Shake(7, strength), Shake(8, strength));
    }

    [Fact]
    public void A_kept_shake_replayed_shakes_anew_from_where_it_stands_within_its_strength_and_allocates_nothing()
    {
        Rng.Seed(5);
        var t = new SceneObject("icon").Transform;
        var shake = t.ShakePosition(0.5f, new Vector3(1, 1, 0), vibrato: 20).KeepWhenDone();
        // Plays the full 0.5 s in 20 frames and records offsets from the given point, which makes
        // runs from different places comparable.
        List<Vector3> Play(Vector3 from)
        {
            var path = new List<Vector3>();
            for (var i = 0; i < 20; i++)
            {
                host.Step(1f / 40f);
                path.Add(t.LocalPosition - from);
            }

            return path;
        }

        var first = Play(Vector3.Zero);
        Assert.Equal(Vector3.Zero, t.LocalPosition);

        var from = new Vector3(4, 0, 0);
        t.LocalPosition = from;
        // Only `Replay` may stand between the two readings, since anything else allocating on this
        // thread would be counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        shake.Replay();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var second = Play(from);

        Assert.Equal(0, allocated);
        Assert.Equal(from, t.LocalPosition);
        // The generator is not seeded again between the plays, so the second continues with new
        // random numbers.
        Assert.NotEqual(first, second);
        Assert.All(second, o => Assert.True(MathF.Abs(o.X) <= 1f + 1e-4f && MathF.Abs(o.Y) <= 1f + 1e-4f && o.Z == 0f, $"{o} strays"));
    }

    /// <summary>
    /// The zeros matter: an axis of strength 0 may stray by no more than the 1e-4 rounding margin.
    /// For strength (1, 1, 1), of length 1.73, some point must lie farther than 0.52 from the
    /// origin.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.5f, 0f, 2f)]
    [InlineData(1f, 1f, 1f)]
    public void A_shake_keeps_within_its_strength_moves_only_its_axes_and_ends_where_it_began(float x, float y, float z)
    {
        var strength = new Vector3(x, y, z);
        var path = Shake(3, strength);

        var origin = new Vector3(1, 2, 3);
        Assert.Equal(origin, path[^1]);
        foreach (var p in path)
        {
            var offset = Vector3.Abs(p - origin);
            Assert.True(offset.X <= x + 1e-4f && offset.Y <= y + 1e-4f && offset.Z <= z + 1e-4f, $"{p} strays past {strength}");
        }

        // The shaking axes really move.
        Assert.Contains(path, p => Vector3.Distance(p, origin) > 0.3f * strength.Length());
    }

    [Fact]
    public void A_fading_shake_settles_and_a_steady_one_swings_as_wide_at_the_end()
    {
        // The largest Y distance from the resting height of 2 over entries `from` up to but not
        // including `to`.
        static float Spread(List<Vector3> path, int from, int to) =>
            path.Skip(from).Take(to - from).Max(p => MathF.Abs(p.Y - 2f));

        var fading = Shake(5, new Vector3(0, 1, 0));
        var steady = Shake(5, new Vector3(0, 1, 0), fadeOut: false);

        // Entries 0 to 7 cover 0.025 to 0.2 s, and entries 24 to 30 cover 0.625 to 0.775 s. The
        // late window stops short of the end, where even a steady shake comes back to rest.
        Assert.True(Spread(fading, 24, 31) < 0.5f * Spread(fading, 0, 8));
        Assert.True(Spread(steady, 24, 31) > 0.8f);
    }

    [Fact]
    public void Without_randomness_a_one_axis_shake_swings_from_side_to_side()
    {
        var path = Shake(11, new Vector3(0, 1, 0), randomness: 0f, fadeOut: false);

        // 20 turns a second seen 40 times a second: the offset keeps changing side.
        var signs = path.Take(32).Select(p => MathF.Sign(p.Y - 2f)).Where(s => s != 0).ToList();
        // Compares each side with the next. The 32 entries span 0.8 s, or 16 turns, which gives at
        // least 15 changes. Zeros were dropped above because passing through the centre would
        // count as two changes.
        var changes = signs.Zip(signs.Skip(1), (a, b) => a != b).Count(c => c);
        Assert.True(changes >= 15, $"only {changes} changes of side");
    }
}

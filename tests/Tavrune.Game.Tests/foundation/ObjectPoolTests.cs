/*
 * Checks how ObjectPool stores scene objects under their name and hands them back in the order
 * they were put in. Each test runs on its own HeadlessHost, disposed afterwards. Tests put and
 * take objects, and in between clear the pool, destroy objects or change scenes, to see what must
 * no longer come out.
 */
using Tavrune.Engine.Core;
using Tavrune.Engine.Hosting;

namespace Tavrune.Game.Tests.Foundation;

public sealed class ObjectPoolTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time
    /// ObjectPool.Instance is read.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly ObjectPool pool;

    public ObjectPoolTests()
    {
        pool = ObjectPool.Instance!;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The objects share one name, so they all wait in the same line of the pool.
    /// </summary>
    private static SceneObject Light() => new("light(Clone)");

    [Fact]
    public void Objects_come_back_first_in_first_out_under_their_name()
    {
        var a = Light();
        var b = Light();
        pool.PutInPool(a);
        pool.PutInPool(b);

        Assert.False(a.ActiveSelf);
        Assert.Same(a, pool.GetInPool("light(Clone)"));
        Assert.Same(b, pool.GetInPool("light(Clone)"));
        Assert.Null(pool.GetInPool("light(Clone)"));
        Assert.Null(pool.GetInPool("never(Clone)"));
        // Taking an object out leaves it inactive; the caller has to switch it on.
        Assert.False(a.ActiveSelf);
    }

    [Fact]
    public void Puts_and_gets_interleaved_as_in_a_run_keep_first_in_first_out()
    {
        var lights = Enumerable.Range(0, 6).Select(_ => Light()).ToArray();
        var handedOut = new List<SceneObject?>();
        pool.PutInPool(lights[0]);
        pool.PutInPool(lights[1]);
        pool.PutInPool(lights[2]);
        handedOut.Add(pool.GetInPool("light(Clone)"));
        handedOut.Add(pool.GetInPool("light(Clone)"));
        pool.PutInPool(lights[3]);
        pool.PutInPool(lights[4]);
        // Three puts and two gets leave lights[2] waiting. lights[0] was taken out before, so it
        // may go in again, behind 3 and 4, and the five gets below give 2, 3, 4, 0, 5.
        pool.PutInPool(lights[0]);
        pool.PutInPool(lights[5]);
        for (var i = 0; i < 5; i++)
        {
            handedOut.Add(pool.GetInPool("light(Clone)"));
        }

        Assert.Equal([lights[0], lights[1], lights[2], lights[3], lights[4], lights[0], lights[5]], handedOut);
        Assert.Null(pool.GetInPool("light(Clone)"));
    }

    [Fact]
    public void A_second_put_without_a_get_is_ignored_and_a_taken_object_can_go_back()
    {
        var a = Light();
        pool.PutInPool(a);
        pool.PutInPool(a);
        Assert.Single(pool.pool["light(Clone)"]);

        Assert.Same(a, pool.GetInPool("light(Clone)"));
        // The get must reset IsPut, or the object would still count as pooled when it is put back.
        Assert.False(a.GetComponent<ObjPoolCheck>()!.IsPut);
        a.SetActive(true);
        pool.PutInPool(a);
        Assert.Same(a, pool.GetInPool("light(Clone)"));
    }

    [Fact]
    public void After_clearing_nothing_is_handed_out_and_a_forgotten_object_is_not_taken_back()
    {
        var a = Light();
        pool.PutInPool(a);
        pool.ClearPool();

        Assert.Null(pool.GetInPool("light(Clone)"));
        // The object was in the pool when it was cleared and was never taken out, so this put must
        // not bring it back.
        pool.PutInPool(a);
        Assert.Null(pool.GetInPool("light(Clone)"));
        Assert.False(a.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_object_is_never_handed_out_nor_put_in()
    {
        Scenes.Register("pool-game", () => { });
        Scenes.Register("pool-hall", () => { });
        host.Boot("pool-game");
        var fromGame = Light();
        var survivor = Light();
        // Keeps this object alive through the scene change, while fromGame ends with its scene.
        Scenes.KeepAcrossLoads(survivor);
        pool.PutInPool(fromGame);
        pool.PutInPool(survivor);

        // The game scene ends without the pool being cleared (the back button to the hall).
        Scenes.Load("pool-hall");
        host.Step();

        // fromGame was put in first, so the get has to pass over the destroyed object to reach
        // survivor.
        Assert.Same(survivor, pool.GetInPool("light(Clone)"));
        Assert.Null(pool.GetInPool("light(Clone)"));

        var dead = Light();
        EngineObject.Destroy(dead);
        // Tried both right after Destroy and again after a step, because neither moment may let
        // the object in.
        pool.PutInPool(dead);
        host.Step();
        pool.PutInPool(dead);
        Assert.Null(pool.GetInPool("light(Clone)"));
    }
}

/*
 * Pins when a Quorv action holder forgets its action: Invoke(true) drops it, Invoke(false) keeps
 * it for the next call, and an action may assign its own successor while it runs.
 */
using Quorv;

namespace Tavrune.Game.Tests.Platform;

public sealed class OneShotHolderTests
{
    [Fact]
    public void Invoked_with_clear_a_holder_fires_once_and_without_it_every_time()
    {
        var runs = new List<string>();
        var kept = new Quorv.ActionHandler(() => runs.Add("kept"));
        var once = new Quorv.ActionHandler<string>(text => runs.Add("once " + text));

        kept.Invoke(false);
        kept.Invoke(false);
        once.Invoke("a", true);
        once.Invoke("b", true);
        kept.Clear();
        kept.Invoke(true);

        Assert.Equal(["kept", "kept", "once a"], runs);
    }

    [Fact]
    public void An_action_that_sets_the_next_action_keeps_it()
    {
        var runs = new List<string>();
        var holder = new Quorv.ActionHandler(null);
        // A holder that cleared itself after running the action would wipe the successor set here,
        // and "second" would be missing.
        holder.Complete = () =>
        {
            runs.Add("first");
            holder.Complete = () => runs.Add("second");
        };

        holder.Invoke(true);
        holder.Invoke(true);
        holder.Invoke(true);

        Assert.Equal(["first", "second"], runs);
    }
}

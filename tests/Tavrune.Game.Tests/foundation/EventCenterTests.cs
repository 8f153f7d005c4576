/*
 * Sets out the rules of the event hub, which keeps listeners under an enum key and calls them with
 * one payload. The hub is static, so the constructor and Dispose clear it around each test and no
 * listener leaks into the next. Listener objects write their name and payload to one shared list,
 * which the tests compare with the exact order of calls expected. Several tests change the
 * registrations or dispatch again from inside a running dispatch, which must keep to the listeners
 * it began with.
 */
namespace Tavrune.Game.Tests.Foundation;

public sealed class EventCenterTests : IDisposable
{
    /// <summary>
    /// Every Listener holds this same list, so clearing it in the middle of a test starts the
    /// record afresh for all of them.
    /// </summary>
    private readonly List<string> calls = [];

    public EventCenterTests() => EventCenter.Clear();

    public void Dispose() => EventCenter.Clear();

    /// <summary>An owner whose handlers are methods, so listeners built apart compare equal.</summary>
    private sealed class Listener(string name, List<string> calls)
    {
        /// <summary>
        /// Runs after the call has been recorded, so a listener's own entry comes before those of
        /// any dispatch it starts here. A null payload is recorded as nothing, giving "A:".
        /// </summary>
        public Action<object?>? DuringCall;

        public void Handle(object? payload)
        {
            calls.Add($"{name}:{payload}");
            DuringCall?.Invoke(payload);
        }

        public void Throw(object? payload)
        {
            // Recorded before the throw, so the list shows that this listener was reached.
            calls.Add($"{name}:throws");
            throw new InvalidOperationException("listener failed");
        }
    }

    [Theory]
    [InlineData(EventEnum.OpenTop)]
    [InlineData(EventEnum.FpsControl)]
    [InlineData(EventEnum.OnYincMs)]
    [InlineData(EventEnum.CloseWheel)]
    public void Dispatching_a_key_nobody_listens_to_does_nothing(EventEnum key)
    {
        EventCenter.Dispatch(key, null);
        // Dispatching must not create an entry for the key. This differs from a key whose
        // listeners were all removed, which keeps an empty one.
        Assert.False(EventCenter.HasEntry(key));
    }

    [Fact]
    public void Listeners_run_in_registration_order_and_removal_leaves_an_empty_entry()
    {
        var a = new Listener("A", calls);
        var b = new Listener("B", calls);
        EventCenter.AddListener(EventEnum.ZChange, a.Handle);
        EventCenter.AddListener(EventEnum.ZChange, b.Handle);

        EventCenter.Dispatch(EventEnum.ZChange, 1.5f);
        EventCenter.RemoveListener(EventEnum.ZChange, a.Handle);
        EventCenter.Dispatch(EventEnum.ZChange, 2f);
        EventCenter.RemoveListener(EventEnum.ZChange, b.Handle);
        EventCenter.Dispatch(EventEnum.ZChange, 3f);

        Assert.Equal(["A:1.5", "B:1.5", "B:2"], calls);
        Assert.True(EventCenter.HasEntry(EventEnum.ZChange));
        Assert.Equal(0, EventCenter.ListenerCount(EventEnum.ZChange));
    }

    [Fact]
    public void A_listener_added_twice_is_called_twice_and_one_removal_with_a_fresh_delegate_leaves_one()
    {
        var a = new Listener("A", calls);
        EventCenter.AddListener(EventEnum.HPUI, a.Handle);
        EventCenter.AddListener(EventEnum.HPUI, a.Handle);
        EventCenter.Dispatch(EventEnum.HPUI, -1);
        Assert.Equal(["A:-1", "A:-1"], calls);

        // A newly built delegate of the same owner and handler is the same listener.
        EventCenter.RemoveListener(EventEnum.HPUI, new Action<object?>(a.Handle));
        calls.Clear();
        EventCenter.Dispatch(EventEnum.HPUI, 0);
        Assert.Equal(["A:0"], calls);
    }

    [Fact]
    public void Removal_takes_the_last_added_equal_listener()
    {
        var a = new Listener("A", calls);
        var b = new Listener("B", calls);
        EventCenter.AddListener(EventEnum.OpenMusic, a.Handle);
        EventCenter.AddListener(EventEnum.OpenMusic, b.Handle);
        EventCenter.AddListener(EventEnum.OpenMusic, a.Handle);

        // From A, B, A, taking the last A leaves A, B; taking the first would leave B, A, so the
        // order of calls shows which one went.
        EventCenter.RemoveListener(EventEnum.OpenMusic, a.Handle);
        EventCenter.Dispatch(EventEnum.OpenMusic, null);

        Assert.Equal(["A:", "B:"], calls);
    }

    [Fact]
    public void A_dispatch_works_on_the_listeners_as_they_stood_when_it_began()
    {
        var a = new Listener("A", calls);
        var b = new Listener("B", calls);
        var late = new Listener("late", calls);
        // During the first dispatch A removes itself and B and adds a third listener. B must still
        // receive 1, and the newcomer must receive 2 but not 1.
        a.DuringCall = _ =>
        {
            EventCenter.RemoveListener(EventEnum.RoleLen, a.Handle);
            EventCenter.RemoveListener(EventEnum.RoleLen, b.Handle);
            EventCenter.AddListener(EventEnum.RoleLen, late.Handle);
        };
        EventCenter.AddListener(EventEnum.RoleLen, a.Handle);
        EventCenter.AddListener(EventEnum.RoleLen, b.Handle);

        EventCenter.Dispatch(EventEnum.RoleLen, 1);
        EventCenter.Dispatch(EventEnum.RoleLen, 2);

        Assert.Equal(["A:1", "B:1", "late:2"], calls);
    }

    [Fact]
    public void Lists_changed_inside_nested_dispatches_keep_each_dispatch_on_its_own_listeners()
    {
        // Forty listeners, so the list outgrows its first array while dispatches read it; each
        // round's outer listener drops the oldest and adds one, and the inner dispatch does the
        // same, so both levels change a list another level is reading.
        var all = Enumerable.Range(0, 60).Select(i => new Listener($"L{i}", calls)).ToList();
        // A plain copy of what the hub should hold, oldest first, changed in step with it and used
        // to work out the expected calls.
        var model = new List<Listener>();
        foreach (var one in all.Take(40))
        {
            EventCenter.AddListener(EventEnum.ZChange, one.Handle);
            model.Add(one);
        }

        // The index of the next unused listener. Forty of the sixty are registered, and the two
        // rounds of change use L40 and L41.
        var next = 40;
        void Churn()
        {
            EventCenter.RemoveListener(EventEnum.ZChange, model[0].Handle);
            model.RemoveAt(0);
            EventCenter.AddListener(EventEnum.ZChange, all[next].Handle);
            model.Add(all[next++]);
        }

        // L0 reacts to payload 1 and L1 to payload 2. The first change removes L0 before the inner
        // dispatch starts, so L0 is not called with 2; by then L1 is the oldest and its change
        // removes L1 itself.
        var outer = model[0];
        outer.DuringCall = p =>
        {
            if (p is 1)
            {
                Churn();
                EventCenter.Dispatch(EventEnum.ZChange, 2);
            }
        };
        var inner = model[1];
        inner.DuringCall = p =>
        {
            if (p is 2)
            {
                Churn();
            }
        };

        // A copy is needed because the model itself changes during the dispatch. This one stays L0
        // to L39, and the list after the first change is L1 to L40.
        var before = model.Select(l => l).ToList();
        EventCenter.Dispatch(EventEnum.ZChange, 1);
        var afterOuterChange = before.Skip(1).Append(all[40]).ToList();

        // The inner dispatch ran on the list as the outer listener left it; the outer went on with its own.
        var expected = new List<string> { "L0:1" };
        expected.AddRange(afterOuterChange.Select(l => $"{Name(l)}:2"));
        expected.AddRange(before.Skip(1).Select(l => $"{Name(l)}:1"));
        Assert.Equal(expected, calls);

        calls.Clear();
        EventCenter.Dispatch(EventEnum.ZChange, 3);
        // Both changes have now taken effect, so a new dispatch reaches L2 to L41, again forty
        // listeners.
        Assert.Equal(model.Select(l => $"{Name(l)}:3"), calls);
        Assert.Equal(40, EventCenter.ListenerCount(EventEnum.ZChange));

        string Name(Listener l) => $"L{all.IndexOf(l)}";
    }

    [Fact]
    public void Dispatches_nest_also_on_the_same_key()
    {
        var a = new Listener("A", calls);
        a.DuringCall = p =>
        {
            // The test for 1 stops the nesting after one level; without it, each call would
            // dispatch again without end.
            if (p is 1)
            {
                EventCenter.Dispatch(EventEnum.OpenUiPage, 2);
            }
        };
        EventCenter.AddListener(EventEnum.OpenUiPage, a.Handle);

        EventCenter.Dispatch(EventEnum.OpenUiPage, 1);

        Assert.Equal(["A:1", "A:2"], calls);
    }

    [Fact]
    public void An_exception_ends_the_dispatch_and_reaches_the_caller()
    {
        var a = new Listener("A", calls);
        var b = new Listener("B", calls);
        var c = new Listener("C", calls);
        EventCenter.AddListener(EventEnum.LoadHall, a.Handle);
        EventCenter.AddListener(EventEnum.LoadHall, b.Throw);
        EventCenter.AddListener(EventEnum.LoadHall, c.Handle);

        // The listener's exception must arrive unwrapped, with its own type and message. C was
        // added after the one that throws and must not be called.
        var error = Assert.Throws<InvalidOperationException>(() => EventCenter.Dispatch(EventEnum.LoadHall, null));

        Assert.Equal("listener failed", error.Message);
        Assert.Equal(["A:", "B:throws"], calls);
    }

    [Fact]
    public void The_keys_keep_their_values()
    {
        // Adding or removing a member changes the count, and the values at the start, inside and
        // at the end catch a shift in the numbering.
        Assert.Equal(49, Enum.GetValues<EventEnum>().Length);
        Assert.Equal(0, (int)EventEnum.LoadHall);
        Assert.Equal(14, (int)EventEnum.ZChange);
        Assert.Equal(48, (int)EventEnum.FpsCalculate);
    }
}

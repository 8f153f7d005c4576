public class LinqSwitchCase<T>
{
    private readonly T value;
    private readonly List<Func<T, bool>> predicates = [];
    private readonly List<Action<T>> actions = [];

    public LinqSwitchCase(T value)
    {
        this.value = value;
    }

    public LinqSwitchCase<T> Case(Func<T, bool> predicate, Action<T> action)
    {
        predicates.Add(predicate);
        actions.Add(action);
        return this;
    }

    public LinqSwitchCase<T> Case(T equalTo, Action<T> action) =>
        Case(candidate => EqualityComparer<T>.Default.Equals(candidate, equalTo), action);

    // Go-through runs every matching case in order and then the default, like a switch whose
    // cases all fall through; without it the first match ends the switch.
    public void Execute(Action<T>? defaultAction, bool isGoThrough = false)
    {
        for (int i = 0; i < predicates.Count; i++)
        {
            if (!predicates[i](value))
            {
                continue;
            }

            actions[i](value);
            if (!isGoThrough)
            {
                return;
            }
        }

        defaultAction?.Invoke(value);
    }

    public void Execute(bool isGoThrough = false, Action<T>? defaultAction = null) =>
        Execute(defaultAction, isGoThrough);
}

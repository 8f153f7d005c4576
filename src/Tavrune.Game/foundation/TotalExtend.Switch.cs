public static partial class TotalExtend
{
    /// <summary>
    /// The first case is registered only when both predicate and action are given; otherwise the
    /// returned chain starts without one.
    /// </summary>
    public static LinqSwitchCase<T> SwitchCase<T>(
        this T value, Func<T, bool>? predicate = null, Action<T>? action = null)
    {
        var cases = new LinqSwitchCase<T>(value);
        if (predicate is not null && action is not null)
        {
            cases.Case(predicate, action);
        }

        return cases;
    }

    /// <summary>
    /// A null equalTo or action registers nothing, and the caller still gets a chain.
    /// </summary>
    public static LinqSwitchCase<T> SwitchCase<T>(this T value, T equalTo, Action<T>? action)
    {
        var cases = new LinqSwitchCase<T>(value);
        if (equalTo is not null && action is not null)
        {
            cases.Case(equalTo, action);
        }

        return cases;
    }
}

public static partial class TotalExtend
{
    /// <summary>
    /// Returns the same collection, not a copy, so chained calls keep changing the caller's own
    /// object.
    /// </summary>
    public static ICollection<T> LinqAdd<T>(this ICollection<T> collection, T item)
    {
        collection.Add(item);
        return collection;
    }

    public static ICollection<T> LinqClear<T>(this ICollection<T> collection)
    {
        collection.Clear();
        return collection;
    }
}

using Xunit.Sdk;

namespace Tavrune.Game.Tests.Platform;

/// <summary>
/// An analytics call a test expects: the event name and the pairs it must carry (others may be
/// there too), values compared with their types, so 1 and "1" differ as they would in the event
/// JSON. Kind and dialect are checked only when given.
/// </summary>
internal sealed record Dot(string Event, params (string Key, object? Value)[] Pairs)
{
    public DotCallKind? Kind { get; init; }

    public DotType? Dialect { get; init; }

    public bool Matches(DotCall call) =>
        call.EventName == Event
        && (Kind is null || call.Kind == Kind)
        && (Dialect is null || call.Dialect == Dialect)
        && Pairs.All(p => call.Has(p.Key, p.Value));

    public override string ToString() =>
        $"{Kind?.ToString() ?? "any"} {Event} {{{string.Join(", ", Pairs.Select(p => $"{p.Key}={p.Value}"))}}}"
        + (Dialect is null ? "" : $" ({Dialect})");
}

/// <summary>Assertions over what the game reported through <see cref="ZuAdsManager"/> since the last clear.</summary>
internal static class DotCalls
{
    /// <summary>Every recorded call that matches, oldest first.</summary>
    public static IReadOnlyList<DotCall> All(Dot expected) => ZuAdsManager.Calls.Where(expected.Matches).ToList();

    /// <summary>The one recorded call that matches; fails, listing what was recorded, on none or several.</summary>
    public static DotCall Single(Dot expected)
    {
        var found = All(expected);
        if (found.Count != 1)
        {
            throw new XunitException($"expected one call {expected}, found {found.Count}\n{Listing()}");
        }

        return found[0];
    }

    public static void None(Dot unexpected)
    {
        var found = All(unexpected);
        if (found.Count != 0)
        {
            throw new XunitException($"expected no call {unexpected}, found {found.Count}\n{Listing()}");
        }
    }

    /// <summary>Each expected call is matched by a recorded call later than the one matching the expectation before it.</summary>
    public static IReadOnlyList<DotCall> InOrder(params Dot[] expected)
    {
        var calls = ZuAdsManager.Calls;
        var matched = new List<DotCall>();
        var next = 0;
        foreach (var dot in expected)
        {
            while (next < calls.Count && !dot.Matches(calls[next]))
            {
                next++;
            }

            if (next == calls.Count)
            {
                throw new XunitException($"expected call {matched.Count + 1} of {expected.Length} in order, {dot}, not found\n{Listing()}");
            }

            matched.Add(calls[next++]);
        }

        return matched;
    }

    /// <summary>What was recorded, one call a line, for failure messages.</summary>
    public static string Listing()
    {
        var calls = ZuAdsManager.Calls;
        var dropped = ZuAdsManager.DroppedCalls;
        var head = $"recorded {calls.Count} call(s)" + (dropped > 0 ? $" after {dropped} older ones made way" : "") + ":";
        return string.Join("\n  ", calls.Select(c => c.ToString()).Prepend(head));
    }
}

using System.Globalization;
using System.Text;

/// <summary>Which send operation of <see cref="ZuAdsManager"/> a call went through.</summary>
public enum DotCallKind
{
    /// <summary>A single-field event (text, int or float value).</summary>
    DotEvent,

    /// <summary>A multi-key event.</summary>
    DoEventMultiple,

    /// <summary>User properties, alternating keys and values.</summary>
    SetUserProperty,

    /// <summary>An interstitial asked for at a place; the place is the event name.</summary>
    ShowInters,
}

/// <summary>
/// One call a screen made on the analytics wrapper, as it was made: the operation, the dialect the
/// wrapper was set to at that moment, the event name, and the alternating keys and values (one
/// field and its value for a single-field event). The values keep their run-time types, as the
/// event JSON would type them.
/// </summary>
public sealed class DotCall
{
    private readonly object?[] keyValues;

    public DotCall(DotCallKind kind, DotType dialect, string? eventName, object?[]? keyValues)
    {
        Kind = kind;
        Dialect = dialect;
        EventName = eventName ?? "";

        // A copy, so a caller that reuses its array does not rewrite what was reported.
        this.keyValues = keyValues is null ? [] : (object?[])keyValues.Clone();
    }

    public DotCallKind Kind { get; }

    public DotType Dialect { get; }

    public string EventName { get; }

    /// <summary>The keys and values as passed, unpaired or null ones included.</summary>
    public IReadOnlyList<object?> KeyValues => keyValues;

    /// <summary>The field of a single-field event; the first key of the others.</summary>
    public string? Field => keyValues.Length > 0 ? KeyText(keyValues[0]) : null;

    /// <summary>The value of a single-field event; the first value of the others.</summary>
    public object? Value => keyValues.Length > 1 ? keyValues[1] : null;

    /// <summary>
    /// The value under <paramref name="key"/> as the event JSON would hold it: keys compared as
    /// text, a later equal key replacing the earlier value, an unpaired last key ignored.
    /// </summary>
    public bool TryGetValue(string key, out object? value)
    {
        var found = false;
        value = null;
        for (var i = 0; i + 1 < keyValues.Length; i += 2)
        {
            if (KeyText(keyValues[i]) == key)
            {
                value = keyValues[i + 1];
                found = true;
            }
        }

        return found;
    }

    /// <summary>True when <paramref name="key"/> holds a value equal to <paramref name="expected"/> and of its type.</summary>
    public bool Has(string key, object? expected) => TryGetValue(key, out var value) && Equals(value, expected);

    /// <summary>For failure messages: DoEventMultiple level {level_status=胜利, level_name=EN101} (vantor).</summary>
    public override string ToString()
    {
        var text = new StringBuilder().Append(Kind).Append(' ').Append(EventName).Append(" {");
        for (var i = 0; i < keyValues.Length; i++)
        {
            text.Append(i == 0 ? "" : i % 2 == 0 ? ", " : "=").Append(ValueText(keyValues[i]));
        }

        return text.Append("} (").Append(Dialect).Append(')').ToString();
    }

    private static string? KeyText(object? key) => key is null ? null : Convert.ToString(key, CultureInfo.InvariantCulture);

    private static string ValueText(object? value) => value switch
    {
        null => "null",
        string s => s,
        float f => f.ToString("R", CultureInfo.InvariantCulture) + "f",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}

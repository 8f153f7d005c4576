using System.Globalization;
using System.Text;

namespace Quorv;

/// <summary>
/// A JSON object of an analytics report. Keys keep the position they were first set at; setting
/// one again replaces its value in place. Values are texts, integers, reals, booleans, null or
/// nested objects.
/// </summary>
internal sealed class ReportJsonObject
{
    private readonly List<KeyValuePair<string, object?>> entries = [];

    public void Clear() => entries.Clear();

    public void Set(string key, string? value) => Put(key, value);

    public void Set(string key, long value) => Put(key, value);

    public void Set(string key, double value) => Put(key, value);

    public void Set(string key, bool value) => Put(key, value);

    public void Set(string key, ReportJsonObject value) => Put(key, value);

    /// <summary>The object as compact JSON in the host's form (see <see cref="ReportJsonWriter"/>).</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        ReportJsonWriter.WriteObject(sb, this);
        return sb.ToString();
    }

    internal IReadOnlyList<KeyValuePair<string, object?>> Entries => entries;

    /// <summary>Sets a value already of a kind the writer knows (text, long, double, bool, object or null).</summary>
    internal void Put(string key, object? value)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].Key == key)
            {
                entries[i] = new(key, value);
                return;
            }
        }

        entries.Add(new(key, value));
    }
}

/// <summary>
/// Writes report JSON as the hosts expect it: no white space, only printable ASCII on the wire
/// (everything else as upper-case \u escapes), numbers in the invariant culture.
/// </summary>
internal static class ReportJsonWriter
{
    private const string HexDigits = "0123456789ABCDEF";

    public static void WriteObject(StringBuilder sb, ReportJsonObject obj)
    {
        sb.Append('{');
        var first = true;
        foreach (var (key, value) in obj.Entries)
        {
            if (!first)
            {
                sb.Append(',');
            }

            first = false;
            WriteString(sb, key);
            sb.Append(':');
            WriteValue(sb, value);
        }

        sb.Append('}');
    }

    public static void WriteString(StringBuilder sb, string text)
    {
        sb.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\b':
                    sb.Append("\\b");
                    break;
                case '\f':
                    sb.Append("\\f");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case >= ' ' and <= '~':
                    sb.Append(c);
                    break;
                default:
                    // One escape per UTF-16 unit, so a surrogate pair becomes two, as JSON wants.
                    sb.Append("\\u")
                        .Append(HexDigits[(c >> 12) & 0xF])
                        .Append(HexDigits[(c >> 8) & 0xF])
                        .Append(HexDigits[(c >> 4) & 0xF])
                        .Append(HexDigits[c & 0xF]);
                    break;
            }
        }

        sb.Append('"');
    }

    private static void WriteValue(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            case string text:
                WriteString(sb, text);
                break;
            case long integer:
                sb.Append(integer.ToString(CultureInfo.InvariantCulture));
                break;
            case double real:
                WriteReal(sb, real);
                break;
            case bool flag:
                sb.Append(flag ? "true" : "false");
                break;
            case ReportJsonObject obj:
                WriteObject(sb, obj);
                break;
            default:
                throw new InvalidOperationException("report JSON holds a " + value.GetType().Name);
        }
    }

    private static void WriteReal(StringBuilder sb, double real)
    {
        if (!double.IsFinite(real))
        {
            // JSON has no such numbers; a text keeps the event readable instead of breaking it.
            WriteString(sb, real.ToString(CultureInfo.InvariantCulture));
            return;
        }

        var text = real.ToString("R", CultureInfo.InvariantCulture);
        sb.Append(text);

        // A real stays a real on the wire (2.0, not 2), so the host types the field the same way
        // whatever value it carries.
        if (text.AsSpan().IndexOfAny('.', 'E') < 0)
        {
            sb.Append(".0");
        }
    }
}

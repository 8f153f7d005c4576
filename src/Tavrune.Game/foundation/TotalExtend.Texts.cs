using System.Globalization;

public static partial class TotalExtend
{
    private const decimal BytesPerKB = 1024m;
    private const decimal BytesPerMB = 1048576m;

    public static string ToKB(this long bytes) => SizeText(bytes, BytesPerKB, " KB");

    public static string ToMBString(this long bytes) => SizeText(bytes, BytesPerMB, " MB");

    public static float ToMBFloat(this long bytes) => (float)RoundedSize(bytes, BytesPerMB);

    public static string AutoConvertB(this long bytes)
    {
        string digits = bytes.ToString(CultureInfo.InvariantCulture);
        if (digits.Length < 4)
        {
            return digits + " B";
        }

        return digits.Length < 7 ? bytes.ToKB() : bytes.ToMBString();
    }

    public static int ToMS(this int[]? parts) =>
        parts is { Length: 3 } ? (parts[0] * 60000) + (parts[1] * 1000) + parts[2] : -1;

    public static int ToS(this int[]? parts) =>
        parts is { Length: 3 } ? (parts[0] * 60) + parts[1] : -1;

    // decimal, not double: 1000 / 1024 must round to 0.977 exactly as written, and halves go to
    // the even neighbour without binary noise deciding which side they fall.
    private static decimal RoundedSize(long bytes, decimal unit) =>
        Math.Round(bytes / unit, 3, MidpointRounding.ToEven);

    // "0.###" drops trailing zeros; the sizes appear in logs and analytics, so never a decimal comma.
    private static string SizeText(long bytes, decimal unit, string suffix) =>
        RoundedSize(bytes, unit).ToString("0.###", CultureInfo.InvariantCulture) + suffix;
}

using System.Globalization;
using Tavrune.Engine.Mathematics;

public static partial class TotalExtend
{
    private static Color colorWhiteAlpha0;
    private static bool isColorInit;

    public static Color Color_White_alpha_0
    {
        get
        {
            if (!isColorInit)
            {
                colorWhiteAlpha0 = new Color(1f, 1f, 1f, 0f);
                isColorInit = true;
            }

            return colorWhiteAlpha0;
        }
    }

    // Channels are clamped before they become digits: tints may overshoot [0, 1], and an
    // unclamped 1.2 would write three digits and break the six-digit form.
    public static string ToHex(this Color color) =>
        string.Create(
            CultureInfo.InvariantCulture,
            $"#{ChannelByte(color.R):X2}{ChannelByte(color.G):X2}{ChannelByte(color.B):X2}");

    /// <returns>false, with <paramref name="color"/> left at default, when the text is not RRGGBB or RRGGBBAA.</returns>
    public static bool HexToColor(this string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        string digits = text.Replace("0x", string.Empty, StringComparison.Ordinal)
            .Replace("#", string.Empty, StringComparison.Ordinal);
        if (digits.Length != 6 && digits.Length != 8)
        {
            return false;
        }

        byte a = 255;
        if (!TryHexByte(digits, 0, out byte r)
            || !TryHexByte(digits, 2, out byte g)
            || !TryHexByte(digits, 4, out byte b)
            || (digits.Length == 8 && !TryHexByte(digits, 6, out a)))
        {
            return false;
        }

        color = Color.FromBytes(r, g, b, a);
        return true;
    }

    public static Color HexToColor(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!HexToColor(text, out Color color))
        {
            throw new FormatException($"not a colour in RRGGBB or RRGGBBAA hex: \"{text}\"");
        }

        return color;
    }

    private static int ChannelByte(float channel) =>
        (int)Math.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.ToEven);

    // Hex digits only: the looser hex style would also let blanks through.
    private static bool TryHexByte(string digits, int start, out byte value) =>
        byte.TryParse(
            digits.AsSpan(start, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
}

using System.Globalization;

/// <summary>
/// The texts of the numbers 0 to a bound, each with a fixed head and tail ("+25", "x12"), made
/// all at once ahead of a run so the hit texts a run shows change without a new string a hit.
/// A number outside the bound is formatted as it comes.
/// </summary>
public sealed class NumberTexts(string head, string tail)
{
    private string[] texts = [];

    /// <summary>The bare numbers, shared: a hit's points travel to the display as their text.</summary>
    public static NumberTexts Plain { get; } = new(string.Empty, string.Empty);

    public string Head { get; } = head;

    public string Tail { get; } = tail;

    /// <summary>How many numbers, from 0, have their text made.</summary>
    public int Count => texts.Length;

    /// <summary>Makes the texts of 0 to <paramref name="last"/> that are not made yet.</summary>
    public void Prepare(int last)
    {
        var have = texts.Length;
        if (last < have)
        {
            return;
        }

        Array.Resize(ref texts, last + 1);
        for (var n = have; n <= last; n++)
        {
            texts[n] = Format(n);
        }
    }

    /// <summary>The text of <paramref name="n"/>, from the made ones when it is among them.</summary>
    public string Of(int n) => n >= 0 && n < texts.Length ? texts[n] : Format(n);

    private string Format(int n) => string.Create(CultureInfo.InvariantCulture, $"{Head}{n}{Tail}");
}

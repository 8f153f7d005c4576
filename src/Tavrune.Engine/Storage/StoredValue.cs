namespace Tavrune.Engine.Storage;

/// <summary>The type of a stored value; also the first byte of an encrypted entry's plaintext.</summary>
internal enum ValueKind : byte
{
    Int = 1,
    Float = 2,
    Text = 3,
}

/// <summary>One plain stored value with its type.</summary>
internal readonly struct StoredValue
{
    private StoredValue(ValueKind kind, int intValue, float floatValue, string? text)
    {
        Kind = kind;
        Int = intValue;
        Float = floatValue;
        Text = text;
    }

    public ValueKind Kind { get; }

    public int Int { get; }

    public float Float { get; }

    public string? Text { get; }

    public static StoredValue OfInt(int value) => new(ValueKind.Int, value, 0f, null);

    public static StoredValue OfFloat(float value) => new(ValueKind.Float, 0, value, null);

    public static StoredValue OfText(string value) => new(ValueKind.Text, 0, 0f, value);

    // Bitwise for floats: 0 and -0 are different values to store, and NaN equals itself.
    public bool SameAs(StoredValue other) =>
        Kind == other.Kind
        && Int == other.Int
        && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
        && string.Equals(Text, other.Text, StringComparison.Ordinal);
}

/// <summary>
/// The changes made since a point in time, as the state they leave: a deleted entry maps to
/// null, and <see cref="ClearAll"/> means everything before the entries listed here went.
/// </summary>
/// <remarks>
/// A frame's changes collect in one of these, so a key set a hundred times in a frame costs one
/// entry, and handing a frame to the writer is a swap of two of these rather than a copy of the
/// whole store.
/// </remarks>
internal sealed class ChangeBatch
{
    public bool ClearAll { get; private set; }

    public Dictionary<string, StoredValue?> Plain { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string?> Encrypted { get; } = new(StringComparer.Ordinal);

    public bool IsEmpty => !ClearAll && Plain.Count == 0 && Encrypted.Count == 0;

    /// <summary>Everything went: what was listed before no longer matters.</summary>
    public void MarkCleared()
    {
        Plain.Clear();
        Encrypted.Clear();
        ClearAll = true;
    }

    public void Clear()
    {
        Plain.Clear();
        Encrypted.Clear();
        ClearAll = false;
    }

    /// <summary>Adds these later changes to <paramref name="target"/>, so that it holds both.</summary>
    public void MergeInto(ChangeBatch target)
    {
        if (ClearAll)
        {
            target.MarkCleared();
        }

        foreach (var (name, value) in Plain)
        {
            target.Plain[name] = value;
        }

        foreach (var (name, blob) in Encrypted)
        {
            target.Encrypted[name] = blob;
        }
    }

    /// <summary>Brings a full copy of the state up to date with these changes.</summary>
    public void ApplyTo(Dictionary<string, StoredValue> plain, Dictionary<string, string> encrypted)
    {
        if (ClearAll)
        {
            plain.Clear();
            encrypted.Clear();
        }

        foreach (var (name, value) in Plain)
        {
            if (value is { } v)
            {
                plain[name] = v;
            }
            else
            {
                plain.Remove(name);
            }
        }

        foreach (var (name, blob) in Encrypted)
        {
            if (blob is not null)
            {
                encrypted[name] = blob;
            }
            else
            {
                encrypted.Remove(name);
            }
        }
    }
}

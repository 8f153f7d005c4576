using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.Storage;

/// <summary>
/// The stored settings: a key-value store of ints, floats and texts kept in
/// folder/settings.json, with an encrypting layer (AES-GCM) for entries the player should not
/// edit by hand.
/// </summary>
/// <remarks>
/// <para>
/// Set and Delete calls only mark the store dirty; the engine calls <see cref="FlushIfDirty"/> at
/// the end of every frame, so every change is on disk by the end of its frame, in one atomic write
/// however many keys changed. A failed write keeps the old file whole, is logged, and is retried
/// the next frame; it never throws into the game.
/// </para>
/// <para>
/// Encrypted entries are stored under the HMAC-SHA256 of their key name, so neither the name nor
/// the value can be read from the file; the value is base64 of nonce|ciphertext|tag, with the key
/// name as associated data so an entry cannot be moved to another name. Anything that does not
/// decrypt reads as absent.
/// </para>
/// <para>The store belongs to the main thread and takes no locks.</para>
/// </remarks>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";

    internal const int FormatVersion = 1;
    internal const string CorruptSuffix = ".corrupt";

    private const int NonceSize = 12;
    private const int TagSize = 16;

    // A failing disk would otherwise log an error every frame; the first failure and then one
    // line every ten seconds or so (at 60 frames a second) says as much.
    private const int FailureLogInterval = 600;

    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string? filePath;
    private readonly Dictionary<string, StoredValue> entries = new(StringComparer.Ordinal);

    // Storage name (hex HMAC of the key name) to base64 of nonce|ciphertext|tag. Entries written
    // under another key stay here untouched and are written back, so a key mix-up loses nothing.
    private readonly Dictionary<string, string> encrypted = new(StringComparer.Ordinal);

    // Key name to storage name; depends on the key only, so it never goes stale.
    private readonly Dictionary<string, string> storageNames = new(StringComparer.Ordinal);

    // Key name to decrypted value; null marks an entry that did not decrypt (already warned about).
    private readonly Dictionary<string, StoredValue?> decrypted = new(StringComparer.Ordinal);

    private readonly AesGcm cipher;
    private readonly byte[] nameKey;
    private bool disposed;
    private int failedWrites;

    /// <summary>
    /// Test seam: the rename step of a save (temp file, destination), returning true when the
    /// temp file now stands at the destination. Null means a plain rename over the old file.
    /// </summary>
    internal Func<string, string, bool>? ReplaceFile;

    /// <summary>Opens the store of <paramref name="folder"/>, loading folder/settings.json if present.</summary>
    public SettingsStore(string folder, SettingsKey key)
        : this(key, System.IO.Path.Combine(System.IO.Path.GetFullPath(CheckFolder(folder)), FileName))
    {
    }

    private SettingsStore(SettingsKey key, string? filePath)
    {
        ArgumentNullException.ThrowIfNull(key);
        this.filePath = filePath;
        cipher = new AesGcm(key.Bytes, TagSize);

        // A separate key for the name hashes, so the AES key is only ever used by AES.
        nameKey = HKDF.Expand(HashAlgorithmName.SHA256, key.Bytes.ToArray(), 32, "tavrune stored settings: entry names"u8.ToArray());
        if (filePath is not null)
        {
            Load(filePath);
        }
    }

    /// <summary>True when there are changes not yet on disk.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>The settings file, or null for an in-memory store.</summary>
    internal string? FilePath => filePath;

    /// <summary>A store that never touches the disk (the headless host's default).</summary>
    public static SettingsStore InMemory(SettingsKey? key = null) => new(key ?? SettingsKey.Random(), null);

    public int GetInt(string key, int defaultValue = 0) =>
        TryGetPlain(key, ValueKind.Int, out var value) ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGetPlain(key, ValueKind.Float, out var value) ? value.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGetPlain(key, ValueKind.Text, out var value) ? value.Text! : defaultValue;

    public void SetInt(string key, int value) => SetPlain(key, StoredValue.OfInt(value));

    public void SetFloat(string key, float value) => SetPlain(key, StoredValue.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        SetPlain(key, StoredValue.OfText(value));
    }

    /// <summary>Whether a plain entry of any type exists under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        CheckUse(key);
        return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        CheckUse(key);
        if (entries.Remove(key))
        {
            IsDirty = true;
        }
    }

    /// <summary>Removes every entry, plain and encrypted.</summary>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (entries.Count > 0 || encrypted.Count > 0)
        {
            IsDirty = true;
        }

        entries.Clear();
        encrypted.Clear();
        decrypted.Clear();
    }

    public int GetEncryptedInt(string key, int defaultValue = 0) =>
        TryGetEncrypted(key, ValueKind.Int, out var value) ? value.Int : defaultValue;

    public void SetEncryptedInt(string key, int value) => SetEncrypted(key, StoredValue.OfInt(value));

    public float GetEncryptedFloat(string key, float defaultValue = 0f) =>
        TryGetEncrypted(key, ValueKind.Float, out var value) ? value.Float : defaultValue;

    public void SetEncryptedFloat(string key, float value) => SetEncrypted(key, StoredValue.OfFloat(value));

    public string GetEncryptedString(string key, string defaultValue = "") =>
        TryGetEncrypted(key, ValueKind.Text, out var value) ? value.Text! : defaultValue;

    public void SetEncryptedString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        SetEncrypted(key, StoredValue.OfText(value));
    }

    /// <summary>Whether a readable encrypted entry exists; a tampered one does not count.</summary>
    public bool HasEncryptedKey(string key) => ReadEncrypted(key) is not null;

    public void DeleteEncryptedKey(string key)
    {
        CheckUse(key);
        decrypted.Remove(key);
        if (encrypted.Remove(StorageName(key)))
        {
            IsDirty = true;
        }
    }

    /// <summary>
    /// Writes the store now when it has changes, as one atomic write. A failure is logged, leaves
    /// the old file whole and the store dirty (so the next frame tries again), and is not thrown.
    /// </summary>
    public void Save()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!IsDirty)
        {
            return;
        }

        if (filePath is null)
        {
            IsDirty = false;
            return;
        }

        try
        {
            Files.WriteAtomic(filePath, Serialise().Span, ReplaceFile);
        }
        catch (Exception e)
        {
            failedWrites++;
            if (failedWrites == 1 || failedWrites % FailureLogInterval == 0)
            {
                Log.Error($"Could not save the stored settings to {filePath} ({e.GetType().Name}: {e.Message}); " +
                          $"the previous file is left as it was and the save is retried next frame (failed {failedWrites} time(s) in a row).");
            }

            return;
        }

        if (failedWrites > 0)
        {
            Log.Info($"Saved the stored settings to {filePath} after {failedWrites} failed attempt(s).");
            failedWrites = 0;
        }

        IsDirty = false;
    }

    /// <summary>Called by the engine at the end of every frame; the same as <see cref="Save"/>.</summary>
    public void FlushIfDirty()
    {
        if (!disposed)
        {
            Save();
        }
    }

    /// <summary>Writes any pending change, then forgets the key material.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        FlushIfDirty();
        disposed = true;
        cipher.Dispose();
        saveWriter?.Dispose();
        CryptographicOperations.ZeroMemory(nameKey);
    }

    private static string CheckFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        return folder;
    }

    private void CheckUse(string key)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(key);
    }

    private bool TryGetPlain(string key, ValueKind kind, out StoredValue value)
    {
        CheckUse(key);

        // As in the original engine: asking for another type than the one stored gives the default.
        return entries.TryGetValue(key, out value) && value.Kind == kind;
    }

    private void SetPlain(string key, StoredValue value)
    {
        CheckUse(key);

        // Games often store the same value every frame; that must not cost a disk write.
        if (entries.TryGetValue(key, out var old) && old.SameAs(value))
        {
            return;
        }

        entries[key] = value;
        IsDirty = true;
    }

    private bool TryGetEncrypted(string key, ValueKind kind, out StoredValue value)
    {
        var found = ReadEncrypted(key);
        value = found.GetValueOrDefault();
        return found is { } v && v.Kind == kind;
    }

    private StoredValue? ReadEncrypted(string key)
    {
        CheckUse(key);
        if (decrypted.TryGetValue(key, out var cached))
        {
            return cached;
        }

        if (!encrypted.TryGetValue(StorageName(key), out var blob))
        {
            return null;
        }

        var value = Decrypt(key, blob, out var problem);
        if (value is null)
        {
            Log.Warning($"The encrypted stored setting \"{key}\" could not be read ({problem}); it reads as absent.");
        }

        decrypted[key] = value;
        return value;
    }

    private void SetEncrypted(string key, StoredValue value)
    {
        CheckUse(key);
        if (ReadEncryptedQuietly(key) is { } old && old.SameAs(value))
        {
            return;
        }

        encrypted[StorageName(key)] = Encrypt(key, value);
        decrypted[key] = value;
        IsDirty = true;
    }

    // Overwriting a damaged entry is the normal way to heal it; no warning for looking first.
    private StoredValue? ReadEncryptedQuietly(string key)
    {
        if (decrypted.TryGetValue(key, out var cached))
        {
            return cached;
        }

        return encrypted.TryGetValue(StorageName(key), out var blob) ? Decrypt(key, blob, out _) : null;
    }

    private string StorageName(string key)
    {
        if (!storageNames.TryGetValue(key, out var name))
        {
            Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
            HMACSHA256.HashData(nameKey, Encoding.UTF8.GetBytes(key), mac);
            name = Convert.ToHexStringLower(mac);
            storageNames[key] = name;
        }

        return name;
    }

    private string Encrypt(string key, StoredValue value)
    {
        // The plaintext carries the type: one kind byte, then the value (little-endian numbers,
        // UTF-8 text).
        byte[] plaintext;
        switch (value.Kind)
        {
            case ValueKind.Int:
                plaintext = new byte[5];
                BinaryPrimitives.WriteInt32LittleEndian(plaintext.AsSpan(1), value.Int);
                break;
            case ValueKind.Float:
                plaintext = new byte[5];
                BinaryPrimitives.WriteSingleLittleEndian(plaintext.AsSpan(1), value.Float);
                break;
            default:
                plaintext = new byte[1 + Encoding.UTF8.GetByteCount(value.Text!)];
                Encoding.UTF8.GetBytes(value.Text!, plaintext.AsSpan(1));
                break;
        }

        plaintext[0] = (byte)value.Kind;
        var blob = new byte[NonceSize + plaintext.Length + TagSize];
        var nonce = blob.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        cipher.Encrypt(
            nonce,
            plaintext,
            blob.AsSpan(NonceSize, plaintext.Length),
            blob.AsSpan(NonceSize + plaintext.Length, TagSize),
            Encoding.UTF8.GetBytes(key));
        return Convert.ToBase64String(blob);
    }

    private StoredValue? Decrypt(string key, string text, out string problem)
    {
        byte[] blob;
        try
        {
            blob = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            problem = "not base64";
            return null;
        }

        var length = blob.Length - NonceSize - TagSize;
        if (length < 1)
        {
            problem = "too short";
            return null;
        }

        var plaintext = new byte[length];
        try
        {
            cipher.Decrypt(
                blob.AsSpan(0, NonceSize),
                blob.AsSpan(NonceSize, length),
                blob.AsSpan(NonceSize + length, TagSize),
                plaintext,
                Encoding.UTF8.GetBytes(key));
        }
        catch (CryptographicException)
        {
            problem = "it does not decrypt: tampered with or written under another key";
            return null;
        }

        var payload = plaintext.AsSpan(1);
        problem = "unknown value type";
        switch ((ValueKind)plaintext[0])
        {
            case ValueKind.Int when payload.Length == 4:
                return StoredValue.OfInt(BinaryPrimitives.ReadInt32LittleEndian(payload));
            case ValueKind.Float when payload.Length == 4:
                return StoredValue.OfFloat(BinaryPrimitives.ReadSingleLittleEndian(payload));
            case ValueKind.Text:
                try
                {
                    return StoredValue.OfText(strictUtf8.GetString(payload));
                }
                catch (DecoderFallbackException)
                {
                    problem = "text is not UTF-8";
                    return null;
                }

            default:
                return null;
        }
    }

    private void Load(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        byte[] content;
        try
        {
            content = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Moved aside like a damaged file: otherwise the next save would overwrite it unseen.
            KeepAside(path, $"it could not be read: {e.Message}");
            return;
        }

        var loadedEntries = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        var loadedEncrypted = new Dictionary<string, string>(StringComparer.Ordinal);
        var problem = Parse(content, loadedEntries, loadedEncrypted);
        if (problem is not null)
        {
            KeepAside(path, problem);
            return;
        }

        foreach (var (name, value) in loadedEntries)
        {
            entries[name] = value;
        }

        foreach (var (name, blob) in loadedEncrypted)
        {
            encrypted[name] = blob;
        }
    }

    /// <summary>Reads the file into the two maps; null when it is well formed, else what is wrong.</summary>
    private static string? Parse(ReadOnlyMemory<byte> content, Dictionary<string, StoredValue> plain, Dictionary<string, string> secret)
    {
        if (content.Span.StartsWith("\uFEFF"u8))
        {
            content = content[3..];
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(content);
        }
        catch (JsonException e)
        {
            return $"not JSON: {e.Message}";
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return "the top level is not an object";
            }

            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out var number))
            {
                return "no version number";
            }

            if (number != FormatVersion)
            {
                return $"version {number} is not the supported version {FormatVersion}";
            }

            if (!root.TryGetProperty("entries", out var entryList) || entryList.ValueKind != JsonValueKind.Object)
            {
                return "no \"entries\" object";
            }

            foreach (var member in entryList.EnumerateObject())
            {
                var value = ParseEntry(member.Value);
                if (value is null)
                {
                    return $"the entry \"{member.Name}\" is not a typed value";
                }

                plain[member.Name] = value.Value;
            }

            if (root.TryGetProperty("encrypted", out var secretList))
            {
                if (secretList.ValueKind != JsonValueKind.Object)
                {
                    return "\"encrypted\" is not an object";
                }

                foreach (var member in secretList.EnumerateObject())
                {
                    if (member.Value.ValueKind != JsonValueKind.String)
                    {
                        return "an encrypted entry is not a string";
                    }

                    secret[member.Name] = member.Value.GetString()!;
                }
            }
        }

        return null;
    }

    private static StoredValue? ParseEntry(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty("value", out var value))
        {
            return null;
        }

        switch (type.GetString())
        {
            case "int":
                return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? StoredValue.OfInt(i) : null;
            case "float":
                if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f))
                {
                    return StoredValue.OfFloat(f);
                }

                // JSON has no NaN or infinities, so those are written as text.
                return value.ValueKind == JsonValueKind.String && value.GetString() is "NaN" or "Infinity" or "-Infinity"
                    ? StoredValue.OfFloat(float.Parse(value.GetString()!, CultureInfo.InvariantCulture))
                    : null;
            case "text":
                return value.ValueKind == JsonValueKind.String ? StoredValue.OfText(value.GetString()!) : null;
            default:
                return null;
        }
    }

    /// <summary>Moves a damaged file to settings.json.corrupt, never over an earlier one.</summary>
    private static void KeepAside(string path, string problem)
    {
        var aside = path + CorruptSuffix;
        if (File.Exists(aside) || Directory.Exists(aside))
        {
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            aside = $"{path}{CorruptSuffix}-{stamp}";
            for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            {
                aside = $"{path}{CorruptSuffix}-{stamp}-{n}";
            }
        }

        try
        {
            File.Move(path, aside, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The stored settings file {path} is damaged ({problem}) and could not be kept aside ({e.Message}); " +
                      "starting from the defaults.");
            return;
        }

        Log.Error($"The stored settings file {path} is damaged ({problem}); kept it aside as {aside} and started from the defaults.");
    }

    // A long-played game holds thousands of keys and saves at the end of many frames: the buffer,
    // the writer and the sorted key lists are kept between saves instead of made anew each time.
    private readonly ArrayBufferWriter<byte> saveBuffer = new(64 * 1024);
    private readonly List<string> sortedNames = [];
    private Utf8JsonWriter? saveWriter;

    private static readonly JsonWriterOptions saveOptions = new()
    {
        Indented = true,
        NewLine = "\n",

        // The file is read by people, never embedded in a page: keep non-ASCII text as it is.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The file's bytes, valid until the next save.</summary>
    private ReadOnlyMemory<byte> Serialise()
    {
        var buffer = saveBuffer;
        buffer.ResetWrittenCount();
        var writer = saveWriter ??= new Utf8JsonWriter(buffer, saveOptions);
        writer.Reset(buffer);
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WriteStartObject("entries");
            foreach (var name in Sorted(entries.Keys))
            {
                var value = entries[name];
                writer.WriteStartObject(name);
                switch (value.Kind)
                {
                    case ValueKind.Int:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", value.Int);
                        break;
                    case ValueKind.Float:
                        writer.WriteString("type", "float");
                        if (float.IsFinite(value.Float))
                        {
                            writer.WriteNumber("value", value.Float);
                        }
                        else
                        {
                            writer.WriteString("value", value.Float.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                    default:
                        writer.WriteString("type", "text");
                        writer.WriteString("value", value.Text);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteStartObject("encrypted");
            foreach (var name in Sorted(encrypted.Keys))
            {
                writer.WriteString(name, encrypted[name]);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
            writer.Flush();
        }

        buffer.Write("\n"u8);
        return buffer.WrittenMemory;
    }

    private List<string> Sorted(IEnumerable<string> names)
    {
        sortedNames.Clear();
        sortedNames.AddRange(names);
        sortedNames.Sort(StringComparer.Ordinal);
        return sortedNames;
    }

    private enum ValueKind : byte
    {
        Int = 1,
        Float = 2,
        Text = 3,
    }

    private readonly struct StoredValue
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
}

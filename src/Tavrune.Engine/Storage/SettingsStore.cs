using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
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
/// Set and Delete calls change the state at once and note the change; the engine calls
/// <see cref="FlushIfDirty"/> at the end of every frame, which hands the frame's changes to the
/// store's background writer and returns. The writer writes the whole state in one atomic write
/// (temp file, flush to disk, rename) however many keys changed, and folds together what comes
/// while it writes. <see cref="Save"/> and <see cref="Dispose"/> wait until the file holds every
/// change. A failed write keeps the old file whole, is logged and retried; it never throws into
/// the game.
/// </para>
/// <para>
/// Encrypted entries are stored under the HMAC-SHA256 of their key name, so neither the name nor
/// the value can be read from the file; the value is base64 of nonce|ciphertext|tag, with the key
/// name as associated data so an entry cannot be moved to another name. Anything that does not
/// decrypt reads as absent.
/// </para>
/// <para>
/// The store belongs to the main thread; only the hand-over to the writer takes a lock. The file
/// is made 0600 in a folder made 0700, and temp files of writes that were cut short are removed
/// when the store opens.
/// </para>
/// </remarks>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";

    internal const int FormatVersion = 1;
    internal const string CorruptSuffix = ".corrupt";

    private const int NonceSize = 12;
    private const int TagSize = 16;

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

    // Null for an in-memory store.
    private readonly SettingsWriter? writer;

    // What changed since the last hand-over to the writer.
    private ChangeBatch frameChanges = new();
    private bool disposed;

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
            RemoveLeftovers(filePath);
            Load(filePath);
            writer = new SettingsWriter(filePath, entries, encrypted);
        }
    }

    /// <summary>True when there are changes not yet on disk (for an in-memory store: not yet flushed).</summary>
    public bool IsDirty => !frameChanges.IsEmpty || (writer?.HasUnwritten ?? false);

    /// <summary>
    /// Test seam: the rename step of a write (temp file, destination), run on the writer's
    /// thread, returning true when the temp file now stands at the destination. Null means a plain
    /// rename over the old file.
    /// </summary>
    internal Func<string, string, bool>? ReplaceFile
    {
        get => writer?.ReplaceFile;
        set
        {
            if (writer is not null)
            {
                writer.ReplaceFile = value;
            }
        }
    }

    /// <summary>Test seam: how long a failed write waits before the writer tries again on its own.</summary>
    internal TimeSpan RetryDelay
    {
        get => writer?.RetryDelay ?? TimeSpan.Zero;
        set
        {
            if (writer is not null)
            {
                writer.RetryDelay = value;
            }
        }
    }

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
            frameChanges.Plain[key] = null;
        }
    }

    /// <summary>Removes every entry, plain and encrypted.</summary>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (entries.Count > 0 || encrypted.Count > 0)
        {
            frameChanges.MarkCleared();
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
        var name = StorageName(key);
        if (encrypted.Remove(name))
        {
            frameChanges.Encrypted[name] = null;
        }
    }

    /// <summary>
    /// Waits until the file holds every change made so far, writing now if need be. Returns true
    /// when it does; false when the write failed (logged, and retried in the background). An
    /// in-memory store has nothing to wait for. The game never needs this: every frame's changes
    /// go to the writer at its end anyway.
    /// </summary>
    public bool Save()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        FlushIfDirty();
        return writer?.WaitForDisk() ?? true;
    }

    /// <summary>
    /// Called by the engine at the end of every frame: hands the frame's changes to the writer
    /// and returns at once, whatever the disk is doing.
    /// </summary>
    public void FlushIfDirty()
    {
        if (disposed)
        {
            return;
        }

        if (writer is null)
        {
            frameChanges.Clear();
            return;
        }

        writer.HandOver(ref frameChanges);
    }

    /// <summary>Waits for every pending change to reach the file, stops the writer, then forgets the key material.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        if (!Save())
        {
            Log.Error($"The stored settings could not be written to {filePath} before closing; the changes since the last successful write are lost.");
        }

        disposed = true;
        writer?.Dispose();
        cipher.Dispose();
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
        frameChanges.Plain[key] = value;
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

        var name = StorageName(key);
        var blob = Encrypt(key, value);
        encrypted[name] = blob;
        frameChanges.Encrypted[name] = blob;
        decrypted[key] = value;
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
        // A frame that changes an encrypted setting pays for this on the main thread: everything
        // but the stored text itself lives on the stack, or in a rented buffer for long texts.
        const int StackLimit = 512;
        var length = 1 + value.Kind switch
        {
            ValueKind.Int or ValueKind.Float => 4,
            _ => Encoding.UTF8.GetByteCount(value.Text!),
        };
        var blobLength = NonceSize + length + TagSize;
        var keyLength = Encoding.UTF8.GetByteCount(key);
        byte[]? rented = null;
        var scratch = blobLength + length + keyLength <= StackLimit
            ? stackalloc byte[StackLimit]
            : (rented = ArrayPool<byte>.Shared.Rent(blobLength + length + keyLength));
        try
        {
            var blob = scratch[..blobLength];
            var plaintext = scratch.Slice(blobLength, length);
            var associated = scratch.Slice(blobLength + length, keyLength);

            // The plaintext carries the type: one kind byte, then the value (little-endian
            // numbers, UTF-8 text).
            plaintext[0] = (byte)value.Kind;
            switch (value.Kind)
            {
                case ValueKind.Int:
                    BinaryPrimitives.WriteInt32LittleEndian(plaintext[1..], value.Int);
                    break;
                case ValueKind.Float:
                    BinaryPrimitives.WriteSingleLittleEndian(plaintext[1..], value.Float);
                    break;
                default:
                    Encoding.UTF8.GetBytes(value.Text!, plaintext[1..]);
                    break;
            }

            Encoding.UTF8.GetBytes(key, associated);
            var nonce = blob[..NonceSize];
            RandomNumberGenerator.Fill(nonce);
            cipher.Encrypt(nonce, plaintext, blob.Slice(NonceSize, length), blob.Slice(NonceSize + length, TagSize), associated);
            return Convert.ToBase64String(blob);
        }
        finally
        {
            if (rented is not null)
            {
                // The plaintext passed through it.
                CryptographicOperations.ZeroMemory(rented);
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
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

    /// <summary>Temp files of writes cut short (the game killed mid-write) would otherwise pile up for good.</summary>
    private static void RemoveLeftovers(string path)
    {
        var removed = Files.RemoveLeftoverTemps(path);
        if (removed > 0)
        {
            Log.Info($"Removed {removed} temp file(s) of stored-settings writes that were cut short beside {path}.");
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
}

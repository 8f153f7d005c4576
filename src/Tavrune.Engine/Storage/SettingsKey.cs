using System.Security.Cryptography;
using System.Text;
using Tavrune.Engine.Diagnostics;

namespace Tavrune.Engine.Storage;

/// <summary>
/// The 32-byte AES key of the encrypted stored settings. It never lives in the code: it comes
/// from TAVRUNE_SETTINGS_KEY, from the build (the TavruneSettingsKey MSBuild property), or from a
/// per-install key file.
/// </summary>
public sealed class SettingsKey
{
    public const int Size = 32;
    public const string EnvironmentVariable = "TAVRUNE_SETTINGS_KEY";
    public const string KeyFileName = "settings.key";

    private readonly byte[] bytes;

    private SettingsKey(byte[] bytes)
    {
        this.bytes = bytes;
    }

    /// <summary>The key material; only the store and tests read it.</summary>
    internal ReadOnlySpan<byte> Bytes => bytes;

    /// <summary>
    /// A key from text. The original design asks for 32 characters; any non-empty text works
    /// because the key is the SHA-256 of its UTF-8 bytes.
    /// </summary>
    public static SettingsKey FromText(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        return new SettingsKey(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>A fresh random key (tests, and the fallback when the key file is unusable).</summary>
    public static SettingsKey Random() => new(RandomNumberGenerator.GetBytes(Size));

    /// <summary>
    /// The key for this run: TAVRUNE_SETTINGS_KEY when set, else <paramref name="buildSetting"/>
    /// when not empty, else the key file <paramref name="folder"/>/settings.key (made with 32
    /// random bytes and mode 0600 on first run, read on later runs).
    /// </summary>
    /// <remarks>
    /// A key file that cannot be used (wrong size, unreadable) is logged and left alone, and this
    /// run gets a random key: replacing the file would make every encrypted entry unreadable for
    /// good, while leaving it lets someone repair it.
    /// </remarks>
    public static SettingsKey Resolve(string folder, string? buildSetting)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            Log.Info($"Stored settings key: from {EnvironmentVariable}.");
            return FromText(fromEnvironment);
        }

        if (!string.IsNullOrWhiteSpace(buildSetting))
        {
            Log.Info("Stored settings key: from the build setting.");
            return FromText(buildSetting);
        }

        var path = Path.Combine(Path.GetFullPath(folder), KeyFileName);
        try
        {
            return ReadOrCreateKeyFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read or create the settings key file {path}: {e.Message}. " +
                      "Encrypted settings use a temporary key for this run and will not be readable later.");
            return Random();
        }
    }

    public override string ToString() => "SettingsKey(hidden)";

    private static SettingsKey ReadOrCreateKeyFile(string path)
    {
        if (!File.Exists(path))
        {
            var created = TryCreateKeyFile(path);
            if (created is not null)
            {
                Log.Info($"Stored settings key: made a new key file {path}.");
                return created;
            }

            // Someone else made it between our check and our rename; theirs wins.
        }

        var content = File.ReadAllBytes(path);
        if (content.Length != Size)
        {
            Log.Error($"The settings key file {path} holds {content.Length} bytes instead of {Size}; " +
                      "it is left as it is. Encrypted settings use a temporary key for this run.");
            return Random();
        }

        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
            {
                Log.Warning($"The settings key file {path} can be read or written by other users (mode {mode}).");
            }
        }

        Log.Info($"Stored settings key: from the key file {path}.");
        return new SettingsKey(content);
    }

    /// <summary>Writes a new key file; null when one appeared meanwhile.</summary>
    private static SettingsKey? TryCreateKeyFile(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        Files.CreatePrivateFolder(folder);
        var key = RandomNumberGenerator.GetBytes(Size);

        // Written whole to a private temp file, then renamed without overwriting: another run
        // never sees a half-written key, and a key made by another run is never replaced.
        var temp = Path.Combine(folder, $".{KeyFileName}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(key);
                stream.Flush(flushToDisk: true);
            }

            if (!OperatingSystem.IsWindows())
            {
                // The create mode went through the umask; make it exactly 0600.
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            try
            {
                File.Move(temp, path, overwrite: false);
            }
            catch (IOException) when (File.Exists(path))
            {
                return null;
            }

            return new SettingsKey(key);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}

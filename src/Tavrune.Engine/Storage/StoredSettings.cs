namespace Tavrune.Engine.Storage;

/// <summary>
/// The game's stored settings: static calls on the current store. Until a host sets one, the
/// current store lives in memory only, so code that runs before boot (or in a test that does not
/// care) still works without touching the disk.
/// </summary>
public static class StoredSettings
{
    private static SettingsStore current = SettingsStore.InMemory();

    /// <summary>The store the game reads and writes. The host that sets it owns and disposes it.</summary>
    public static SettingsStore Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int GetInt(string key, int defaultValue = 0) => current.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => current.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => current.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => current.SetInt(key, value);

    public static void SetFloat(string key, float value) => current.SetFloat(key, value);

    public static void SetString(string key, string value) => current.SetString(key, value);

    public static bool HasKey(string key) => current.HasKey(key);

    public static void DeleteKey(string key) => current.DeleteKey(key);

    public static void DeleteAll() => current.DeleteAll();

    /// <summary>
    /// Waits until the file holds every change (see <see cref="SettingsStore.Save"/>). Game code
    /// on the main thread has no need of it: each frame's changes are written in the background.
    /// </summary>
    public static bool Save() => current.Save();

    public static int GetEncryptedInt(string key, int defaultValue = 0) => current.GetEncryptedInt(key, defaultValue);

    public static void SetEncryptedInt(string key, int value) => current.SetEncryptedInt(key, value);

    public static float GetEncryptedFloat(string key, float defaultValue = 0f) => current.GetEncryptedFloat(key, defaultValue);

    public static void SetEncryptedFloat(string key, float value) => current.SetEncryptedFloat(key, value);

    public static string GetEncryptedString(string key, string defaultValue = "") => current.GetEncryptedString(key, defaultValue);

    public static void SetEncryptedString(string key, string value) => current.SetEncryptedString(key, value);

    public static bool HasEncryptedKey(string key) => current.HasEncryptedKey(key);

    public static void DeleteEncryptedKey(string key) => current.DeleteEncryptedKey(key);
}

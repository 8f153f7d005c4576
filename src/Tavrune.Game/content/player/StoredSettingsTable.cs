using System.Globalization;
using Tavrune.Engine.Storage;

namespace Tavrune.Game.Content;

/// <summary>
/// A switch kept as the plain integer 1 or 0: true when present and not 0, false when present
/// and 0, the default when absent.
/// </summary>
public readonly record struct StoredBool(string Key, bool Default)
{
    public bool Get() => StoredSettings.HasKey(Key) ? StoredSettings.GetInt(Key) != 0 : Default;

    public void Set(bool value) => StoredSettings.SetInt(Key, value ? 1 : 0);
}

/// <summary>A whole number kept through the encrypting layer.</summary>
public readonly record struct StoredEncInt(string Key, int Default)
{
    public int Get() => StoredSettings.GetEncryptedInt(Key, Default);

    public void Set(int value) => StoredSettings.SetEncryptedInt(Key, value);
}

/// <summary>A real number kept through the encrypting layer.</summary>
public readonly record struct StoredEncFloat(string Key, float Default)
{
    public float Get() => StoredSettings.GetEncryptedFloat(Key, Default);

    public void Set(float value) => StoredSettings.SetEncryptedFloat(Key, value);
}

/// <summary>A text kept through the encrypting layer.</summary>
public readonly record struct StoredEncText(string Key, string Default)
{
    public string Get() => StoredSettings.GetEncryptedString(Key, Default);

    /// <summary>The stored text, or <paramref name="whenAbsent"/>: readers differ on what a missing entry means.</summary>
    public string Get(string whenAbsent) => StoredSettings.GetEncryptedString(Key, whenAbsent);

    public void Set(string value) => StoredSettings.SetEncryptedString(Key, value);
}

/// <summary>A text kept as it is.</summary>
public readonly record struct StoredText(string Key, string Default)
{
    public string Get() => StoredSettings.GetString(Key, Default);

    public void Set(string value) => StoredSettings.SetString(Key, value);
}

/// <summary>
/// Every stored setting of the game: its key, whether it goes through the encrypting layer, its
/// type and its default. Everything that reads or writes the store goes through these, so a key
/// is spelt, typed and defaulted in one place; a key read plainly in one place and encrypted in
/// another would silently read its default.
/// </summary>
public static class StoredSettingsTable
{
    /// <summary>Suffix of a song's started-once flag, after the song id.</summary>
    public const string ExpendSuffix = "expend";

    public const string ExpendCountKey = "expendCount";

    public const string CloudArchiveKey = "QUORV_SDK_KEY_LOCAL_HOST_CLOUD_ARCHIVE_SERVER_PLAYER_PREFS_KEY";

    // Progress and switches of the configuration centre.
    public static readonly StoredEncInt PlayNum = new("play_num", 0);
    public static readonly StoredEncInt FinishedNum = new("finished_num", 0);
    public static readonly StoredBool IsNewPlayer = new("isNewPlayer", true);
    public static readonly StoredBool LowFps = new("lowfps", false);
    public static readonly StoredEncFloat Alignment = new("alignment", 0f);
    public static readonly StoredEncFloat RlSpeed = new("rlspeed", 0f);
    public static readonly StoredBool IsVibration = new("isVibration", true);
    public static readonly StoredBool IsScreenVibration = new("isScreenVibration", true);
    public static readonly StoredBool IsEffict = new("isEffict", true);
    public static readonly StoredBool IsHitEffict = new("isHitEffict", true);

    /// <summary>"Chinese", "ChineseSimplified" or "English"; "NoSet" until the player or the first start chooses.</summary>
    public static readonly StoredEncText UserLanguage = new("userLanguage", "NoSet");

    // The content region: the label the probe found, and whether the probe has run.
    public static readonly StoredEncText AALable = new("AALable", "");
    public static readonly StoredBool Fenbao125 = new("fenbao125", false);

    // Wallet and cars.
    public static readonly StoredEncInt CoinNum = new("coinNum", 200);
    public static readonly StoredEncInt StarNum = new("starNum", 0);
    public static readonly StoredEncInt CarIndex = new("carIndex", 0);

    // Songs started at least once.
    public static readonly StoredEncInt ExpendCount = new(ExpendCountKey, 0);

    public static readonly StoredEncText OldWinId = new("old_win_id", "");

    // The reward track.
    public static readonly StoredEncInt AlreadyAward = new("already_award", 0);
    public static readonly StoredEncInt HistoryAwardNum = new("historyAwardNum", 0);
    public static readonly StoredBool LastNoGetBest = new("lastNoGetBest", false);

    /// <summary>The song order picked in the developer region picker.</summary>
    public static readonly StoredEncText ListTableKey = new("listtablekey", "");

    public static readonly StoredBool ToRating = new("torating", false);

    /// <summary>Round-trip date-time text of the last hall entry; absent reads as 0001-01-01 00:00 to its reader.</summary>
    public static readonly StoredText LoginOld = new(TimeDataMath.LoginOldKey, "");

    /// <summary>The local cloud archive as JSON; absent means no archive.</summary>
    public static readonly StoredText CloudArchive = new(CloudArchiveKey, "");

    /// <summary>The car of that `Cars` index is unlocked.</summary>
    public static StoredBool Car(int index) => new("car" + Index(index), false);

    /// <summary>The cosmetic of that index is unlocked.</summary>
    public static StoredBool Weapon(int index) => new("weapon" + Index(index), false);

    /// <summary>The song has been started at least once (written as the plain integer 1).</summary>
    public static StoredBool SongExpend(string songId) => new(songId + ExpendSuffix, false);

    /// <summary>Best score of the song; non-zero means it has been played.</summary>
    public static StoredEncInt SongBest(string songId) => new(songId, 0);

    /// <summary>The song has been won (its finish line reached).</summary>
    public static StoredBool SongWin(string songId) => new(songId + "win", false);

    public static StoredBool SongUnlock(string songId) => new(songId + "unlock", false);

    /// <summary>Favourite in the song list, "yes" or "no"; the song list reads an absent entry as "no".</summary>
    public static StoredEncText SongLove(string songId) => new(songId + "love", "");

    /// <summary>Favourite mark on the result card.</summary>
    public static StoredBool SongIsLike(string songId) => new(songId + "isLike", false);

    /// <summary>Best stars of the song, 1 to 3.</summary>
    public static StoredEncInt SongStars(string songId) => new(songId + "xj", 0);

    /// <summary>The gift of that `AwardGift` row has been taken; the key is the row's `Key`.</summary>
    public static StoredBool AwardGift(string rowKey) => new(rowKey, false);

    // Decimal, no leading zeros, whatever the device's culture.
    private static string Index(int index) => index.ToString(CultureInfo.InvariantCulture);
}

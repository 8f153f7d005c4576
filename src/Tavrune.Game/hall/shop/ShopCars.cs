using System.Globalization;
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Content;
using Tavrune.Engine.Rendering;
using Tavrune.Game.Content;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>What the shop's button bar offers for the picked car.</summary>
public enum ShopBar
{
    /// <summary>Nothing: the placeholder card.</summary>
    None,

    /// <summary>The car is the one driven: the in-use marker.</summary>
    InUse,

    /// <summary>Owned but not equipped: the equip button.</summary>
    Use,

    /// <summary>The coin button with the price; it unlocks only when the coins cover it.</summary>
    Coin,

    /// <summary>Not yet played enough runs: the progress text.</summary>
    Play,

    /// <summary>One or two rewarded videos.</summary>
    Ad,
}

/// <summary>The rules of owning and unlocking cars that the cards, the bar and the arrows share.</summary>
public static class ShopCars
{
    public const string Free = "free";
    public const string Coin = "coin";
    public const string PlayNum = "play_num";

    /// <summary>Language keys of the video button's label.</summary>
    public const string AdKey = "AD";
    public const string AdTwoKey = "AD2s";
    public const string AdOneMoreKey = "AD1s";

    public const string ImagePath = "Res/carImg/";
    public const string WaitImage = "wait";
    public const string LevelPath = "PJ/";

    // The level badges' pictures by the table's level letters.
    private static readonly string[] Levels = ["C", "B", "A", "S"];

    private static readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);

    // The stored flags by car, made once: a pick reads several and must not build their keys each time.
    private static readonly Dictionary<int, StoredBool> flags = [];

    public static int Count => TableHelper.AllTables.Cars.Data.Length;

    public static TableCars? Row(int index) =>
        TableHelper.AllTables.Cars.Has("index", index) ? TableHelper.AllTables.FindTableCarsByIndex(index) : null;

    /// <summary>Owned: stored as unlocked, free, or a play-count car whose count has been reached.</summary>
    public static bool IsOwned(TableCars car, int playNum) =>
        Flag(car.Index).Get() || car.UnlockType == Free || (car.UnlockType == PlayNum && playNum >= car.UnlockNeed);

    /// <summary>What the arrows may equip: stored as unlocked, or free.</summary>
    public static bool IsUnlocked(TableCars car) => Flag(car.Index).Get() || car.UnlockType == Free;

    /// <summary>The stored "car" + index flag: unlocked by coins or videos, or found owned.</summary>
    public static StoredBool Flag(int index)
    {
        if (!flags.TryGetValue(index, out var flag))
        {
            flag = Keys.Car(index);
            flags[index] = flag;
        }

        return flag;
    }

    /// <summary>The bar for <paramref name="car"/>, first match winning as the cases are listed.</summary>
    public static ShopBar BarFor(TableCars car, int equipped, int playNum) =>
        car.Index == equipped ? ShopBar.InUse
        : IsOwned(car, playNum) ? ShopBar.Use
        : car.UnlockType == Coin ? ShopBar.Coin
        : car.UnlockType == PlayNum ? ShopBar.Play
        : ShopBar.Ad;

    /// <summary>The progress text of a play-count car: "play19/20".</summary>
    public static string PlayText(int playNum, int need) =>
        "play" + playNum.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture);

    /// <summary>Two videos when the need is 2; one for any other number.</summary>
    public static bool NeedsTwoVideos(TableCars car) => car.UnlockNeed == 2;

    /// <summary>The difference of extra lives as the buff panel writes it: "" for none, "-1", "+1".</summary>
    public static string HpDifference(int difference) =>
        difference == 0 ? string.Empty
        : difference < 0 ? difference.ToString(CultureInfo.InvariantCulture)
        : "+" + difference.ToString(CultureInfo.InvariantCulture);

    /// <summary>A packaged picture as a sprite, loaded once; none when the file is missing.</summary>
    public static Sprite? SpriteOf(string path)
    {
        // The start-up loading decodes the cards' pictures on a worker; a picture asked for while
        // it is being decoded there waits for it rather than decoding it twice.
        lock (sprites)
        {
            if (!sprites.TryGetValue(path, out var sprite))
            {
                // A packaged picture arrives as its file's bytes; it is decoded once and kept.
                var texture = Resources.Load<Texture>(path) ?? (Resources.Load<TextAsset>(path) is { } file ? Texture.Decode(path, file.Bytes) : null);
                sprite = texture is null ? null : new Sprite(texture, path);
                sprites[path] = sprite;
            }

            return sprite;
        }
    }

    /// <summary>
    /// Decodes the packaged pictures the cards show (each car's, the placeholder's, the level
    /// badges), for a worker: decoded in the hall's building frame they stalled it for about 20 ms.
    /// </summary>
    public static void PreparePictures()
    {
        // The car table may still be parsing, so the pictures are taken by file until one is missing.
        for (var i = 0; SpriteOf(ImagePath + i.ToString(CultureInfo.InvariantCulture)) is not null; i++)
        {
        }

        _ = SpriteOf(ImagePath + WaitImage);
        foreach (var level in Levels)
        {
            _ = SpriteOf(LevelPath + level);
        }
    }
}

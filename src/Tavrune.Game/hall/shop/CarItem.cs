using System.Globalization;
using Corvane.Excel2Json.Export;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

/// <summary>One card of the car shop: the car's picture, level badge, extra lives and lock.</summary>
public sealed class CarItem : Component
{
    public const string LockName = "lock";
    public const string HighlightName = "img";
    public const string IconName = "icon";
    public const string LevelIconName = "levelicon";
    public const string HpImageName = "hpimg";
    public const string HpTextName = "hpAddNum";
    public const string WaitName = "wait";

    /// <summary>The card's row of the `Cars` table; none on the placeholder.</summary>
    public TableCars? tableCar;

    public Image? level_img;
    public Text? hpaddNum;
    public SceneObject? hot_new;

    /// <summary>Run when the card's pick has scaled it up.</summary>
    public Action? picked;

    private ShopMotion? scaling;

    public SceneObject? Lock => SceneObject.FindChild(LockName);

    /// <summary>The card's own scale motion for picks.</summary>
    public ShopMotion Scaling => scaling ??= ShopMotion.Of(SceneObject, ShopMotion.Channel.Scale);

    public SceneObject? Highlight => SceneObject.FindChild(HighlightName);

    public void Init()
    {
        CheckLock();
        if (tableCar is null)
        {
            return;
        }

        if (level_img is not null)
        {
            level_img.Sprite = ShopCars.SpriteOf(ShopCars.LevelPath + tableCar.Level);
        }

        if (hpaddNum is not null)
        {
            hpaddNum.Content = "+" + tableCar.AddNum.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Hides the lock of an owned car and remembers it as unlocked, so the arrows find it too.</summary>
    public void CheckLock()
    {
        if (tableCar is null)
        {
            return;
        }

        var owned = ShopCars.IsOwned(tableCar, ConfigCenter.Instance?.Play_num ?? 0);
        if (owned)
        {
            ShopCars.Flag(tableCar.Index).Set(true);
        }

        Lock?.SetActive(!owned);
    }

    public void NoShowHot() => hot_new?.SetActive(false);

    protected override void OnEnable() => CheckLock();
}

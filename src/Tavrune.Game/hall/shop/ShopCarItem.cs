/*
 * Fills the shop's card panel from a template when the component wakes, and scales the cards in
 * and out on the shop's open and close events. Awake subscribes first, makes a card per row of the
 * car table plus the placeholder, and then starts the ChooseCarShop on the same object. From there
 * the panel's children serve as the list of cards: OnOpen and OnClose walk them in sibling order
 * to stagger the scaling. OnDestroy takes the listeners off again.
 */
using System.Numerics;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// Builds the shop's cards, one per car and a placeholder after them, and pops them in one
/// after another whenever the shop page opens.
/// </summary>
public sealed class ShopCarItem : Component, IAREvent
{
    public const string TemplatePath = "Prefabs/carItem";
    public const float ScaleTime = 0.1f;
    public const float SpreadTime = 0.2f;

    /// <summary>The shop's presence flag; the page's when none is set.</summary>
    public ShopShow? shopShow;

    private SceneObject? template;
    private Action<object?>? onOpen;
    private Action<object?>? onClose;

    public void AddEvent()
    {
        // The delegate is kept in a field because removal needs the instance that was added; a
        // second lambda would be another object.
        EventCenter.AddListener(EventEnum.OpenShop, onOpen ??= _ => OnOpen());
        EventCenter.AddListener(EventEnum.CloseShop, onClose ??= _ => OnClose());
    }

    public void RemoveEvent()
    {
        if (onOpen is not null)
        {
            EventCenter.RemoveListener(EventEnum.OpenShop, onOpen);
        }

        if (onClose is not null)
        {
            EventCenter.RemoveListener(EventEnum.CloseShop, onClose);
        }
    }

    /// <summary>Card <paramref name="i"/> under the shop object, or the placeholder when <paramref name="isLast"/>.</summary>
    public CarItem? CreateCard(int i, bool isLast)
    {
        if (template is null)
        {
            return null;
        }

        var copy = Instantiate(template, Transform);
        if (copy.Transform is RectTransform rect)
        {
            rect.LocalPosition = rect.LocalPosition with { Z = 0f };
        }

        copy.Transform.LocalScale = Vector3.One;
        var card = copy.GetOrAddComponent<CarItem>();
        var icon = copy.FindChild(CarItem.IconName)?.GetComponent<Image>();
        if (isLast)
        {
            if (icon is not null)
            {
                icon.Sprite = ShopCars.SpriteOf(ShopCars.ImagePath + ShopCars.WaitImage);
            }

            copy.FindChild(CarItem.LevelIconName)?.SetActive(false);
            copy.FindChild(CarItem.HpImageName)?.SetActive(false);
            copy.FindChild(CarItem.HpTextName)?.SetActive(false);
            copy.FindChild(CarItem.WaitName)?.SetActive(true);
            card.Lock?.SetActive(false);
            card.NoShowHot();
            return card;
        }

        card.tableCar = ShopCars.Row(i);
        card.Init();
        if (icon is not null)
        {
            icon.Sprite = ShopCars.SpriteOf(ShopCars.ImagePath + i);
        }

        // A play-count car is judged by its stored flag alone here, not by its number of runs.
        card.Lock?.SetActive(!(ShopCars.Flag(i).Get() || card.tableCar?.UnlockType == ShopCars.Free));
        return card;
    }

    protected override void Awake()
    {
        AddEvent();
        // Children already in place are kept as the cards: template stays null, so CreateCard
        // returns null, and StartInit is not called from here.
        if (SceneObject.Children.Count > 0)
        {
            return;
        }

        template = Resources.Load<SceneObject>(TemplatePath);
        if (template is null)
        {
            Log.Error("车辆卡片模板缺失: " + TemplatePath);
            return;
        }

        var count = ShopCars.Count;
        for (var i = 0; i < count; i++)
        {
            CreateCard(i, false);
        }

        // The index is one past the last row; the isLast branch returns before any row is looked
        // up with it.
        CreateCard(count, true);
        GetComponent<ChooseCarShop>()?.StartInit();
    }

    protected override void OnDestroy() => RemoveEvent();

    private ShopShow? Show => Exists(shopShow) ? shopShow : shopShow = FindActive<ShopShow>();

    private void OnOpen()
    {
        var children = SceneObject.Children;
        var grandparent = SceneObject.Parent?.Parent;
        if (children.Count == 0 || Show is not { isShow: true } || (grandparent is not null && !grandparent.ActiveInHierarchy))
        {
            return;
        }

        var count = children.Count;
        for (var i = 0; i < count; i++)
        {
            var card = children[i].Transform;
            // Earlier tweens and the card's own Scaling stop first, or they could go on changing
            // the scale that is reset here.
            card.KillTweens();
            children[i].GetComponent<CarItem>()?.Scaling.Stop();
            card.LocalScale = Vector3.Zero;
            // With 8 cards the delays run from 0.025 s for the first to 0.2 s for the last;
            // dividing by the count keeps the spread the same for any number.
            card.ScaleTo(1f, ScaleTime).After((i + 1) * SpreadTime / count);
            children[i].GetComponent<CarItem>()?.CheckLock();
        }
    }

    private void OnClose()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var children = SceneObject.Children;
        var count = children.Count;
        for (var i = 0; i < count; i++)
        {
            var card = children[i].Transform;
            card.KillTweens();
            children[i].GetComponent<CarItem>()?.Scaling.Stop();
            // The order is reversed: with 8 cards the last starts at once and the first after
            // 0.175 s.
            card.ScaleTo(0f, ScaleTime).After((count - 1 - i) * SpreadTime / count);
        }
    }
}

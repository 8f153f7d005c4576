using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

/// <summary>
/// The previous and next arrows around the car on the music page: they turn through every car,
/// locked ones too, and equip the cars the player has.
/// </summary>
public sealed class HallBgMove : Component
{
    public const string LastName = "Last_car";
    public const string NextName = "Next_car";

    /// <summary>The car the arrows show.</summary>
    public int Idx;
    public Button? lastcar;
    public Button? nextcar;

    /// <summary>The showcase the arrows turn; the hall's when none is set.</summary>
    public RoleHall? roleHall;

    private Action<int>? onEquipped;

    public void Next() => Move(1);

    public void Last() => Move(-1);

    protected override void Awake()
    {
        lastcar ??= Arrow(LastName);
        nextcar ??= Arrow(NextName);
        lastcar.OnClick.SetAction(Last);
        nextcar.OnClick.SetAction(Next);
        Idx = PlayerCenter.Instance?.CarIndex ?? 0;
    }

    protected override void OnEnable() => CarEquip.Equipped += onEquipped ??= index => Idx = index;

    protected override void OnDisable()
    {
        if (onEquipped is not null)
        {
            CarEquip.Equipped -= onEquipped;
        }
    }

    private Button Arrow(string name) =>
        (SceneObject.FindChild(name) ?? SceneObject.CreateUI(name, Transform)).GetOrAddComponent<Button>();

    private void Move(int step)
    {
        var count = ShopCars.Count;
        if (count == 0)
        {
            return;
        }

        Idx = ((Idx + step) % count + count) % count;
        var showcase = Exists(roleHall) ? roleHall : roleHall = FindActive<RoleHall>();
        showcase?.ChangeCarShow(Idx);
        if (ShopCars.Row(Idx) is { } car && ShopCars.IsUnlocked(car))
        {
            var index = Idx;
            CarEquip.Equip(index);
            if (step < 0)
            {
                ChooseCarShop.ReportEquip(index);
            }
        }
    }
}

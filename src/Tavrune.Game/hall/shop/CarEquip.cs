using Tavrune.Engine.Core;

/// <summary>
/// Equipping a car: the one place that stores "carIndex" for the hall, so that every panel that
/// shows the equipped car (the hall's buff panel, the arrows) follows the shop and the arrows.
/// </summary>
public static class CarEquip
{
    static CarEquip()
    {
        Application.WorldStarted += () => Equipped = null;
    }

    /// <summary>Told the new car after every equip.</summary>
    public static event Action<int>? Equipped;

    public static void Equip(int index)
    {
        if (PlayerCenter.Instance is not { } player)
        {
            return;
        }

        player.CarIndex = index;
        Equipped?.Invoke(index);
    }
}

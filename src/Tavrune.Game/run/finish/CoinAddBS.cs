using Tavrune.Engine.Core;
using Tavrune.Engine.Physics;

/// <summary>
/// A multiplier board before the line: the first board the car crosses multiplies the run's
/// coins by <see cref="AddBuff"/>; every other board of the line then does nothing.
/// </summary>
public sealed class CoinAddBS : Component
{
    /// <summary>The board's multiplier, set by the finish line.</summary>
    public float AddBuff = 1f;

    /// <summary>A board of the current line may still multiply.</summary>
    public static bool isOk;

    protected override void Start() => isOk = true;

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the car counts: a coin or a note sliding through the board must not use it up.
        if (!isOk || !other.SceneObject.CompareTag(Role.PlayerName))
        {
            return;
        }

        isOk = false;
        if (ScoreManager.Instance is { } score)
        {
            score.getCoinNum = Multiply(score.getCoinNum, AddBuff);
        }

        ZuAdsManager.Instance?.DoEventMultiple(nameof(EnumDotEvent.level), [nameof(EnumDotItem.level_seat), nameof(EnumDotData.reward_end), nameof(EnumDotItem.level_name), MusicCenter.Instance?.musicItem?.musicName ?? string.Empty]);
        EventCenter.Dispatch(EventEnum.CoinGetInGame);
        Enabled = false;
        if (Role.Instance is { } car)
        {
            car.isTouch = false;
        }
    }

    /// <summary><paramref name="coins"/> × <paramref name="buff"/> to the nearest whole number, halves to the even one.</summary>
    public static int Multiply(int coins, float buff) => (int)Math.Round(coins * (double)buff, MidpointRounding.ToEven);
}

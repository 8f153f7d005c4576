using Tavrune.Engine.Core;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>
/// The hall's offer of coins for a rating: shown on the first hall visit once three runs are
/// finished, until the player has accepted. Once a launch, so leaving and coming back to the
/// hall does not put it up again.
/// </summary>
public sealed class HallRateOffer : Component
{
    public const int FinishedRunsBeforeOffer = 3;

    public WXJiangli? wxJiangli;

    private static bool shownThisLaunch;

    static HallRateOffer()
    {
        Application.WorldStarted += () => shownThisLaunch = false;
    }

    public static bool IsDue =>
        !shownThisLaunch
        && (ConfigCenter.Instance?.Finished_Num ?? 0) >= FinishedRunsBeforeOffer
        && !Keys.ToRating.Get();

    protected override void Start()
    {
        if (wxJiangli is not null && IsDue)
        {
            shownThisLaunch = true;
            wxJiangli.SceneObject.SetActive(true);
        }
    }
}

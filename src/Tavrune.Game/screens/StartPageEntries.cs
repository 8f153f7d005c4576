using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

/// <summary>
/// The start page's entries for a player who knows the game: the side-speed and role-page
/// entries and the extra-life entry, which the start page hides as it wakes. A new player sees
/// the drag hint alone, and revive mode hides the entries again when the page reopens.
/// </summary>
public sealed class StartPageEntries : Component
{
    public StartInit? page;

    /// <summary>The start page's button to the role page.</summary>
    public Button? role;

    private static GameUIManager? Pages => GameScriptNodeManager.Instance?.gameUiManager;

    protected override void Start()
    {
        role?.OnClick.SetAction(OnRole);
        if (page is null || page.isNewPlayer || ConfigCenter.Instance is not { IsNewPlayer: false } || page.ttt is { isRevive: true } or { isNewPlyer: true })
        {
            return;
        }

        page.lrvi?.SceneObject.SetActive(true);
        page.adhpp?.SceneObject.SetActive(true);
    }

    public void OnRole()
    {
        Pages?.OpenRolePage();
        Pages?.CloseStartInit();
    }
}

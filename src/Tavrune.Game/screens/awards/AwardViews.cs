using Tavrune.Engine.Core;

namespace Tavrune.Game.Screens.Awards;

/// <summary>
/// Builds the gift track, the reward cards and the unlock reveal under a given parent, laid out
/// for the 1080 x 1920 portrait screen, with their sprites and templates in place.
/// </summary>
public static class AwardViews
{
    /// <summary>The gift track (a row ending in the gift box); its object is named "award_slider".</summary>
    public static AwardSlider AddSlider(Transform parent) => SceneObject.CreateUI("award_slider", parent).AddComponent<AwardSlider>();

    /// <summary>The reward cards, hidden until <see cref="AwardPanel.InitUI"/>; its object is named "award_panel".</summary>
    public static AwardPanel AddPanel(Transform parent) => SceneObject.CreateUI("award_panel", parent).AddComponent<AwardPanel>();

    /// <summary>The unlock reveal, hidden until <see cref="UnLockAnimPanel.StartAnim"/>; named "unlockpanel".</summary>
    public static UnLockAnimPanel AddUnlockPanel(Transform parent) => SceneObject.CreateUI("unlockpanel", parent).AddComponent<UnLockAnimPanel>();
}

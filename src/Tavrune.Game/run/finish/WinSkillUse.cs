using System.Collections;
using Tavrune.Engine.Core;
using Tavrune.Engine.Physics;

/// <summary>
/// The trigger before the bonus stretch: the song pauses and the car's shield comes on, so the
/// car sweeps up the coins of every lane on its way to the line.
/// </summary>
public sealed class WinSkillUse : Component
{
    /// <summary>Seconds between the stretch's two analytics reports.</summary>
    public const float SecondReport = 0.3f;

    private bool used;

    protected override void OnTriggerEnter(Collider other)
    {
        // The shield resizes the car's box, which raises a new enter while it overlaps.
        if (used || !other.SceneObject.CompareTag(Role.PlayerName))
        {
            return;
        }

        used = true;
        SoundManager.Instance?.AudioPause();
        EventCenter.Dispatch(EventEnum.UseSkill);
        if (ZuAdsManager.Instance is { } ads)
        {
            var name = SongName;
            object[] pairs = ads.DotT() == DotType.shushu
                ? [nameof(EnumDotItem.level_seat), nameof(EnumDotData.reward_start), nameof(EnumDotItem.level_name), name]
                : [nameof(EnumDotItem.level_status), nameof(EnumDotData.胜利), nameof(EnumDotItem.level_name), name];
            ads.DoEventMultiple(nameof(EnumDotEvent.level), pairs);
        }

        StartRoutine(ReportSeat());
    }

    private static string SongName => MusicCenter.Instance?.musicItem?.musicName ?? string.Empty;

    private IEnumerator ReportSeat()
    {
        yield return Wait.Seconds(SecondReport);
        ZuAdsManager.Instance?.DoEventMultiple(nameof(EnumDotEvent.level), [nameof(EnumDotItem.level_seat), 1, nameof(EnumDotItem.level_name), SongName]);
    }
}

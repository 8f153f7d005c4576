using System.Numerics;
using Tavrune.Engine.Device;
using Tavrune.Engine.Physics;

/// <summary>
/// What every obstacle does when the car runs into it: the crash's sound, buzz and background
/// bump, and the life it costs, with the hand-off to the display when that life was the last.
/// </summary>
public static class ObstacleContact
{
    /// <summary>The crash sound's volume; the sound layer lifts it to 2, as it does every effect not marked exact.</summary>
    public const float BoomVolume = 0.4f;

    private static readonly object LifeLost = -1;

    /// <summary>Whether <paramref name="other"/> is the car's box.</summary>
    public static bool IsCar(Collider other) => other.CompareTag(NoteTags.Player);

    /// <summary>The car of the running scene: the registry's, else the live one.</summary>
    public static Role? Car => GameScriptNodeManager.Instance?.role ?? Role.Instance;

    /// <summary>
    /// The car is dead and waiting on the revive page. Contacts that arrive then cost nothing: two
    /// obstacles met in one physics step, or a box the shield resizes as it runs out, would take
    /// a second life and start a second hand-off, and leave the lives below zero.
    /// </summary>
    public static bool CarIsDead => !RunLinks.IsCarAlive;

    /// <summary>The crash's sound, buzz and bump, each under its own switch; with <paramref name="shake"/>, the camera shakes first.</summary>
    public static void HitEffects(ScreeVibration? shake = null, Vector3 amplitude = default)
    {
        var config = ConfigCenter.Instance;
        if (config is null)
        {
            return;
        }

        if (config.IsHitEffict)
        {
            SoundManager.Instance?.PlayOneShot(EnumSound.boom, BoomVolume, false, 0f);
        }

        if (config.IsVibration)
        {
            Haptics.Vibrate();
        }

        if (config.IsScreenVibration)
        {
            if (shake is not null)
            {
                shake.angleShake = amplitude;
                shake.fCycleCount = 1f;
                shake.Restart();
            }

            BgTwoVibAndColor.Instance?.OnVibBg();
        }
    }

    /// <summary>
    /// Takes one life; when none is left, ends the car's run and hands over to the display. A
    /// bomb also clears the untouched bombs round the car (<paramref name="clearBombs"/>), right
    /// after the song stops. True when the life was the last.
    /// </summary>
    public static bool LoseLife(bool clearBombs = false)
    {
        var player = PlayerCenter.Instance;
        if (player is null)
        {
            return false;
        }

        // Never below none: a life lost with none left (hearts not yet credited back after a
        // revive) still ends the run, but the count stays at 0.
        player.hp = Math.Max(0, player.hp - 1);
        RunTrace.Hearts(player.hp);
        EventCenter.Dispatch(EventEnum.HPUI, LifeLost);
        if (player.hp > 0)
        {
            return false;
        }

        player.gameResult = EnumDotData.lose;
        SoundManager.Instance?.AudioPause();
        var car = Car;
        if (clearBombs)
        {
            EventCenter.Dispatch(EventEnum.OnClearBoom, car?.Transform.Position.Z ?? 0f);
        }

        // A drag machine's hold on the dead car is the car's own to end (it does at its next frame).
        if (car is not null)
        {
            car.player_die = 0f;
            car.isTouch = false;
        }

        GameScriptNodeManager.Instance?.gameUI?.OPR();
        if (car?.JwS is { IsPlaying: true } skillSound)
        {
            skillSound.Stop();
        }

        return true;
    }
}

using System.Collections;
using Tavrune.Engine.Core;
using Tavrune.Engine.Physics;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>
/// Stand-in for the finish line until its boards and bonus coins arrive: the car crossing it
/// wins the run, and the result scene loads <see cref="ResultDelay"/> later while the car slows
/// to a stop and spins.
/// </summary>
public sealed class WinCheck : Component
{
    public const string ResultScene = "GameResult";

    /// <summary>Seconds from the crossing to the result scene.</summary>
    public const float ResultDelay = 2f;

    /// <summary>Seconds over which the car's clock slows to a stop.</summary>
    public const float StopSeconds = 0.7f;

    /// <summary>The lanes of the bonus coins, from the director.</summary>
    public float[] roadxs = new float[5];

    /// <summary>The camera follower, found on "Main Camera" when the line is enabled.</summary>
    public CameraWith? cameraWith;

    private bool won;

    /// <summary>The director placed the line at <paramref name="len"/> with lanes <paramref name="xs"/>.</summary>
    public void InitStart(float[] xs, float len) => roadxs = xs;

    protected override void OnEnable()
    {
        cameraWith = FindActiveObject(Role.MainCameraName)?.GetComponent<CameraWith>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The car's box is resized by its shield, which raises a new enter while it overlaps.
        if (won || !other.SceneObject.CompareTag(Role.PlayerName))
        {
            return;
        }

        won = true;
        Win();
    }

    private void Win()
    {
        if (cameraWith is not null)
        {
            cameraWith.isGame = false;
        }

        var sound = SoundManager.Instance;
        var clip = sound?._audioSource?.Clip;
        sound?.AudioStop();
        if (PlayerCenter.Instance is { } player)
        {
            player.gameResult = EnumDotData.win;
        }

        var registry = GameScriptNodeManager.Instance;
        if (registry?.mapCreate1 is { } ground)
        {
            ground.isMove = false;
        }

        var config = ConfigCenter.Instance;
        if (config is { IsNewPlayer: false } && MusicCenter.Instance?.musicItem is { } song)
        {
            Keys.SongWin(song.musicId).Set(true);
        }

        registry?.gameUiManager?.CloseGameUI();
        if (PlayerCenter.Instance is { } center)
        {
            // Floats, as the run's other outcome paths write them.
            var ms = (clip?.Length ?? 0f) * 1000f;
            center.dataValues = new List<object> { "level_time", ms, "music_time", ms };
        }

        if (config is not null)
        {
            config.IsNewPlayer = false;
        }

        StartRoutine(ToResult());
    }

    private IEnumerator ToResult()
    {
        if (Role.Instance is { } car)
        {
            car.SwitchOff();
            var holder = car.tran_child?.SceneObject;
            holder?.GetComponent<CarLean>()?.SwitchOff();
            holder?.GetComponent<CarFinishAnim>()?.OnFinishAnim();
            car.OnChangeMoveFactor(StopSeconds);
        }

        yield return Wait.Seconds(ResultDelay);
        Scenes.Load(ResultScene);
    }
}

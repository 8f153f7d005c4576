using Tavrune.Engine.Audio;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Game.Content;
using Tavrune.Game.Run;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

namespace Tavrune.Game.Setup;

/// <summary>Who the developer flags make the player: a first start, one who has played before, or whoever the saved data says.</summary>
public enum PlayerKind
{
    Stored,
    New,
    Returning,
}

/// <summary>A developer's request to go straight into a run of one song.</summary>
public sealed record PlayRequest(string SongId, PlayerKind Player = PlayerKind.Stored, int? Seed = null, bool Autoplay = false)
{
    /// <summary>The stored play count to run with, which picks the revive the run offers; none keeps what is stored.</summary>
    public int? PlayCount { get; init; }

    /// <summary>The run's clock, in seconds, from which the hands-free driver steers into obstacles; none never.</summary>
    public double? CrashAt { get; init; }
}

/// <summary>
/// A developer scene, not part of the game: the managers come up in the boot's order, the
/// chosen song's audio and beat map come through the song media cache from the content host,
/// the run is laid out as the song loading screen lays it, and scene "Game" loads.
/// </summary>
public static class PlaySongSceneBuilder
{
    public const string Name = "PlaySong";

    /// <summary>The road's seed when no seed is asked for, so two runs of one song meet the same road.</summary>
    public const int DefaultSeed = 7;

    /// <summary>The song packaged with the game, played from its resources when the song list does not hold it.</summary>
    public const string BuiltInSongId = "EN100";

    /// <summary>The run the scene sets up; set before it loads.</summary>
    public static PlayRequest? Request { get; set; }

    /// <summary>Why the run could not start, once it has given up; null while it loads or after it started.</summary>
    public static string? Failure { get; internal set; }

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build()
    {
        var launcher = new SceneObject("PlaySongLauncher");
        launcher.AddComponent<PlaySongLauncher>();
        Scenes.KeepAcrossLoads(launcher);
    }

    /// <summary>Writes the stored keys that make the player new or returning for <paramref name="songId"/> (for no song when null).</summary>
    public static void ApplyPlayer(PlayerKind player, string? songId)
    {
        switch (player)
        {
            case PlayerKind.New:
                Keys.IsNewPlayer.Set(true);
                Keys.PlayNum.Set(0);
                Keys.FinishedNum.Set(0);
                if (songId is not null)
                {
                    Keys.SongUnlock(songId).Set(false);
                }

                break;
            case PlayerKind.Returning:
                Keys.IsNewPlayer.Set(false);
                Keys.PlayNum.Set(Math.Max(Keys.PlayNum.Get(), 3));
                Keys.FinishedNum.Set(Math.Max(Keys.FinishedNum.Get(), 1));
                if (songId is not null)
                {
                    Keys.SongUnlock(songId).Set(true);
                }

                break;
        }
    }
}

/// <summary>Brings the managers up, waits for the song's media, then lays the run out and loads scene "Game".</summary>
public sealed class PlaySongLauncher : Component
{
    /// <summary>Real seconds the song's media may take to arrive before the run gives up.</summary>
    public const double MediaTimeout = 30.0;

    private Task? audio;
    private Task? beatMap;
    private string? mapText;
    private bool mapFailed;
    private double started;
    private bool done;

    protected override void Start()
    {
        if (PlaySongSceneBuilder.Request is not { } request)
        {
            Fail("no song was asked for");
            return;
        }

        PlaySongSceneBuilder.ApplyPlayer(request.Player, request.SongId);
        if (request.PlayCount is { } plays)
        {
            Keys.PlayNum.Set(plays);
        }
        if (request.Seed is { } seed)
        {
            Rng.Seed(seed);
        }

        ManagerBoot.BootManagers();
        LoadingWarmUp.Start();

        // The run's frame-rate watch listens to its samples.
        _ = ShowFPS.Instance;

        var songs = MusicCenter.Instance!;
        songs.CreateMusicInfos();
        if (request.SongId == PlaySongSceneBuilder.BuiltInSongId && !songs._clipInfos.ContainsKey(request.SongId))
        {
            done = true;
            var packaged = Resources.Load<AudioClip>(GallerySong.SongPath);
            var packagedMap = Resources.Load<TextAsset>("musicjson/EN100tolq");
            var item = new MusicItem { musicId = request.SongId, musicName = "First Lap", ex_level = string.Empty };
            StartRun(request, item, packaged, packagedMap?.Text);
            return;
        }

        if (!songs._clipInfos.TryGetValue(request.SongId, out var clipInfo) || !songs._jsonInfos.TryGetValue(request.SongId, out var jsonInfo))
        {
            Fail($"no song \"{request.SongId}\" in the song list");
            return;
        }

        started = Time.realtimeSinceStartup;
        audio = songs.SongLoader!.LoadClipAsync(clipInfo);
        beatMap = songs.MusicJsonLoader!.LoadJsonAsync(jsonInfo, text => mapText = text, () => mapFailed = true);
        Log.Info($"play: loading song {request.SongId}");
    }

    protected override void Update()
    {
        if (done || audio is null || beatMap is null || PlaySongSceneBuilder.Request is not { } request)
        {
            return;
        }

        if (!audio.IsCompleted || !beatMap.IsCompleted)
        {
            if (Time.realtimeSinceStartup - started > MediaTimeout)
            {
                Fail($"song {request.SongId}: its media did not arrive in {MediaTimeout:0} s");
            }

            return;
        }

        done = true;
        var songs = MusicCenter.Instance!;
        StartRun(request, songs.itemList[request.SongId], songs.SongLoader!.GetClip(request.SongId), mapFailed ? null : mapText);
    }

    private void StartRun(PlayRequest request, MusicItem item, AudioClip? clip, string? mapText)
    {
        var songs = MusicCenter.Instance!;
        if (clip is null)
        {
            Fail($"song {request.SongId}: its audio did not load");
            return;
        }

        var notes = mapText is null ? null : JsonLoad.Instance!.ParseENJsonToObj(mapText);
        if (notes is not { Count: > 0 })
        {
            Fail($"song {request.SongId}: its beat map did not load or holds no notes");
            return;
        }

        var seed = request.Seed ?? PlaySongSceneBuilder.DefaultSeed;
        var road = LevelSplineGenerator.Build(new SceneObject("LevelSpline"), seed);
        Scenes.KeepAcrossLoads(road.SceneObject);

        RunPreparation.Prepare(road, item, clip, notes, seed, ConfigCenter.Instance!.IsNewPlayer);
        if (request.Autoplay)
        {
            var driver = new SceneObject("AutoDriver");
            driver.AddComponent<AutoDriver>();
            Scenes.KeepAcrossLoads(driver);
        }

        Log.Info($"play: song {request.SongId}, {notes.Count} notes, {clip.Length:0.0} s");
        Scenes.Load(GameSceneBuilder.Name);
    }

    private void Fail(string why)
    {
        done = true;
        PlaySongSceneBuilder.Failure = why;
        Log.Error($"play: {why}");
        Application.Quit();
    }
}

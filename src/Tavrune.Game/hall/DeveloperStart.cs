using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Game.Setup;
using Keys = Tavrune.Game.Content.StoredSettingsTable;

/// <summary>
/// A developer's "play this song" through the real start-up: the player keys are written before
/// the managers read them, the song becomes the start-up loading's first song, and the run is
/// laid out with a known seed, so the run passes both loading screens as a player's does.
/// </summary>
public static class DeveloperStart
{
    /// <summary>The song asked for; null for a player's start. One request for every developer way into a run.</summary>
    public static PlayRequest? Play
    {
        get => PlaySongSceneBuilder.Request;
        set => PlaySongSceneBuilder.Request = value;
    }

    /// <summary>The steps of the gift track to store before the managers start; null keeps what is stored.</summary>
    public static int? GiftSteps { get; set; }

    /// <summary>A developer's start that opens the hall after the start-up loading instead of the first run.</summary>
    public static bool Hall { get; set; }

    /// <summary>The layout's seed of a developer run; null for a player's start.</summary>
    public static int? LayoutSeed => Play is { } play ? play.Seed ?? PlaySongSceneBuilder.DefaultSeed : null;

    /// <summary>Before the managers start: the stored player keys, the shared seed and the hands-free driver.</summary>
    public static void BeforeManagers()
    {
        if (GiftSteps is { } steps)
        {
            Keys.AlreadyAward.Set(steps);
        }

        if (Play is not { } play)
        {
            return;
        }

        PlaySongSceneBuilder.ApplyPlayer(play.Player, play.SongId);
        if (play.PlayCount is { } plays)
        {
            Keys.PlayNum.Set(plays);
        }

        if (play.Seed is { } seed)
        {
            Rng.Seed(seed);
        }

        if (play.Autoplay && EngineObject.FindActive<AutoDriver>() is null)
        {
            var driver = new SceneObject("AutoDriver");
            driver.AddComponent<AutoDriver>();
            Scenes.KeepAcrossLoads(driver);
        }
    }

    /// <summary>The start-up loading's step 7 for the song asked for; false (and the game quits) when it cannot be played.</summary>
    public static bool ChooseSong(MusicCenter songs, ConfigCenter config)
    {
        var id = Play!.SongId;
        if (config.IsNewPlayer)
        {
            FreeMidiInfo.InitInfo(songs.newMusicID);
            if (FreeMidiInfo.tuijInfo.musicId != id)
            {
                return Fail($"a new player plays the built-in song {FreeMidiInfo.tuijInfo.musicId}; song {id} needs --player returning");
            }

            songs.musicItem = FreeMidiInfo.tuijInfo;
            return true;
        }

        if (!songs.itemList.TryGetValue(id, out var item))
        {
            return Fail($"no song \"{id}\" in the song list");
        }

        songs.musicItem = item;
        MyAAManager.Instance!.Init();
        return true;
    }

    /// <summary>Ends a developer run that cannot go on, with the reason for the exit code.</summary>
    public static bool Fail(string why)
    {
        PlaySongSceneBuilder.Failure = why;
        Log.Error($"play: {why}");
        Application.Quit();
        return false;
    }
}

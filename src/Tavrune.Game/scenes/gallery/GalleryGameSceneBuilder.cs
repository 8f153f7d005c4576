using Tavrune.Engine.Audio;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;
using Tavrune.Game.Content;
using Tavrune.Game.Run;

namespace Tavrune.Game.Setup;

/// <summary>
/// A developer page, not part of the game: scene "Game" over the packaged first song, laid out
/// as the song loading screen will lay it, with a driver that starts the run and steers to every
/// note. Opened with --gallery game, until the start-up flow reaches the run by itself.
/// </summary>
public static class GalleryGameSceneBuilder
{
    public const string Name = "GalleryGame";

    public const int RoadSeed = 3;
    public const int LayoutSeed = 7;

    public static void Build()
    {
        // The start-up flow sets up the sound manager before any run; this page skips it.
        if (SoundManager.Instance is { _audioSource: null } sound)
        {
            sound.Init();
        }

        var clip = Resources.Load<AudioClip>(GallerySong.SongPath);
        var map = Resources.Load<TextAsset>("musicjson/EN100tolq");
        if (clip is null || map is null)
        {
            Log.Error("gallery game: the packaged first song is missing");
            return;
        }

        var road = LevelSplineGenerator.Build(new SceneObject("LevelSpline"), RoadSeed);
        Scenes.KeepAcrossLoads(road.SceneObject);
        var item = new MusicItem { musicId = "EN100", musicName = "First Lap", ex_level = string.Empty };
        RunPreparation.Prepare(road, item, clip, JsonLoad.Instance!.ParseENJsonToObj(map.Text), LayoutSeed);

        var driver = new SceneObject("GalleryGameDriver");
        driver.AddComponent<AutoDriver>().LogPrefix = "gallery game";
        Scenes.KeepAcrossLoads(driver);
        Scenes.Load(GameSceneBuilder.Name);
    }
}

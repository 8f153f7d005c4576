using Tavrune.Engine.Core;
using Tavrune.Engine.Diagnostics;

/// <summary>
/// The rewarded-video wait panel a song row or the coin-shortage popup opens: the hall's, or on
/// another scene (a row on the result screen) the wait panel of the scene that is up. The hall's
/// root outlives its scene as a dead object, so it is asked only while it is alive.
/// </summary>
public static class MusicWaitPanel
{
    /// <summary>Opens the scene's wait panel for <paramref name="place"/>; false (and a warning) when the scene has none.</summary>
    public static bool Show(string place, Action success)
    {
        if (Find() is not { } panel)
        {
            Log.Warning($"当前场景[{Scenes.ActiveName}]没有广告等待面板，歌曲保持未解锁");
            return false;
        }

        panel.sn = place;
        panel.su = success;
        panel.fail = null;
        panel.SceneObject.SetActive(true);
        return true;
    }

    public static LoadingAD? Find()
    {
        if (HallCNManager.Instance is { IsAlive: true, loadAD: { IsAlive: true } hall })
        {
            return hall;
        }

        if (GameScriptNodeManager.Instance is { IsAlive: true, loadAD: { IsAlive: true } game }
            && game.GetComponent<LoadingAD>() is { } gamePanel)
        {
            return gamePanel;
        }

        // Another scene's panel sits under its "Canvas", where the panel puts its own notice.
        return EngineObject.FindActiveObject(LoadingAD.CanvasName)?.GetComponentInChildren<LoadingAD>(includeInactive: true);
    }
}

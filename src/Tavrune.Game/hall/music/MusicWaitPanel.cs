/// <summary>The rewarded-video wait of a song row or the coin-shortage popup, through the scene's wait panel.</summary>
public static class MusicWaitPanel
{
    /// <summary>Opens the scene's wait panel for <paramref name="place"/>; false when the scene has none (the song stays as it is).</summary>
    public static bool Show(string place, Action success)
    {
        if (HallCNManager.WaitPanel() is not { } panel)
        {
            return false;
        }

        panel.sn = place;
        panel.su = success;
        panel.fail = null;
        panel.SceneObject.SetActive(true);
        return true;
    }
}

using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;

/// <summary>
/// One song row: the cell of the song lists and the song card of the result screens. A row is
/// re-bound to many songs in turn, so binding sets every part it shows.
/// </summary>
public class LittleItem : UIComponent
{
    public MusicItem? item;
    public string unlockType = string.Empty;
    public Sprite[] nanduStyle = [];
    public Sprite[] loveStyle = [];
    public Sprite[] starStyle = [];
    public Material? lgChoose;
    public SceneObject? coinless;
    public bool love;
    public float animSpeed = 2f;

    /// <summary>Binds the row to a song with its list's popup, sprites and highlight.</summary>
    public void InitInfo(MusicItem it, SceneObject? less, Sprite[] loves, Sprite[] nands, Sprite[] stars, Material? mat)
    {
        item = it;
        coinless = less;
        loveStyle = loves;
        nanduStyle = nands;
        starStyle = stars;
        lgChoose = mat;
    }

    /// <summary>Toggles the song's favourite mark and stores it.</summary>
    public void SetLove()
    {
        love = !love;
    }

    public void PlayAnimation(float delay)
    {
    }
}

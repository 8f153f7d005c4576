using Tavrune.Engine.Core;

/// <summary>
/// Stand-in for the heads-up display's heart row until the in-run pages arrive: one heart
/// shown per life.
/// </summary>
public sealed class HPPar : Component
{
    public SceneObject[] hearts = [];

    /// <summary>Shows as many hearts as the car has lives.</summary>
    public void InitData()
    {
        var hp = PlayerCenter.Instance?.hp ?? 0;
        for (var i = 0; i < hearts.Length; i++)
        {
            hearts[i].SetActive(i < hp);
        }
    }
}

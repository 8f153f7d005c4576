using System.Globalization;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

/// <summary>
/// The role page's buff panel: the lives the equipped car brings and the score and coin bonuses,
/// written each time the panel is enabled; its up and down markers are hidden on the way out.
/// </summary>
public sealed class GameBuff : Component
{
    public static GameBuff? Instance;

    public Text? hp;
    public Text? score;
    public Text? coin;

    /// <summary>The up and down markers of lives, score and coins.</summary>
    public Image?[] arrows = new Image?[6];

    static GameBuff()
    {
        Application.WorldStarted += () => Instance = null;
    }

    /// <summary>A bonus in its shortest form: 100 is "100", 12.5 is "12.5".</summary>
    public static string Shortest(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Hides the six markers of the scene's buff panel, if there is one.</summary>
    public static void CloseAll()
    {
        if (Instance is not { IsAlive: true } panel)
        {
            return;
        }

        foreach (var arrow in panel.arrows)
        {
            arrow?.SceneObject.SetActive(false);
        }
    }

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        if (PlayerCenter.Instance is not { } player)
        {
            return;
        }

        if (score is not null)
        {
            score.Content = Shortest(player.addScore) + "%";
        }

        if (hp is not null)
        {
            hp.Content = (player.addHP + player.AddHPBuff).ToString(CultureInfo.InvariantCulture);
        }

        if (coin is not null)
        {
            coin.Content = Shortest(player.addCoin) + "%";
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}

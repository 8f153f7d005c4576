using Tavrune.Engine.Core;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;

/// <summary>What a reward card holds: coins, or the gift of the track.</summary>
public enum AwardType
{
    coin = 0,
    cloth = 1,
}

/// <summary>One face-down reward card of the card panel.</summary>
public class AwardItem : Component
{
    /// <summary>The face-down cover.</summary>
    public Image? NoClick;
    public Image? awardicon;
    public Text? awardname;
    public ParticleEffect? dian;
    public Button? button;
    public AwardType _type;
    public AwardPanel? parent;
    public int CoinNum;
    public bool already;

    /// <summary>The card's place among its siblings.</summary>
    public int Index => Transform.GetSiblingIndex();

    public void Init(string aname, Sprite? icon, AwardPanel pare, int num)
    {
    }

    public void GetAwardAnim()
    {
    }
}

using Tavrune.Engine.Core;
using Tavrune.Engine.Particles;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Tweens;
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
    public const float FlipHalf = 0.2f;
    public const float SoundVolume = 0.7f;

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
        if (awardname is not null)
        {
            awardname.Content = aname;
        }

        if (awardicon is not null)
        {
            awardicon.Sprite = icon;
        }

        parent = pare;
        CoinNum = num;

        // The gift card is told apart by its amount alone: a coin row of 1 would make a second.
        _type = num == 1 ? AwardType.cloth : AwardType.coin;
    }

    /// <summary>Turns the card face up: a squeeze to nothing, the face shown, a stretch back.</summary>
    public void GetAwardAnim()
    {
        already = true;
        if (_type == AwardType.cloth && parent is not null)
        {
            parent.isAlreadyGetAward = true;
        }

        SoundManager.Instance?.PlayOneShot(_type == AwardType.cloth ? EnumSound.litaward : EnumSound.bestAward, SoundVolume, false, 0f);
        var flip = new Sequence().LinkTo(this);
        flip.Append(Transform.ScaleXTo(0f, FlipHalf));
        flip.AppendCallback(ShowFace);
        flip.Append(Transform.ScaleXTo(1f, FlipHalf));
    }

    private void ShowFace()
    {
        awardicon?.SceneObject.SetActive(true);
        awardname?.SceneObject.SetActive(true);
        NoClick?.SceneObject.SetActive(false);
        dian?.Play();
    }
}

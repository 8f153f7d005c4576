using Corvane.Excel2Json.Export;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The reward cards: nine face-down cards, eight of coins and one of the gift; the player turns
/// three of them over.
/// </summary>
public class AwardPanel : Component
{
    public const int awardCount = 9;
    public const string HISTNUM = "historyAwardNum";

    public SceneObject? awardItem;
    public Sprite? icon;
    public Sprite? coinIcon;
    public SetTextStr? awardName;
    public Image? awardIcon;
    public RectTransform? awardParent;
    public Button? TipAndBtn;
    public SetTextStr? StrTip;
    public Text? BtnStr;
    public PageGroup? cg;
    public RectTransform? M_RT;
    public List<AwardItem> awarditems = [];
    public AwardItem? awardbest;
    public Action? awardAction;
    public int historyAwardNum;
    public bool isAlreadyGetAward;
    public int userAwardCount;
    public int CoinAddNum;
    public bool lastnoget;
    public Tween? tw;

    /// <summary>Lays the cards out, one click bound a frame, then opens the panel.</summary>
    public void InitUI()
    {
    }

    public void OpenAnim()
    {
    }

    public void OnBtnAwardItem(AwardItem item)
    {
    }

    public void CoinAnim()
    {
    }

    public void OnBtnConfirm()
    {
    }
}

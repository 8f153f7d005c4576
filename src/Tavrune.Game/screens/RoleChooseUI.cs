using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

/// <summary>The role page's three tabs: role, cloth and weapon; each tab button shows its page alone.</summary>
public sealed class RoleChooseUI : Component
{
    public Button? roleBtn;
    public Button? clothBtn;
    public Button? weaponBtn;

    /// <summary>The tab pages: 0 role, 1 cloth, 2 weapon.</summary>
    public SceneObject?[] pages = new SceneObject?[3];

    protected override void Start()
    {
        Show(0);
        roleBtn?.OnClick.SetAction(() => Show(0));
        clothBtn?.OnClick.SetAction(() => Show(1));
        weaponBtn?.OnClick.SetAction(() => Show(2));
    }

    public void Show(int index)
    {
        for (var i = 0; i < pages.Length; i++)
        {
            pages[i]?.SetActive(i == index);
        }
    }
}

using System.Globalization;
using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

/// <summary>
/// A label bound to one balance of the wallet: it shows the balance when it wakes and again on
/// every change, until it is destroyed.
/// </summary>
public abstract class WalletLabel : Component
{
    public Text? m_Content;

    /// <summary>The same number in the 3D world, when the object carries one.</summary>
    public TextMesh? m_Content_3D;

    private Action? onChange;
    private CoinStarManager? listened;

    /// <summary>The balance this label shows.</summary>
    protected abstract int Balance(CoinStarManager wallet);

    protected abstract void Listen(CoinStarManager wallet, Action update);

    protected abstract void Unlisten(CoinStarManager wallet, Action update);

    protected override void Awake()
    {
        m_Content ??= GetComponent<Text>();
        m_Content_3D ??= GetComponent<TextMesh>();
        onChange ??= Show;
        if (CoinStarManager.Instance is { } wallet)
        {
            listened = wallet;
            Listen(wallet, onChange);
        }

        Show();
    }

    // A destroyed label would otherwise stay in the wallet's list and be written to after its
    // scene is gone.
    protected override void OnDestroy()
    {
        if (onChange is not null && listened is not null)
        {
            Unlisten(listened, onChange);
            listened = null;
        }
    }

    public void Show()
    {
        if (CoinStarManager.Instance is not { } wallet || (m_Content is null && m_Content_3D is null))
        {
            return;
        }

        var shown = Balance(wallet).ToString(CultureInfo.InvariantCulture);
        if (m_Content is not null)
        {
            m_Content.Content = shown;
        }

        if (m_Content_3D is not null)
        {
            m_Content_3D.Content = shown;
        }
    }
}

/// <summary>The coin balance as a number.</summary>
public sealed class SetCoinNum : WalletLabel
{
    protected override int Balance(CoinStarManager wallet) => wallet.CoinNum;

    protected override void Listen(CoinStarManager wallet, Action update) => wallet.AddCoinCB(update);

    protected override void Unlisten(CoinStarManager wallet, Action update) => wallet.RemoveCoinCB(update);
}

/// <summary>The star balance as a number.</summary>
public sealed class SetStarNum : WalletLabel
{
    protected override int Balance(CoinStarManager wallet) => wallet.StarNum;

    protected override void Listen(CoinStarManager wallet, Action update) => wallet.AddStarCB(update);

    protected override void Unlisten(CoinStarManager wallet, Action update) => wallet.RemoveStarCB(update);
}

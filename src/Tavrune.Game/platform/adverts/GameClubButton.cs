namespace Quorv;

/// <summary>The game-club button a mini-game host draws over the game.</summary>
public interface IWXGameClubBtn
{
    void Hide();

    void Show();

    void Destroy();
}

/// <summary>A channel that can make a game-club button.</summary>
public interface ICreateWXGameClubButton
{
    IWXGameClubBtn CreateWXGameClubButton(float left, float top, float width, float height, string imageUrl);
}

/// <summary>The game-club button of every channel that has none: each operation does nothing.</summary>
public sealed class SimpleWXGameClubBtn : IWXGameClubBtn
{
    public void Hide()
    {
    }

    public void Show()
    {
    }

    public void Destroy()
    {
    }

    public void SetShareStyle(string title, string imageUrl, string imageUrlId)
    {
    }
}

public sealed partial class QuorvSdk
{
    /// <summary>A game-club button; only the WeChat host with the SDK on draws a real one.</summary>
    public IWXGameClubBtn CreateWXGameClubButton(float left, float top, float width, float height, string imageUrl) =>
        Forward<ICreateWXGameClubButton>(WeChat, nameof(CreateWXGameClubButton))?.CreateWXGameClubButton(left, top, width, height, imageUrl)
        ?? new SimpleWXGameClubBtn();
}

using System.Collections;
using Tavrune.Engine.Core;

/// <summary>The store page of the game, opened in the store app by a view intent.</summary>
public sealed class GoogleInAppReview : Component
{
    public const string AppPackage = "com.mirvel.tavrune";
    public const string MarketPackage = "com.android.vending";

    /// <summary>True in the editor, where the store is never opened; this build has no editor.</summary>
    public static bool IsEditor { get; set; }

    public static void JumpMarketShop(string appPackage, string marketPackage)
    {
        if (IsEditor)
        {
            return;
        }

        var intent = new Quorv.AndroidIntent(Quorv.AndroidIntent.ACTION_VIEW, "market://details?id=" + appPackage, marketPackage);
        BrowserWrapper.GetActivity()?.StartActivity(intent);
    }

    public void OpenReview()
    {
    }

    public IEnumerator IE_Review()
    {
        yield break;
    }

    protected override void Start()
    {
    }
}

public sealed class FireBaseTest : Component
{
    protected override void Start()
    {
    }
}

using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// What the two rating dialogs share: the buttons' binding, the store page on the Google channel
/// and the 0.15 s shrink before the dialog goes away. One rate and one close per showing, so a
/// second tap during the shrink does nothing.
/// </summary>
public abstract class RatingDialog : Component
{
    private bool rated;
    private bool closing;

    /// <summary>The current showing's rate step has run.</summary>
    public bool RatedThisShowing => rated;

    protected abstract Button? RateButton { get; }

    protected abstract Button? CloseButton { get; }

    /// <summary>The step the rate button runs, before the store page.</summary>
    protected abstract void OnRateShown();

    /// <summary>The step the rate button runs, after the store page.</summary>
    protected virtual void AfterStore()
    {
    }

    /// <summary>The analytics of a showing.</summary>
    protected abstract void OnShown();

    protected override void Start()
    {
        RateButton?.OnClick.SetAction(Rate);
        CloseButton?.OnClick.SetAction(Close);
    }

    protected override void OnEnable()
    {
        rated = false;
        closing = false;
        if (SceneObject.Transform.ChildCount > 0)
        {
            SceneObject.Transform.GetChild(0).LocalScale = System.Numerics.Vector3.One;
        }

        OnShown();
    }

    public void Rate()
    {
        if (rated || closing)
        {
            return;
        }

        rated = true;
        OnRateShown();
        if (Quorv.AppConfig.CHANNEL == Quorv.AppChannel.Google)
        {
            GoogleInAppReview.JumpMarketShop(GoogleInAppReview.AppPackage, GoogleInAppReview.MarketPackage);
        }

        AfterStore();
        Close();
    }

    public void Close()
    {
        if (closing)
        {
            return;
        }

        closing = true;
        var dialog = SceneObject;
        if (dialog.Transform.ChildCount == 0)
        {
            dialog.SetActive(false);
            return;
        }

        dialog.Transform.GetChild(0).ScaleTo(0f, 0.15f).OnComplete(() => dialog.SetActive(false));
    }
}

using PellFramework;
using PellFramework.Extend;
using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>The start-up loading's network-error panel: a dialog whose retry button starts the loading again.</summary>
public class NetErrPanel : Component
{
    public Button? RetryBtn;

    /// <summary>True from the moment it opens until its dialog has scaled away after a retry.</summary>
    public bool isShown;

    private Transform? Dialog => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    protected override void Awake()
    {
        if (PanelManager.Instance is { } manager)
        {
            manager.neterr = this;
        }

        Transform.PanelAppearance(true, true);
        Dialog?.SceneObject.SetActive(true);
        RetryBtn ??= Transform.FindChildTransform("RetryBtn")?.SceneObject.GetComponent<Button>();
        RetryBtn?.OnClick.SetAction(OnExit);
    }

    public void OnEnter()
    {
        isShown = true;
        SceneObject.SetActive(true);
        Transform.PanelAppearance(true, true);
        if (Dialog is { } dialog)
        {
            dialog.KillTweens();
            dialog.SceneObject.SetActive(true);
            dialog.ScaleTo(1f, 0.2f);
        }

        LoadingDots.NoNetwork(EnumDotEvent.startAPP_loading);
    }

    public void OnExit()
    {
        if (Dialog is not { } dialog)
        {
            Closed();
            return;
        }

        TakeInput(false);
        dialog.KillTweens();
        dialog.ScaleTo(0f, 0.2f).OnComplete(() =>
        {
            dialog.SceneObject.SetActive(false);
            Closed();
        });
    }

    // Hidden as well as emptied: a panel left up with no dialog would still swallow every touch.
    private void Closed()
    {
        isShown = false;
        Transform.PanelAppearance(false, false);
        EventCenter.Dispatch(EventEnum.LoadHall);
    }

    private void TakeInput(bool on)
    {
        if (SceneObject.GetComponent<PageGroup>() is { } group)
        {
            group.BlocksRaycasts = on;
            group.Interactable = on;
        }
    }
}

using System.Globalization;
using PellFramework;
using PellFramework.Extend;
using Tavrune.Engine.Core;
using Tavrune.Engine.Tweens;
using Tavrune.Engine.UI;

/// <summary>
/// The start-up progress panel: a bar that runs toward 70% while the start-up loading works, its
/// percentage, and a 12 s clock that opens the network-error panel when the loading stalls.
/// </summary>
public class LoadHallPanel : Component
{
    public const string baifenbi = "%";

    public float waitTime;
    public float waitTimeMax = 12f;
    public Slider? slider;
    public Text? loadValue;
    public Tween? tw;

    /// <summary>
    /// Paused until the loading opens it: the boot makes the panel with every manager, and a
    /// developer or gallery way into a run that never passes the loading must not find the
    /// error panel over its road 12 s later.
    /// </summary>
    public bool isPause = true;

    /// <summary>The error panel; the registry's own when the scene data leaves it unset.</summary>
    public NetErrPanel? neterrpanel;

    /// <summary>
    /// Set once the first song is chosen: what is left (the bar's last 0.3 s and the scene load)
    /// cannot stall, and a time-out then would strand the player behind the error panel.
    /// </summary>
    public bool clockStopped;

    protected override void Awake()
    {
        Transform.PanelAppearance(true, true);
        slider = Transform.FindChildTransform("Slider")?.SceneObject.GetComponent<Slider>();
        loadValue = Transform.FindChildTransform("sliderValue")?.SceneObject.GetComponent<Text>();
    }

    protected override void OnEnable() => TakeInput(true);

    protected override void OnDisable() => TakeInput(false);

    public void OpenValue()
    {
        isPause = false;
        clockStopped = false;
        tw?.Kill();
        SetBar(0f);
        tw = BarTo(0.7f, 10f);
    }

    public void OnInit() => OpenValue();

    public void SetValue()
    {
        tw?.Kill();
        tw = BarTo(1f, 0.3f);
    }

    /// <summary>The first song is chosen: the time-out no longer applies to this pass.</summary>
    public void StopClock()
    {
        clockStopped = true;
        waitTime = 0f;
    }

    /// <summary>The bar's value, 0 when the panel has no bar.</summary>
    public float BarValue => slider?.Value ?? 0f;

    protected override void Update()
    {
        if (isPause)
        {
            return;
        }

        if (!clockStopped)
        {
            waitTime += Time.deltaTime;
            if (waitTime >= waitTimeMax)
            {
                OpenNetErr();
            }
        }

        if (loadValue is not null)
        {
            loadValue.Content = Percent(BarValue);
        }
    }

    /// <summary>The bar's value as the label shows it: a whole percentage, the same in every language.</summary>
    public static string Percent(float value) =>
        (value * 100f).ToString("F0", CultureInfo.InvariantCulture) + baifenbi;

    public void NetErr(float t)
    {
        waitTime += t;
        if (waitTime >= waitTimeMax)
        {
            OpenNetErr();
        }
    }

    public void OpenNetErr()
    {
        waitTime = 0f;
        tw?.Kill();
        ErrorPanel()?.OnEnter();
        OnPause();
    }

    public void OnPause()
    {
        waitTime = 0f;
        isPause = true;
        TakeInput(false);
        tw?.Kill();
        SceneState.Instance?.StopAllRoutines();
    }

    private NetErrPanel? ErrorPanel() =>
        neterrpanel is not null && Exists(neterrpanel) ? neterrpanel : PanelManager.Instance?.neterr;

    private void TakeInput(bool on)
    {
        var group = SceneObject.GetComponent<PageGroup>();
        if (group is not null)
        {
            group.BlocksRaycasts = on;
            group.Interactable = on;
        }
    }

    private void SetBar(float value)
    {
        if (slider is not null)
        {
            slider.Value = value;
        }
    }

    private Tween? BarTo(float end, float seconds) =>
        slider is { } bar ? Tween.To(bar, () => bar.Value, v => bar.Value = v, end, seconds) : null;
}

using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

/// <summary>
/// Gives a toggle its click sound when it is switched on; switching off is silent. Like the
/// button's, the sound is a listener beside the toggle's own action.
/// </summary>
public class SoundToggleTool : Component
{
    public EnumSound clickSound = EnumSound.normalBtn;

    public float SoundValue = 0.5f;

    private Toggle? registeredOn;
    private Action<bool>? listener;

    protected override void Awake()
    {
        var toggle = GetComponent<Toggle>();
        if (toggle is not null)
        {
            listener = ClickSound;
            toggle.OnValueChanged.AddListener(listener);
            registeredOn = toggle;
        }
    }

    public void ClickSound(bool a)
    {
        if (a)
        {
            SoundManager.Instance?.PlayOneShot(clickSound, SoundValue, false, 0f);
        }
    }

    protected override void OnDestroy()
    {
        if (registeredOn is not null && listener is not null)
        {
            registeredOn.OnValueChanged.RemoveListener(listener);
        }
    }
}

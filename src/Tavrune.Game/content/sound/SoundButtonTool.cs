using Tavrune.Engine.Core;
using Tavrune.Engine.UI;

/// <summary>
/// Gives a button its click sound. The sound is a listener beside the button's action, so the
/// game setting or replacing that action never silences it.
/// </summary>
public class SoundButtonTool : Component
{
    public EnumSound clickSound = EnumSound.normalBtn;

    public float SoundValue = 0.5f;

    private Button? registeredOn;

    // A plain delegate, not a listener stored by method name: a copy of the button then gets
    // exactly the one its own tool adds when it wakes, not the original's as well.
    private Action? listener;

    protected override void Awake()
    {
        if (GetComponent<Button>() is not null)
        {
            OnAddSound();
        }
    }

    /// <summary>Adds the click sound to the button of this object; once, however often it is called.</summary>
    public void OnAddSound()
    {
        var button = GetComponent<Button>();
        if (button is null || ReferenceEquals(button, registeredOn))
        {
            return;
        }

        listener ??= ClickSound;
        registeredOn?.OnClick.RemoveListener(listener);
        button.OnClick.AddListener(listener);
        registeredOn = button;
    }

    public void ClickSound() => SoundManager.Instance?.PlayOneShot(clickSound, SoundValue, false, 0f);

    protected override void OnDestroy()
    {
        if (registeredOn is not null && listener is not null)
        {
            registeredOn.OnClick.RemoveListener(listener);
        }
    }
}

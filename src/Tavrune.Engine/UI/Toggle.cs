using Tavrune.Engine.Core;

namespace Tavrune.Engine.UI;

/// <summary>
/// An on/off switch: a click flips it, its check mark shows while it is on, and in a group turning
/// one on turns the others off. The game sets one value-changed action (each set replaces the
/// last); tools add listeners beside it.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SceneData]
    private bool isOn;

    [SceneData]
    private Graphic? checkmark;

    [SceneData]
    private ToggleGroup? group;

    private ToggleGroup? registeredWith;

    public UIEvent<bool> OnValueChanged = new();

    /// <summary>The state; setting it notifies the listeners when it changes.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Shown (enabled) while the toggle is on, hidden (disabled) while it is off.</summary>
    public Graphic? Graphic
    {
        get => checkmark;
        set
        {
            checkmark = value;
            ShowCheckmark();
        }
    }

    /// <summary>The group this toggle is one of; none for a free toggle.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group = value;
            if (IsActiveAndEnabled)
            {
                Register();
                if (isOn)
                {
                    group?.NotifyToggleOn(this, notify: true);
                }
            }
        }
    }

    /// <summary>Sets the state without telling the listeners (the game restoring a stored value).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsOn = !isOn;
        }
    }

    protected override void OnEnable()
    {
        Register();
        if (isOn && group is not null)
        {
            group.NotifyToggleOn(this, notify: true);
        }

        ShowCheckmark();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        registeredWith?.Unregister(this);
        registeredWith = null;
    }

    private void Register()
    {
        if (registeredWith == group)
        {
            return;
        }

        registeredWith?.Unregister(this);
        registeredWith = group;
        group?.Register(this);
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        isOn = value;
        if (group is { IsActiveAndEnabled: true } && IsActiveAndEnabled)
        {
            // A group that may not be empty keeps its last toggle on.
            if (isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                isOn = true;
                group.NotifyToggleOn(this, notify);
            }
        }

        ShowCheckmark();
        if (notify && isOn == value)
        {
            OnValueChanged.Invoke(isOn);
        }
    }

    private void ShowCheckmark()
    {
        if (checkmark is not null && checkmark.IsAlive)
        {
            checkmark.Enabled = isOn;
        }
    }
}

/// <summary>Toggles of which at most one is on; unless switching off is allowed, exactly one once any has been.</summary>
public class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = [];

    /// <summary>Whether a click on the toggle that is on may leave none on.</summary>
    public bool AllowSwitchOff;

    /// <summary>The toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles)
        {
            if (t.IsOn)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first toggle of the group that is on, or none.</summary>
    public Toggle? ActiveToggle()
    {
        foreach (var t in toggles)
        {
            if (t.IsOn)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Turns every toggle of the group off, switching off allowed or not.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
            {
                if (notify)
                {
                    t.IsOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    /// <summary><paramref name="toggle"/> came on: every other one goes off.</summary>
    internal void NotifyToggleOn(Toggle toggle, bool notify)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t != toggle && t.IsOn)
            {
                if (notify)
                {
                    t.IsOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }
    }

    /// <summary>A group that may not be empty starts with its first toggle on.</summary>
    protected override void Start()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && toggles.Count > 0)
        {
            toggles[0].IsOn = true;
        }
    }
}

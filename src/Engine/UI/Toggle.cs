namespace Engine.UI;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/>; a change raises <see cref="OnValueChanged"/>
/// with the new state and shows or hides <see cref="Graphic"/> (the check mark). In a
/// <see cref="ToggleGroup"/> turning one on turns the others off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Toggles.Remove(this);
            _group = value;
            if (value is not null && !value.Toggles.Contains(this))
            {
                value.Toggles.Add(this);
                if (_isOn)
                {
                    value.NotifyOn(this);
                }
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        // In a group that must keep one on, clicking the one that is on does nothing.
        if (_isOn && _group is { AllowSwitchOff: false })
        {
            return;
        }

        IsOn = !_isOn;
    }

    public override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    public override void OnDestroy() => _group?.Toggles.Remove(this);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        if (value)
        {
            _group?.NotifyOn(this);
        }

        ShowGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (Graphic is { } g && Engine.Core.EngineObject.IsAlive(g))
        {
            g.Enabled = _isOn;
        }
    }
}

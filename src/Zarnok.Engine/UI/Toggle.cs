/*
 * Keeps a switch's on state in step with its check mark, its group and its listeners. Every change
 * of state, whether from a click, a submit or code, passes through Set, which stores it, shows or
 * hides the mark, then tells the group and the listeners. Only Flip asks the group first whether
 * switching off is allowed.
 */
namespace Zarnok.Engine;

/// <summary>An on/off switch; <see cref="graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool on = true;

    public Graphic? graphic;
    private ToggleGroup? toggleGroup;

    /// <summary>The group this toggle is exclusive within, or null.</summary>
    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            toggleGroup?.Unregister(this);
            toggleGroup = value;
            toggleGroup?.Register(this);
            if (on)
            {
                toggleGroup?.NotifyOn(this);
            }
        }
    }
    public readonly UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        var changed = on != value;
        on = value;
        if (graphic != null)
        {
            graphic.enabled = on;
        }
        // The group switches the others off through isOn, so their listeners run before this
        // toggle's, and run even when this one is set without notifying.
        if (changed && on)
        {
            toggleGroup?.NotifyOn(this);
        }
        if (changed && notify)
        {
            onValueChanged.Invoke(on);
        }
    }

    protected override void Start() => Set(on, false);

    public void OnPointerClick(PointerEventData e) => Flip();

    public void OnSubmit() => Flip();

    private void Flip()
    {
        if (!IsInteractable() || (isOn && toggleGroup != null && !toggleGroup.MaySwitchOff(this)))
        {
            return;
        }
        isOn = !isOn;
    }
}

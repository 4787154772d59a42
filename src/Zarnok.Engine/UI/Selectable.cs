namespace Zarnok.Engine;

/// <summary>Base of the widgets a pointer works: tracks hover and press, tints <see cref="targetGraphic"/>, and can be switched off.</summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// <summary>False keeps the keys and the pad from ever selecting it (an advert a stray Enter must not click); the pointer still can.</summary>
    public bool navigable = true;

    /// <summary>Where the selection goes from here in each direction, when the layout wants other than the nearest widget that way.</summary>
    public Selectable? selectOnUp;
    public Selectable? selectOnDown;
    public Selectable? selectOnLeft;
    public Selectable? selectOnRight;

    /// <summary>The widget set for <paramref name="direction"/>, or null for the nearest one.</summary>
    public Selectable? SelectOn(MoveDirection direction) => direction switch
    {
        MoveDirection.Up => selectOnUp,
        MoveDirection.Down => selectOnDown,
        MoveDirection.Left => selectOnLeft,
        _ => selectOnRight,
    };

    protected bool hovered;
    protected bool pressed;

    public bool isSelected { get; private set; }

    /// <summary>Interactable itself and through every canvas group above it.</summary>
    public bool IsInteractable() => interactable && isActiveAndEnabled && UIFrame.IsInteractable(gameObject);

    protected override void LateUpdate() => ApplyTint();

    protected void ApplyTint()
    {
        if (targetGraphic == null)
        {
            return;
        }
        // The first match wins, so disabled hides pressed, and pressed hides hovered.
        targetGraphic.tint = !IsInteractable() ? colors.disabledColor
            : pressed ? colors.pressedColor
            : hovered ? colors.highlightedColor
            : colors.normalColor;
    }

    public virtual void OnPointerEnter(PointerEventData e) => hovered = true;

    public virtual void OnPointerExit(PointerEventData e) => hovered = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        // Only presses are gated; hover is tracked even while not interactable, so the highlight
        // is right once the widget is usable again.
        if (IsInteractable())
        {
            pressed = true;
        }
    }

    public virtual void OnPointerUp(PointerEventData e) => pressed = false;

    public virtual void OnSelect() => isSelected = true;

    public virtual void OnDeselect() => isSelected = false;

    protected override void OnDisable()
    {
        // Reset so a widget disabled in mid-press does not return still looking pressed.
        hovered = false;
        pressed = false;
    }
}

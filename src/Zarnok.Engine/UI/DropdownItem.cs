/*
 * Passes its index to the owning dropdown's Choose on click or submit, unless that dropdown is
 * unset or destroyed.
 */
namespace Zarnok.Engine;

/// <summary>One entry of an open dropdown list.</summary>
public sealed class DropdownItem : Selectable, IPointerClickHandler, ISubmitHandler
{
    public Dropdown? owner;
    public int index;

    public void OnPointerClick(PointerEventData e) => OnSubmit();

    public void OnSubmit()
    {
        if (owner != null && !owner.IsDestroyed)
        {
            owner.Choose(index);
        }
    }
}

namespace Zarnok.Engine;

/// <summary>The invisible layer behind an open dropdown list: a press on it closes the list.</summary>
public sealed class DropdownBlocker : Behaviour, IPointerDownHandler
{
    public Dropdown? owner;

    public void OnPointerDown(PointerEventData e)
    {
        if (owner != null && !owner.IsDestroyed)
        {
            owner.Hide();
        }
    }
}

namespace Zarnok.Engine;

/// <summary>Told when the mouse wheel turns over this object (<c>scrollDelta</c> in notches, y up).</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

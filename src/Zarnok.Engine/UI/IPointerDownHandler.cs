/*
 * Receives a pointer press; Selectable records it only while it is interactable.
 */
namespace Zarnok.Engine;

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/*
 * Receives the pointer's arrival; Selectable marks itself hovered, which affects its tint.
 */
namespace Zarnok.Engine;

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

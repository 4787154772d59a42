/*
 * Receives the pointer's departure; Selectable drops its hovered flag, ending the highlight.
 */
namespace Zarnok.Engine;

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

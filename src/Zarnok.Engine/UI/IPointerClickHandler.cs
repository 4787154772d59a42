/*
 * Lets an object react to a click, given that pointer's state.
 */
namespace Zarnok.Engine;

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

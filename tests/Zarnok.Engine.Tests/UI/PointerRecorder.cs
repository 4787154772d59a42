/*
 * Turns pointer callbacks into lines such as "back:down", so a test can compare a whole sequence
 * at once, and keeps the movement of each drag step.
 */
using Zarnok.Engine;

namespace Zarnok.Engine.Tests.UI;

/// <summary>Writes every pointer event it gets into a shared list, prefixed with its object's name.</summary>
public sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Replaceable, so that several recorders can write to one list and show their combined order.
    /// </summary>
    public List<string> events = new();
    public List<System.Numerics.Vector2> dragDeltas = new();

    public void OnPointerDown(PointerEventData e) => events.Add(name + ":down");

    public void OnPointerUp(PointerEventData e) => events.Add(name + ":up");

    public void OnPointerClick(PointerEventData e) => events.Add(name + ":click");

    public void OnBeginDrag(PointerEventData e) => events.Add(name + ":begin");

    public void OnDrag(PointerEventData e)
    {
        events.Add(name + ":drag");
        dragDeltas.Add(e.delta);
    }

    public void OnEndDrag(PointerEventData e) => events.Add(name + ":end");
}

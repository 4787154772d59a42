using Zarnok.Engine;

namespace Zarnok;

/// <summary>A screen area the player drags on: whether it is held, and how far the pointer moved sideways this frame.</summary>
public sealed class UIDragArea : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public bool isHeld { get; private set; }

    /// <summary>Horizontal drag of this frame, in canvas pixels (0 on frames without movement).</summary>
    public float dragX { get; private set; }

    private float pending;

    public void OnPointerDown(PointerEventData eventData) => isHeld = true;

    public void OnPointerUp(PointerEventData eventData) => isHeld = false;

    public void OnDrag(PointerEventData eventData) => pending += eventData.delta.X;

    protected override void Update()
    {
        dragX = pending;
        pending = 0f;
    }

    protected override void OnDisable() => isHeld = false;
}

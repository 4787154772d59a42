using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// An on-screen touch area: a touch button of the control panel (its object name is the logical button it
/// drives) or a look pad. It follows the pointer that pressed it: held, went down and went up this frame, and
/// how far that pointer moved since the previous frame.
/// </summary>
public class UITouchEvents : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>A pointer is down on the area.</summary>
    public bool IsHoldDown;

    /// <summary>Went down in this frame.</summary>
    public bool IsDown;

    /// <summary>Went up in this frame.</summary>
    public bool IsUp;

    /// <summary>Log the state changes.</summary>
    public bool debug;

    /// <summary>The pointer's movement since the previous frame in screen pixels while held; (0, 0) otherwise.</summary>
    public Vector2 TouchDist;

    /// <summary>The pointer's position at the previous frame.</summary>
    public Vector2 PointerOld;

    /// <summary>The pointer that pressed the area: a finger id, or the mouse's (negative).</summary>
    public int PointerId;

    protected override void OnEnable() => Restart();

    /// <summary>Forgets any press: the flags and the movement clear.</summary>
    public void Restart()
    {
        IsHoldDown = false;
        IsDown = false;
        IsUp = false;
        TouchDist = Vector2.Zero;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        IsHoldDown = true;
        IsDown = true;
        IsUp = false;
        PointerId = eventData.pointerId;
        PointerOld = eventData.position;
        if (debug)
        {
            Debug.Log("OnPointerDown" + name);
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsHoldDown = false;
        IsDown = false;
        IsUp = true;
        if (debug)
        {
            Debug.Log("OnPointerUp" + name);
        }
    }

    protected override void Update()
    {
        Track(IsHoldDown, PointerId, ref PointerOld, out TouchDist);
        if (debug)
        {
            Debug.Log("IsDown:" + IsDown + "   IsUp:" + IsUp + "   IsHoldDown:" + IsHoldDown);
        }
    }

    /// <summary>The edges last one frame: everything that reads them runs before this.</summary>
    protected override void LateUpdate()
    {
        IsDown = false;
        IsUp = false;
    }

    /// <summary>The first area of <paramref name="touchs"/> that is active in the scene and held, or null.</summary>
    public static UITouchEvents? GetActifTouch(UITouchEvents?[]? touchs)
    {
        if (touchs is null)
        {
            return null;
        }
        foreach (var t in touchs)
        {
            if (t && t!.gameObject.activeInHierarchy && t.IsHoldDown)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>While held: the movement of pointer <paramref name="pointerId"/> since <paramref name="old"/>, which moves on to where it is now.</summary>
    internal static void Track(bool held, int pointerId, ref Vector2 old, out Vector2 dist)
    {
        if (!held)
        {
            dist = Vector2.Zero;
            return;
        }
        var current = PointerPosition(pointerId);
        dist = current - old;
        old = current;
    }

    /// <summary>
    /// Where the pointer is now: the finger of that id on the screen, else the mouse. Fingers are found by id, not
    /// by their place in the touch list: that place changes whenever another finger lifts.
    /// </summary>
    internal static Vector2 PointerPosition(int pointerId)
    {
        if (pointerId >= 0)
        {
            for (var i = 0; i < Input.touchCount; i++)
            {
                var touch = Input.GetTouch(i);
                if (touch.fingerId == pointerId)
                {
                    return touch.position;
                }
            }
        }
        var mouse = Input.mousePosition;
        return new Vector2(mouse.X, mouse.Y);
    }
}

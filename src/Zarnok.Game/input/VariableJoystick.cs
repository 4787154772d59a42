using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// A stick whose base is fixed in place, or appears under the finger (floating), or also follows a finger that
/// pulls past <see cref="moveThreshold"/> (dynamic). It is also the camera's right stick.
/// </summary>
public class VariableJoystick : Joystick
{
    /// <summary>Past this pull (in radii) a dynamic stick's base follows the finger.</summary>
    public float moveThreshold = 1f;

    public JoystickType joystickType = JoystickType.Fixed;

    /// <summary>The background's anchored position as the scene placed it (captured at start).</summary>
    public Vector2 fixedPosition;

    public float MoveThreshold { get => moveThreshold; set => moveThreshold = MathF.Abs(value); }

    protected override void Start()
    {
        base.Start();
        MoveThreshold = moveThreshold;
        if (background)
        {
            fixedPosition = background!.anchoredPosition;
        }
        SetMode(joystickType);
    }

    /// <summary>A fixed stick shows its base at its place; a floating or dynamic one hides it until a finger comes.</summary>
    public void SetMode(JoystickType joystickType)
    {
        this.joystickType = joystickType;
        if (!background)
        {
            return;
        }
        if (joystickType == JoystickType.Fixed)
        {
            background!.anchoredPosition = fixedPosition;
            background.gameObject.SetActive(true);
        }
        else
        {
            background!.gameObject.SetActive(false);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (joystickType != JoystickType.Fixed && background)
        {
            background!.anchoredPosition = ScreenPointToAnchoredPosition(eventData.position);
            background.gameObject.SetActive(true);
        }
        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (joystickType != JoystickType.Fixed && background)
        {
            background!.gameObject.SetActive(false);
        }
        base.OnPointerUp(eventData);
    }

    protected override void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        if (joystickType == JoystickType.Dynamic && magnitude > moveThreshold && background)
        {
            var difference = normalised * (magnitude - moveThreshold) * radius;
            background!.anchoredPosition += difference;
        }
        base.HandleInput(magnitude, normalised, radius, cam);
    }

    /// <summary>The first stick of <paramref name="joysticks"/> that is active in the scene and held, or null.</summary>
    public static Joystick? GetActifJoystick(Joystick?[]? joysticks)
    {
        if (joysticks is null)
        {
            return null;
        }
        foreach (var j in joysticks)
        {
            if (j && j!.gameObject.activeInHierarchy && j.IsHoldDown)
            {
                return j;
            }
        }
        return null;
    }
}

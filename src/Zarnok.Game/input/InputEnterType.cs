namespace Zarnok;

/// <summary>How a logical button answers the generic query <see cref="InputManager.GetInput"/>.</summary>
public enum InputEnterType
{
    /// <summary>Pressed in this frame.</summary>
    ButtonDown = 0,

    /// <summary>Held now.</summary>
    ButtonPressing = 1,

    /// <summary>Released in this frame.</summary>
    ButtonReleased = 2,

    /// <summary>Always true.</summary>
    None = 3,
}

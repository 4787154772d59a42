namespace Zarnok;

/// <summary>Where a <see cref="VariableJoystick"/>'s base sits.</summary>
public enum JoystickType
{
    /// <summary>Always shown at its place.</summary>
    Fixed = 0,

    /// <summary>Hidden until a finger comes down; then it appears under the finger and stays there.</summary>
    Floating = 1,

    /// <summary>Like floating, and the base follows a finger that pulls past <see cref="VariableJoystick.moveThreshold"/>.</summary>
    Dynamic = 2,
}

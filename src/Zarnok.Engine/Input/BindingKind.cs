/*
 * Tells BindingSource which enum or button number its integer code means.
 */
namespace Zarnok.Engine;

public enum BindingKind
{
    Key,
    MouseButton,
    MouseAxis,
    GamepadButton,
    GamepadAxis,
}

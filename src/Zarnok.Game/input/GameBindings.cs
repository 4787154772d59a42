/*
 * Register gives each button and axis name its default sources in the key-binding layer, and the
 * rest of the input code then asks by those names. InputManager reads the movement axes and
 * "Cancel" directly, and its logical buttons look up their state under the same strings, so a
 * renamed entry must change in all these places.
 */
using Zarnok.Engine;

namespace Zarnok;

/// <summary>The game's named buttons and axes and their default keyboard, mouse and gamepad sources.</summary>
public static class GameBindings
{
    /// <summary>
    /// Holds the same seven names that Register passes to RegisterButton; keep the two in step.
    /// </summary>
    public static readonly string[] Buttons = { "Fire", "Aim", "Jump", "Grenade", "Reload", "Score", "Cancel" };
    /// <summary>
    /// Likewise matches the five RegisterAxis calls.
    /// </summary>
    public static readonly string[] Axes = { "Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel" };

    /// <summary>Registers every name with its defaults in the current world (the bindings file applies over them).</summary>
    public static void Register()
    {
        // Triggers are analogue, so they are bound as pad axes, while the shoulders are plain pad
        // buttons.
        KeyBindings.RegisterButton("Fire", BindingSource.Mouse(0), BindingSource.PadAxis(GamepadAxis.RightTrigger), BindingSource.Pad(GamepadButton.RightShoulder));
        KeyBindings.RegisterButton("Aim", BindingSource.Mouse(1), BindingSource.PadAxis(GamepadAxis.LeftTrigger), BindingSource.Pad(GamepadButton.LeftShoulder));
        KeyBindings.RegisterButton("Jump", BindingSource.Key(KeyCode.Space), BindingSource.Pad(GamepadButton.South));
        KeyBindings.RegisterButton("Grenade", BindingSource.Key(KeyCode.G), BindingSource.Pad(GamepadButton.North));
        KeyBindings.RegisterButton("Reload", BindingSource.Key(KeyCode.R), BindingSource.Pad(GamepadButton.West));
        KeyBindings.RegisterButton("Score", BindingSource.Key(KeyCode.Tab), BindingSource.Pad(GamepadButton.Back));
        KeyBindings.RegisterButton("Cancel", BindingSource.Key(KeyCode.Escape), BindingSource.Pad(GamepadButton.Start));
        // The -1 marks the sources that pull the axis the other way: D gives positive x and A
        // negative, which InputManager takes as strafing.
        KeyBindings.RegisterAxis("Horizontal",
            BindingSource.Key(KeyCode.D), BindingSource.Key(KeyCode.A, -1f), BindingSource.Key(KeyCode.RightArrow), BindingSource.Key(KeyCode.LeftArrow, -1f),
            BindingSource.PadAxis(GamepadAxis.LeftX), BindingSource.Pad(GamepadButton.DpadRight), BindingSource.Pad(GamepadButton.DpadLeft, -1f));
        // Same scheme for forward and back, with W positive and S negative.
        KeyBindings.RegisterAxis("Vertical",
            BindingSource.Key(KeyCode.W), BindingSource.Key(KeyCode.S, -1f), BindingSource.Key(KeyCode.UpArrow), BindingSource.Key(KeyCode.DownArrow, -1f),
            BindingSource.PadAxis(GamepadAxis.LeftY), BindingSource.Pad(GamepadButton.DpadUp), BindingSource.Pad(GamepadButton.DpadDown, -1f));
        KeyBindings.RegisterAxis("Mouse X", BindingSource.MouseMove(MouseAxis.X, 0.1f), BindingSource.PadAxis(GamepadAxis.RightX));
        KeyBindings.RegisterAxis("Mouse Y", BindingSource.MouseMove(MouseAxis.Y, 0.1f), BindingSource.PadAxis(GamepadAxis.RightY));
        KeyBindings.RegisterAxis("Mouse ScrollWheel", BindingSource.MouseMove(MouseAxis.ScrollWheel, 0.1f));
    }
}

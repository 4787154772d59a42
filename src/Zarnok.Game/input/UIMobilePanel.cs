using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The on-screen control panel: the movement sticks, the touch buttons (each drives the logical button of its
/// object's name) and the sticks that are also buttons. While it is enabled the input layer reads them and aiming
/// toggles with each press instead of following a held button.
/// </summary>
public class UIMobilePanel : Behaviour
{
    /// <summary>Movement sticks: the first held one adds to the movement axis.</summary>
    public Joystick?[] joysticks = Array.Empty<Joystick?>();

    /// <summary>Touch buttons, named after the logical buttons they drive.</summary>
    public UITouchEvents?[] buttons = Array.Empty<UITouchEvents?>();

    /// <summary>Sticks that also drive the logical button of their name while held.</summary>
    public Joystick?[] buttonJoysticks = Array.Empty<Joystick?>();

    private static readonly WorldLocal<Settings> local = new(static () => new Settings());

    private sealed class Settings
    {
        public bool shownOnDesktop;
    }

    /// <summary>Show the panel on a desktop as well, the mouse acting as one finger (the desktop's --touch).</summary>
    public static bool shownOnDesktop { get => local.Value.shownOnDesktop; set => local.Value.shownOnDesktop = value; }

    /// <summary>Whether the panel belongs on this device: always on a touch device, on a desktop when asked.</summary>
    public static bool IsShownHere => Application.isMobilePlatform || shownOnDesktop;

    protected override void OnEnable()
    {
        if (InputManager.GetInstance() is { } input)
        {
            input.mobilePanel = this;
        }
        if (GameManager.GetInstance() is { } manager && manager)
        {
            manager.holdToAim = false;
        }
    }

    protected override void OnDisable()
    {
        if (InputManager.GetInstance() is { } input && input.mobilePanel == this)
        {
            input.mobilePanel = null;
        }
        if (GameManager.GetInstance() is { } manager && manager)
        {
            manager.holdToAim = true;
        }
    }
}

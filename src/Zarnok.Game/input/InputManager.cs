using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The scene's input layer: once per frame it takes the movement axis ("Horizontal", "Vertical") and the
/// logical buttons from the key-binding layer, then, while an on-screen control panel is registered, adds its
/// movement stick to the axis and lets its touch buttons and stick buttons stand for the buttons of their names;
/// and it applies the cursor policy. The rest of the game asks it by logical name; while <see cref="enableInput"/>
/// is off, or a dialog is open over the match, every query answers no input (the merge still runs, so nothing is
/// stale when it comes back on).
/// </summary>
public class InputManager : Behaviour
{
    private static readonly WorldInstance<InputManager> single = new();

    public static InputManager? instance { get => single.Value; set => single.Value = value; }

    /// <summary>Below this on both components the move axis counts as released.</summary>
    public const float MoveAxisReleasedTolerance = 0.01f;

    /// <summary>The logical buttons and how each answers <see cref="GetInput"/>.</summary>
    public InputButton[] buttons = DefaultButtons();

    /// <summary>The on-screen control panel while one is enabled (it registers itself).</summary>
    public UIMobilePanel? mobilePanel;

    /// <summary>The player's look-sensitivity setting, written by the settings screen.</summary>
    public float sensibilityMultiply = 1f;

    /// <summary>While false every query answers no input (false, or a zero axis).</summary>
    public bool enableInput = true;

    /// <summary>The movement axis of this frame: x from "Horizontal", y from "Vertical".</summary>
    public Vector2 m_Move;

    /// <summary>When true the per-frame merge is skipped: the axis and the buttons keep the values they have.</summary>
    public bool manualUpdate;

    /// <summary>The cursor-lock wish: locked and hidden during play, free in menus.</summary>
    public bool lockCursor;

    /// <summary>The game's logical buttons: firing and aiming answer while held, the others on the press.</summary>
    public static InputButton[] DefaultButtons() => new[]
    {
        new InputButton("Fire", InputEnterType.ButtonPressing),
        new InputButton("Aim", InputEnterType.ButtonPressing),
        new InputButton("Jump", InputEnterType.ButtonDown),
        new InputButton("Grenade", InputEnterType.ButtonDown),
        new InputButton("Reload", InputEnterType.ButtonDown),
        new InputButton("Score", InputEnterType.ButtonDown),
    };

    public static InputManager? GetInstance() => instance;

    protected override void Awake()
    {
        if (!instance)
        {
            instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>
    /// The per-frame merge: the cursor, then (unless <see cref="manualUpdate"/>) the axis and the buttons from the
    /// key bindings, then the control panel's sticks and buttons over them. The panel's edges are still up here:
    /// the event system ran earlier in the frame and they clear after all updates.
    /// </summary>
    protected override void Update()
    {
        UpdateCursor();
        if (manualUpdate)
        {
            return;
        }
        m_Move = new Vector2(KeyBindings.GetAxis("Horizontal"), KeyBindings.GetAxis("Vertical"));
        foreach (var b in buttons)
        {
            b?.Update();
        }
        if (RegisteredPanel() is not { } panel)
        {
            return;
        }
        // Keys and the stick add up.
        if (VariableJoystick.GetActifJoystick(panel.joysticks) is { } stick)
        {
            m_Move += stick.ScaledDirection;
        }
        // A touch counterpart replaces what the keys said for its button.
        foreach (var touch in panel.buttons)
        {
            if (touch && GetButton(touch!.name) is { } button)
            {
                button.SetButtonState(touch.IsDown, touch.IsUp, touch.IsHoldDown);
            }
        }
        foreach (var stickButton in panel.buttonJoysticks)
        {
            if (stickButton && GetButton(stickButton!.name) is { } button)
            {
                button.SetButtonState(stickButton.IsDown, stickButton.IsUp, stickButton.IsHoldDown);
            }
        }
    }

    private UIMobilePanel? RegisteredPanel() => mobilePanel && mobilePanel!.isActiveAndEnabled ? mobilePanel : null;

    // ---- queries

    /// <summary>Whether play hears the input now: it is on, and no dialog (the settings panel) is open over the match.</summary>
    public bool playInput => enableInput && !OpenDialogs.any;

    /// <summary>The movement axis (x strafe, y forward); (0, 0) while input is off, and writes are dropped then.</summary>
    public Vector2 MoveAxis
    {
        get => playInput ? m_Move : Vector2.Zero;
        set => m_Move = playInput ? value : Vector2.Zero;
    }

    /// <summary>True while input is off, or while both components of the axis are below 0.01 in absolute value.</summary>
    public bool IsMoveAxisReleased() => !playInput || Statics.IsZero(MoveAxis, MoveAxisReleasedTolerance);

    /// <summary>The first button of exactly that name, or null.</summary>
    public InputButton? GetButton(string name)
    {
        foreach (var b in buttons)
        {
            if (b is not null && b.InputName == name)
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>The button's answer by its enter type; false while input is off or for an unknown name.</summary>
    public bool GetInput(string button) => playInput && GetButton(button) is { } b && b.GetInput();

    public bool WasPressed(string button) => playInput && GetButton(button) is { WasPressed: true };

    public bool WasReleased(string button) => playInput && GetButton(button) is { WasReleased: true };

    public bool IsPressed(string button) => playInput && GetButton(button) is { IsPressed: true };

    // ---- cursor

    /// <summary>Moves the virtual cursor, when there is one, to the middle of the screen.</summary>
    public void SetCursorToCenter()
    {
        if (VirtualCursor.current is { } cursor)
        {
            cursor.position = new Vector2(Screen.width / 2, Screen.height / 2);
        }
    }

    /// <summary>
    /// The main menu scene keeps the cursor free; elsewhere it follows the lock wish, except that it is free while a
    /// dialog is open (Escape opens the settings panel over a match). Then lock and visibility follow.
    /// </summary>
    private void UpdateCursor()
    {
        if (NetworkManagerCustom.GetInstance() is { } network && SceneManager.GetActiveScene().name == network.mainScene)
        {
            // The splash screen's exception comes with the main menu.
            lockCursor = false;
        }
        bool shown;
        if (lockCursor && !OpenDialogs.any)
        {
            Cursor.lockState = CursorLockMode.Locked;
            SetCursorToCenter();
            shown = false;
        }
        else
        {
            Cursor.lockState = CursorLockMode.None;
            shown = true;
        }
        // Fingers (or the mouse standing for one) need the pointer where it is, and so does an advert's close button.
        if (RegisteredPanel() is not null || AdOverlay.isAnyOpen)
        {
            Cursor.lockState = CursorLockMode.None;
            shown = true;
        }
        Cursor.visible = shown;
    }

    // ---- key-binding screen

    /// <summary>The key-binding settings panel and its reset confirmation (scene data; either may be missing).</summary>
    public GameObject? settingPanel;

    public GameObject? settingResetPopup;

    /// <summary>Opens the key-binding screen with its reset confirmation closed.</summary>
    public void ShowSetting()
    {
        settingPanel?.SetActive(true);
        settingResetPopup?.SetActive(false);
    }

    public void HideSetting()
    {
        settingPanel?.SetActive(false);
        settingResetPopup?.SetActive(false);
    }
}

using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The scene's input layer: the master switch and the cursor-lock wish the match sets. The merge of keys,
/// gamepad and touch into logical buttons comes with the controls.
/// </summary>
public class InputManager : Behaviour
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public InputManager? instance;
    }

    public static InputManager? instance { get => S.instance; set => S.instance = value; }

    /// <summary>While false every query answers no input.</summary>
    public bool enableInput = true;

    public bool lockCursor;

    public float sensibilityMultiply = 1f;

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

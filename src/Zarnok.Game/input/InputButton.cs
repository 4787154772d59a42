using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// One logical button of the input layer: its name (also the binding asked of the key-binding layer and the
/// object name of its touch counterparts), how <see cref="GetInput"/> answers for it, and this frame's state.
/// </summary>
[Serializable]
public sealed class InputButton
{
    /// <summary>Went down in this frame.</summary>
    public bool WasPressed { get; private set; }

    /// <summary>Went up in this frame.</summary>
    public bool WasReleased { get; private set; }

    /// <summary>Held now.</summary>
    public bool IsPressed { get; private set; }

    public string InputName;
    public InputEnterType inputEnterType;

    public InputButton(string input, InputEnterType inputEnterType)
    {
        InputName = input;
        this.inputEnterType = inputEnterType;
    }

    /// <summary>Takes this frame's state from the key-binding layer; a button without a name is left alone.</summary>
    public void Update()
    {
        if (string.IsNullOrEmpty(InputName))
        {
            return;
        }
        IsPressed = KeyBindings.GetButton(InputName);
        WasPressed = KeyBindings.GetButtonDown(InputName);
        WasReleased = KeyBindings.GetButtonUp(InputName);
    }

    public void SetButtonState(bool wasPressed, bool wasReleased, bool pressing)
    {
        WasPressed = wasPressed;
        WasReleased = wasReleased;
        IsPressed = pressing;
    }

    /// <summary>The answer of <see cref="inputEnterType"/> (without the input layer's master switch).</summary>
    public bool GetInput() => inputEnterType switch
    {
        InputEnterType.ButtonDown => WasPressed,
        InputEnterType.ButtonPressing => IsPressed,
        InputEnterType.ButtonReleased => WasReleased,
        _ => true,
    };
}

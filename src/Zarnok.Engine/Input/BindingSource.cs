namespace Zarnok.Engine;

/// <summary>
/// One physical input bound to a name: a key, a mouse button or axis, a gamepad button or axis. For an axis,
/// <see cref="scale"/> is what the source adds (a key bound with -1 pushes the axis negative). For a button, an
/// analogue source counts as held once its scaled value passes one half (a trigger pulled halfway fires).
/// </summary>
public readonly record struct BindingSource(BindingKind kind, int code, float scale = 1f)
{
    public static BindingSource Key(KeyCode k, float scale = 1f) => new(BindingKind.Key, (int)k, scale);

    public static BindingSource Mouse(int button) => new(BindingKind.MouseButton, button);

    public static BindingSource MouseMove(MouseAxis axis, float scale = 1f) => new(BindingKind.MouseAxis, (int)axis, scale);

    public static BindingSource Pad(GamepadButton b, float scale = 1f) => new(BindingKind.GamepadButton, (int)b, scale);

    public static BindingSource PadAxis(GamepadAxis a, float scale = 1f) => new(BindingKind.GamepadAxis, (int)a, scale);

    /// <summary>"Key:Space", "Mouse:0", "MouseAxis:X*0.1", "Pad:South", "PadAxis:LeftX*-1".</summary>
    public override string ToString()
    {
        var name = kind switch
        {
            BindingKind.Key => "Key:" + (KeyCode)code,
            BindingKind.MouseButton => "Mouse:" + code,
            BindingKind.MouseAxis => "MouseAxis:" + (MouseAxis)code,
            BindingKind.GamepadButton => "Pad:" + (GamepadButton)code,
            _ => "PadAxis:" + (GamepadAxis)code,
        };
        return scale == 1f ? name : name + "*" + scale.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static bool TryParse(string? text, out BindingSource source)
    {
        source = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        var scale = 1f;
        var star = text.IndexOf('*');
        if (star >= 0)
        {
            if (!float.TryParse(text.AsSpan(star + 1), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out scale) || !float.IsFinite(scale))
            {
                return false;
            }
            text = text[..star];
        }
        var colon = text.IndexOf(':');
        if (colon <= 0)
        {
            return false;
        }
        var kind = text[..colon];
        var code = text[(colon + 1)..];
        switch (kind)
        {
            case "Key" when Enum.TryParse<KeyCode>(code, out var k) && Enum.IsDefined(k):
                source = Key(k, scale);
                return true;
            case "Mouse" when int.TryParse(code, out var b) && b is >= 0 and < 3:
                source = new BindingSource(BindingKind.MouseButton, b, scale);
                return true;
            case "MouseAxis" when Enum.TryParse<MouseAxis>(code, out var m) && Enum.IsDefined(m):
                source = MouseMove(m, scale);
                return true;
            case "Pad" when Enum.TryParse<GamepadButton>(code, out var p) && Enum.IsDefined(p):
                source = Pad(p, scale);
                return true;
            case "PadAxis" when Enum.TryParse<GamepadAxis>(code, out var a) && Enum.IsDefined(a):
                source = PadAxis(a, scale);
                return true;
            default:
                return false;
        }
    }
}

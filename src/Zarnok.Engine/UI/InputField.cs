/*
 * Edits one line of text held in value, with caret as an index between characters from 0 to
 * value.Length. Code assigns text through SetText, while Update applies typed characters and keys
 * through Insert, Backspace and DeleteForward as long as the field is selected. Both routes send
 * new characters through Filter. The three edit helpers touch only value and caret and report
 * whether they changed anything, so their caller must refresh the display and raise
 * onValueChanged.
 */
namespace Zarnok.Engine;

/// <summary>
/// A one-line text field. Pressing it selects it; while selected and not read-only it takes typed characters,
/// backspace ('\b' in the typed text, or the key), delete, the arrow keys, Home and End; Return ends the edit.
/// A password field shows one asterisk per character. <see cref="placeholder"/> shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable
{
    private static readonly char[] newlines = { '\n', '\r' };
    private string value = "";
    private int caret;
    /// <summary>
    /// Unscaled time since selection, advanced by Update only while the field accepts input; the
    /// caret shows for the first 0.53 of every 1.06.
    /// </summary>
    private float blink;

    public Text? textComponent;
    public Graphic? placeholder;
    public ContentType contentType = ContentType.Standard;

    /// <summary>0 means no limit.</summary>
    public int characterLimit;
    public bool readOnly;
    public char asteriskChar = '*';

    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();

    public bool isFocused => isSelected;

    public int caretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, this.value.Length);
    }

    /// <summary>Whether the caret is drawn now (it blinks while focused).</summary>
    public bool caretVisible => isFocused && !readOnly && blink % 1.06f < 0.53f;

    public string text
    {
        get => value;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string v) => SetText(v, false);

    private void SetText(string? v, bool notify)
    {
        // Filters as if typing into an empty field, and before the length cut, so refused
        // characters do not use up the limit: an integer field limited to 3 turns "a1b2c3d4" into
        // "123".
        v = Filter(v ?? "", 0, "");
        if (characterLimit > 0 && v.Length > characterLimit)
        {
            v = v[..characterLimit];
        }
        // Compared after filtering and cutting, so an assignment that ends up as the current text
        // raises no event.
        var changed = v != value;
        value = v;
        // Shorter text could leave the caret past the end, where the next Insert would throw.
        caret = Math.Clamp(caret, 0, value.Length);
        UpdateDisplay();
        if (changed && notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>The text as drawn: asterisks for a password.</summary>
    public string displayText => contentType == ContentType.Password ? new string(asteriskChar, value.Length) : value;

    protected override void Start() => UpdateDisplay();

    public override void OnSelect()
    {
        base.OnSelect();
        caret = value.Length;
        // Restarting the blink makes the caret visible at once.
        blink = 0f;
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        // Raised on every deselection, not just Return, and whether or not the text changed.
        onEndEdit.Invoke(value);
    }

    protected override void Update()
    {
        if (!isFocused || readOnly || !IsInteractable())
        {
            return;
        }
        blink += Time.unscaledDeltaTime;
        var typed = Input.inputString;
        var changed = false;
        foreach (var c in typed)
        {
            switch (c)
            {
                case '\b':
                    changed |= Backspace();
                    break;
                case '\x7f':
                    changed |= DeleteForward();
                    break;
                // Return ends this frame's handling: later characters and the key checks below are
                // skipped, so edits made before it must be published here.
                case '\n' or '\r':
                    EventSystem.current?.SetSelectedGameObject(null);
                    if (changed)
                    {
                        UpdateDisplay();
                        onValueChanged.Invoke(value);
                    }
                    return;
                default:
                    changed |= Insert(c);
                    break;
            }
        }
        // A press may arrive both as a character and as a key; the key counts only when no such
        // character came, or one press would delete twice.
        if (Input.GetKeyDown(KeyCode.Backspace) && typed.IndexOf('\b') < 0)
        {
            changed |= Backspace();
        }
        if (Input.GetKeyDown(KeyCode.Delete) && typed.IndexOf('\x7f') < 0)
        {
            changed |= DeleteForward();
        }
        // Arrow keys go through caretPosition, whose setter clamps, so they stop at either end.
        if (Input.GetKeyDown(KeyCode.LeftArrow))
        {
            caretPosition--;
        }
        if (Input.GetKeyDown(KeyCode.RightArrow))
        {
            caretPosition++;
        }
        if (Input.GetKeyDown(KeyCode.Home))
        {
            caret = 0;
        }
        if (Input.GetKeyDown(KeyCode.End))
        {
            caret = value.Length;
        }
        if ((Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) && typed.IndexOfAny(newlines) < 0)
        {
            EventSystem.current?.SetSelectedGameObject(null);
        }
        // Edits are gathered so that one event covers the whole frame.
        if (changed)
        {
            UpdateDisplay();
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>
    /// Puts one character at the caret if the limit and Filter allow it. In an integer field
    /// holding "12", '-' at caret 0 gives "-12" with the caret at 1, but at caret 1 it is refused.
    /// </summary>
    private bool Insert(char c)
    {
        if (char.IsControl(c) || (characterLimit > 0 && value.Length >= characterLimit))
        {
            return false;
        }
        var filtered = Filter(c.ToString(), caret, value);
        if (filtered.Length == 0)
        {
            return false;
        }
        value = value.Insert(caret, filtered);
        caret += filtered.Length;
        return true;
    }

    /// <summary>
    /// Removes the character before the caret: "abc" with the caret at 2 becomes "ac" with the
    /// caret at 1.
    /// </summary>
    private bool Backspace()
    {
        if (caret == 0)
        {
            return false;
        }
        value = value.Remove(caret - 1, 1);
        caret--;
        return true;
    }

    /// <summary>
    /// Removes the character after the caret, which stays put; at the end of the text it does
    /// nothing.
    /// </summary>
    private bool DeleteForward()
    {
        if (caret >= value.Length)
        {
            return false;
        }
        value = value.Remove(caret, 1);
        return true;
    }

    // Keeps the characters this field's content type accepts at that place in the current text.
    private string Filter(string s, int at, string current)
    {
        if (contentType is ContentType.Standard or ContentType.Password)
        {
            return s.Replace("\n", "").Replace("\r", "");
        }
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var c in s)
        {
            // at + sb.Length is where c would land, so a minus passes only at index 0. The point
            // check also looks in sb because current lacks the characters accepted during this
            // call: "1.2.3" becomes "1.23".
            var ok = contentType switch
            {
                ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at + sb.Length == 0 && !current.Contains('-')),
                ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && at + sb.Length == 0 && !current.Contains('-')) || (c == '.' && !current.Contains('.') && !sb.ToString().Contains('.')),
                ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
                ContentType.EmailAddress => char.IsAsciiLetterOrDigit(c) || "@.!#$%&'*+-/=?^_`{|}~".Contains(c),
                _ => true,
            };
            if (ok)
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    private void UpdateDisplay()
    {
        if (textComponent != null)
        {
            // Keeps typed tags from being taken as formatting.
            textComponent.supportRichText = false;
            textComponent.text = displayText;
        }
        if (placeholder != null)
        {
            placeholder.enabled = value.Length == 0;
        }
    }

    /// <summary>Where the caret is drawn, in UI units from the text's left edge.</summary>
    public float CaretOffset()
    {
        var size = textComponent?.fontSize ?? 14;
        // Measures the drawn text before the caret, so a password field measures its asterisks
        // rather than the hidden characters.
        return Text.measurer.Measure(displayText.AsSpan(0, Math.Min(caret, displayText.Length)), size);
    }
}

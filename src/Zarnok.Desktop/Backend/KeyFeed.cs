using Zarnok.Engine;

namespace Zarnok.Desktop.Backend;

/// <summary>
/// Turns the keys a backend reports each frame into the engine's keys and a text field's editing keys: a key is
/// down while held at the poll, and also for the one frame after a press that was let go before the poll (a quick
/// tap at a low frame rate), and each press or repeat of Backspace, Delete or Enter is typed once.
/// </summary>
internal sealed class KeyFeed
{
    private readonly KeyCode[] keys;
    private readonly HashSet<KeyCode> tapped = new();

    public KeyFeed(KeyCode[] keys) => this.keys = keys;

    /// <summary>Call once per input frame, after <see cref="Input.BeginFrame"/>, with the presses since the last poll in order.</summary>
    public void Feed(Func<KeyCode, bool> held, ReadOnlySpan<KeyCode> pressed, ReadOnlySpan<KeyCode> repeated)
    {
        tapped.Clear();
        foreach (var k in pressed)
        {
            tapped.Add(k);
        }
        foreach (var k in keys)
        {
            Input.SetKey(k, held(k) || tapped.Contains(k));
        }
        foreach (var k in pressed)
        {
            Edit(k);
        }
        foreach (var k in repeated)
        {
            if (k is KeyCode.Backspace or KeyCode.Delete)
            {
                Edit(k);
            }
        }
    }

    private static void Edit(KeyCode k)
    {
        switch (k)
        {
            case KeyCode.Backspace:
                Input.AddTypedChar('\b');
                break;
            case KeyCode.Delete:
                Input.AddTypedChar('\x7f');
                break;
            case KeyCode.Return or KeyCode.KeypadEnter:
                Input.AddTypedChar('\n');
                break;
        }
    }
}

using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Tests;

/// <summary>
/// A player's hands on the headless game at 1280x720: what is on screen is found by the text it shows, and is
/// clicked with the mouse, typed into and keyed as a player would, a frame for each step.
/// </summary>
public sealed class PlayerHands
{
    private readonly Action<int, float> frames;

    /// <param name="frames">The test's frame stepper (count, frame length).</param>
    public PlayerHands(Action<int, float> frames)
    {
        this.frames = frames;
        Screen.width = 1280;
        Screen.height = 720;
    }

    private void Frame(Action input)
    {
        Input.BeginFrame();
        input();
        frames(1, 1f / 60f);
    }

    /// <summary>A frame with no input, so that what is drawn (and so what a click reaches) is this moment's screen.</summary>
    public void Look() => Frame(() => { });

    /// <summary>Every text a player can see now.</summary>
    public IEnumerable<Text> ShownTexts() =>
        EngineObject.FindObjectsOfType<Text>().Where(t => t.gameObject.activeInHierarchy && t.enabled && !string.IsNullOrEmpty(t.text));

    /// <summary>Whether a text reading exactly <paramref name="text"/> is on screen.</summary>
    public bool Shows(string text) => ShownTexts().Any(t => t.text == text);

    /// <summary>Whether a click at the middle of <paramref name="target"/> reaches it, not something drawn over it.</summary>
    public static bool Reachable(Component target)
    {
        var at = target.GetComponent<RectTransform>()!.screenRect.center;
        var hit = UIFrame.Raycast(new Vector2(at.X, at.Y));
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            if (t == target.transform)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The one button a player can click whose label reads <paramref name="label"/> (one covered by a window drawn
    /// over it does not count); the test fails when there is none or several.
    /// </summary>
    public Button Button(string label)
    {
        Look();
        var found = ClickableButtons(label);
        if (found.Count != 1)
        {
            var shown = string.Join(", ", EngineObject.FindObjectsOfType<Button>().Where(b => b.IsInteractable())
                .Select(b => "\"" + string.Join("/", b.GetComponentsInChildren<Text>().Select(t => t.text)) + "\""));
            Assert.Fail($"{found.Count} buttons read \"{label}\"; the buttons on screen: {shown}");
        }
        return found[0];
    }

    /// <summary>Whether exactly one button reading <paramref name="label"/> can be clicked now (nothing drawn over it).</summary>
    public bool CanClick(string label) => ClickableButtons(label).Count == 1;

    private static List<Button> ClickableButtons(string label) => EngineObject.FindObjectsOfType<Button>()
        .Where(b => b.IsInteractable() && b.GetComponentsInChildren<Text>().Any(t => t.text == label && t.gameObject.activeInHierarchy))
        .Where(Reachable)
        .ToList();

    /// <summary>The one input field on screen showing <paramref name="textOrPlaceholder"/> (its text, or its placeholder while empty).</summary>
    public InputField Field(string textOrPlaceholder)
    {
        Look();
        var found = EngineObject.FindObjectsOfType<InputField>()
            .Where(f => f.IsInteractable() && (f.text == textOrPlaceholder || (f.text.Length == 0 && f.placeholder is Text p && p.text == textOrPlaceholder)))
            .Where(Reachable)
            .ToList();
        Assert.True(found.Count == 1, $"{found.Count} input fields show \"{textOrPlaceholder}\"");
        return found[0];
    }

    /// <summary>Clicks the button reading <paramref name="label"/>.</summary>
    public void Click(string label) => Click(Button(label));

    /// <summary>Moves the mouse to the middle of <paramref name="target"/> and clicks there; the next frame shows what the click did.</summary>
    public void Click(Component target)
    {
        var at = target.GetComponent<RectTransform>()!.screenRect.center;
        foreach (var down in new[] { false, true, false })
        {
            Frame(() =>
            {
                Input.SetMousePosition(new Vector2(at.X, at.Y));
                Input.SetMouseButton(0, down);
            });
        }
        Frame(() => { });
    }

    /// <summary>Clicks into the field, rubs out what it holds and types <paramref name="text"/> (nothing typed for an empty text).</summary>
    public void TypeInto(InputField field, string text)
    {
        Click(field);
        var old = field.text.Length;
        Frame(() =>
        {
            for (var i = 0; i < old; i++)
            {
                Input.AddTypedChar('\b');
            }
            foreach (var c in text)
            {
                Input.AddTypedChar(c);
            }
        });
    }

    /// <summary>Presses and releases a key.</summary>
    public void Press(KeyCode key)
    {
        Frame(() => Input.SetKey(key, true));
        Frame(() => Input.SetKey(key, false));
    }
}

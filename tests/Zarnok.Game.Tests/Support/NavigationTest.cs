using System.Numerics;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Tests;

/// <summary>
/// A small screen for the menu navigation: a 1280x720 canvas (one unit per pixel), an event system, the
/// scene's navigation, and the keys, the pad and the mouse to drive them a frame at a time.
/// </summary>
public abstract class NavigationTest : EngineTest
{
    protected readonly Canvas canvas;
    protected readonly EventSystem events;
    protected readonly UINavigation navigation;

    protected NavigationTest()
    {
        KeyBindings.dataFolder = dataFolder;
        GameBindings.Register();
        canvas = Canvas.Create("Canvas");
        events = new GameObject("EventSystem").AddComponent<EventSystem>();
        navigation = new GameObject("Navigation").AddComponent<UINavigation>();
        Frames(1);
    }

    protected GameObject? selected => events.currentSelectedGameObject;

    /// <summary>A button of that name centred at <paramref name="centre"/>, counting its presses in <paramref name="presses"/>.</summary>
    protected Button Button(string name, Vector2 centre, Vector2 size, Transform? parent = null, Dictionary<string, int>? presses = null)
    {
        var b = UIFactory.Button(parent ?? canvas.transform, name, name);
        b.Rect().Place(Vector2.Zero, centre, size, new Vector2(0.5f, 0.5f));
        if (presses is not null)
        {
            b.onClick.AddListener(() => presses[name] = presses.GetValueOrDefault(name) + 1);
        }
        return b;
    }

    /// <summary>A full-screen dialog (hidden until opened) that selects its first widget when it opens.</summary>
    protected GameObject Dialog(string name, Transform? parent = null)
    {
        var go = UIFactory.Create(name, parent ?? canvas.transform);
        go.Rect().Stretch();
        go.AddComponent<UIDialog>();
        go.AddComponent<UISelectOnOpen>();
        go.SetActive(false);
        return go;
    }

    /// <summary>One frame with the devices as <paramref name="set"/> leaves them (everything else as the frame before).</summary>
    protected void Frame(Action? set = null)
    {
        Input.BeginFrame();
        set?.Invoke();
        Frames(1);
    }

    protected void Press(KeyCode key)
    {
        Frame(() => Input.SetKey(key, true));
        Frame(() => Input.SetKey(key, false));
    }

    protected void PressPad(GamepadButton button)
    {
        Frame(() =>
        {
            Input.SetGamepad(0, true, "Test pad");
            Input.SetGamepadButton(0, button, true);
        });
        Frame(() => Input.SetGamepadButton(0, button, false));
    }

    protected void MoveMouse(Vector2 p) => Frame(() => Input.SetMousePosition(p));

    /// <summary>Selects a widget as the keys left it (shown).</summary>
    protected void Start(Component widget)
    {
        events.SetSelectedGameObject(widget.gameObject);
        events.showSelection = true;
    }
}

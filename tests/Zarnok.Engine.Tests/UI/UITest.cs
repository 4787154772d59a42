using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests.UI;

/// <summary>A canvas at 1280x720 (one unit per pixel), an event system, and a mouse to drive them.</summary>
public abstract class UITest : EngineTest
{
    protected readonly Canvas canvas;
    protected readonly EventSystem events;

    protected UITest()
    {
        canvas = Canvas.Create("Canvas");
        events = new GameObject("EventSystem").AddComponent<EventSystem>();
        Frames(1);
    }

    protected Image Box(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var img = UIFactory.Panel(parent ?? canvas.transform, name, Color.gray, rounded: false);
        img.Rect().Place(Vector2.Zero, centre, size, new Vector2(0.5f, 0.5f));
        return img;
    }

    /// <summary>One frame with the mouse at <paramref name="p"/> and the left button as given.</summary>
    protected void Mouse(Vector2 p, bool down)
    {
        Input.BeginFrame();
        Input.SetMousePosition(p);
        Input.SetMouseButton(0, down);
        Frames(1);
    }

    protected void Click(Vector2 p)
    {
        Mouse(p, false);
        Mouse(p, true);
        Mouse(p, false);
    }

    protected void Type(string text)
    {
        Input.BeginFrame();
        foreach (var c in text)
        {
            Input.AddTypedChar(c);
        }
        Frames(1);
    }
}

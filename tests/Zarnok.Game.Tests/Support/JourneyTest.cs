using System.Globalization;
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Tests;

/// <summary>
/// Drives the real scenes as a player does: it finds a widget by the text (or the picture) the screen shows,
/// moves the mouse onto it and clicks, types, presses keys and steps the clock. What a click reaches is what
/// the event system finds under the mouse, so a widget covered by another panel cannot be clicked.
/// </summary>
public abstract class JourneyTest : MenuTest
{
    /// <summary>Seconds of game time per stepped frame.</summary>
    protected const float Step = 1f / 30f;

    /// <summary>The texts drawn now, in drawing order (the last one is on top).</summary>
    protected static List<(Text text, Rect rect)> ShownTexts()
    {
        UIFrame.Build(true);
        var shown = new List<(Text, Rect)>();
        foreach (var item in UIFrame.Items)
        {
            if (item.graphic is Text t && t.isActiveAndEnabled && item.alpha > 0.01f && t.visibleText.Length > 0
                && Visible(item, out var rect))
            {
                shown.Add((t, rect));
            }
        }
        return shown;
    }

    // The part of the item's rectangle inside its masks and the screen.
    private static bool Visible(in UIDrawItem item, out Rect rect)
    {
        var screen = new Rect(0f, 0f, Screen.width, Screen.height);
        rect = Intersect(item.rect, screen);
        if (item.clipped)
        {
            rect = Intersect(rect, item.clip);
        }
        return rect.width > 1f && rect.height > 1f;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.min, b.min);
        var max = Vector2.Max(min, Vector2.Min(a.max, b.max));
        return Rect.MinMax(min, max);
    }

    /// <summary>Whether a drawn text reading <paramref name="text"/> lies under a later panel that is not opaque, and under no opaque one.</summary>
    protected static bool ShowsThrough(string text)
    {
        UIFrame.Build(true);
        var items = UIFrame.Items.ToArray();
        var at = Array.FindIndex(items, i => i.graphic is Text t && t.isActiveAndEnabled && t.visibleText == text);
        Assert.True(at >= 0, $"\"{text}\" is drawn");
        var centre = items[at].rect.center;
        var covers = items.Skip(at + 1).Where(i => i.graphic is Image image && image.isActiveAndEnabled && i.rect.Contains(centre)
            && i.rect.width < Screen.width).Select(i => i.alpha * i.graphic.color.a).ToList();
        return covers.Count > 0 && covers.Max() < 0.99f;
    }

    /// <summary>Whether some drawn text reads exactly <paramref name="text"/>.</summary>
    protected static bool Shows(string text) => ShownTexts().Any(s => s.text.visibleText == text);

    /// <summary>The top-most drawn text reading <paramref name="text"/>; near another text, the one closest to it in the tree.</summary>
    protected static (Text text, Rect rect) Find(string text, string? near = null)
    {
        var shown = ShownTexts();
        var matches = shown.Where(s => s.text.visibleText == text).ToList();
        if (matches.Count == 0)
        {
            Assert.Fail($"nothing on the screen reads \"{text}\"; it shows: " + string.Join(" | ", shown.Select(s => s.text.visibleText).Distinct()));
        }
        if (near is null)
        {
            return matches[^1];
        }
        var anchors = shown.Where(s => s.text.visibleText == near).Select(s => s.text.transform).ToList();
        Assert.True(anchors.Count > 0, $"nothing on the screen reads \"{near}\"");
        return matches.OrderByDescending(m => anchors.Max(a => SharedDepth(m.text.transform, a))).First();
    }

    // How deep in the tree the closest common parent of two objects sits.
    private static int SharedDepth(Transform a, Transform b)
    {
        var parents = new HashSet<Transform>();
        for (var t = a; t != null; t = t.parent!)
        {
            parents.Add(t);
        }
        for (var t = b; t != null; t = t.parent!)
        {
            if (parents.Contains(t))
            {
                var depth = 0;
                for (var u = t; u != null; u = u.parent!)
                {
                    depth++;
                }
                return depth;
            }
        }
        return 0;
    }

    /// <summary>Clicks the middle of the top-most text reading <paramref name="text"/> (near <paramref name="near"/>).</summary>
    protected void Click(string text, string? near = null) => ClickAt(Find(text, near).rect.center);

    /// <summary>Clicks the middle of a drawn picture showing <paramref name="sprite"/> (the top-most one).</summary>
    protected void ClickPicture(Sprite? sprite)
    {
        Assert.NotNull(sprite);
        UIFrame.Build(true);
        Rect? at = null;
        foreach (var item in UIFrame.Items)
        {
            if (item.graphic is Image image && image.sprite == sprite && image.isActiveAndEnabled && item.alpha > 0.01f && Visible(item, out var rect))
            {
                at = rect;
            }
        }
        Assert.True(at is not null, $"no picture of {sprite!.name} is on the screen");
        ClickAt(at!.Value.center);
    }

    /// <summary>
    /// Presses and releases the left button at a screen point (bottom-left origin), a frame each, then gives the
    /// screen a moment to answer, as a player looks before the next click.
    /// </summary>
    protected void ClickAt(Vector2 p)
    {
        MouseFrame(p, false);
        MouseFrame(p, true);
        MouseFrame(p, false);
        Wait(Glance);
    }

    /// <summary>The game time a player takes between two actions.</summary>
    protected const float Glance = 0.2f;

    private void MouseFrame(Vector2 p, bool down)
    {
        Input.BeginFrame();
        Input.SetMousePosition(p);
        Input.SetMouseButton(0, down);
        Frames(1, Step);
    }

    /// <summary>Types <paramref name="text"/> into whatever has the keyboard.</summary>
    protected void Type(string text)
    {
        Input.BeginFrame();
        foreach (var c in text)
        {
            Input.AddTypedChar(c);
        }
        Frames(1, Step);
        Wait(Glance);
    }

    /// <summary>Presses a key for one frame and lets it go the next.</summary>
    protected void Press(KeyCode key)
    {
        Input.BeginFrame();
        Input.SetKey(key, true);
        Frames(1, Step);
        Input.BeginFrame();
        Input.SetKey(key, false);
        Frames(1, Step);
        Wait(Glance);
    }

    /// <summary>Lets <paramref name="seconds"/> of game time pass.</summary>
    protected void Wait(float seconds)
    {
        for (var t = 0f; t < seconds; t += Step)
        {
            Input.BeginFrame();
            Frames(1, Step);
        }
    }

    /// <summary>Steps game time until <paramref name="done"/> holds, failing after <paramref name="seconds"/>.</summary>
    protected void WaitUntil(Func<bool> done, string what, float seconds)
    {
        for (var t = 0f; t < seconds && !done(); t += Step)
        {
            Input.BeginFrame();
            Frames(1, Step);
        }
        Assert.True(done(), $"not done after {seconds} s of game time: {what}");
    }

    /// <summary>Clicks ">" until the browser shows <paramref name="itemName"/>, at most <paramref name="clicks"/> times.</summary>
    protected void BrowseTo(string itemName, int clicks = 12)
    {
        for (var i = 0; i < clicks && !Shows(itemName); i++)
        {
            Click(">");
        }
        Assert.True(Shows(itemName), $"the browser never showed {itemName}");
    }

    /// <summary>The coins the header shows.</summary>
    protected int HeaderCoins() => int.Parse(ui.coinsText!.text, CultureInfo.InvariantCulture);

    /// <summary>The dialog a click in the middle of the screen reaches: the object under the mouse there.</summary>
    protected static GameObject? UnderMouse(Vector2 p)
    {
        UIFrame.Build(true);
        return UIFrame.Raycast(p)?.gameObject;
    }

    protected static string T(string term) => Localization.Translate(term);

    public override void Dispose()
    {
        base.Dispose();
        // A journey may end the game; the next test on this thread starts one afresh.
        Application.ResetForTests();
    }
}

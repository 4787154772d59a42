namespace Zarnok.Engine;

/// <summary>
/// Plain development text drawn by the host over everything else, without a canvas: each owner keeps one label in
/// a rectangle measured in screen pixels from the top-left corner.
/// </summary>
public static class DebugOverlay
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly List<(object owner, Rect rect, string text)> labels = new();
    }

    /// <summary>The labels to draw this frame, in the order they were first shown.</summary>
    public static IReadOnlyList<(object owner, Rect rect, string text)> labels => S.labels;

    /// <summary>Shows <paramref name="text"/> for <paramref name="owner"/>, replacing what it showed before.</summary>
    public static void Show(object owner, Rect rect, string text)
    {
        var list = S.labels;
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].owner, owner))
            {
                list[i] = (owner, rect, text);
                return;
            }
        }
        list.Add((owner, rect, text));
    }

    /// <summary>Removes <paramref name="owner"/>'s label; nothing happens when it shows none.</summary>
    public static void Hide(object owner)
    {
        var list = S.labels;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i].owner, owner))
            {
                list.RemoveAt(i);
            }
        }
    }
}

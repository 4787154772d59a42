using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Words for the player that arise before the menu exists (the desktop host's start-up, for one): the menu shows
/// them once it is up and the splash is gone.
/// </summary>
public static class MenuNotices
{
    private static readonly WorldLocal<List<string>> local = new(static () => new List<string>());

    /// <summary>Queues a text, already translated, for the menu.</summary>
    public static void Add(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            local.Value.Add(text);
        }
    }

    /// <summary>The texts queued so far, in order; the queue is empty afterwards.</summary>
    public static IReadOnlyList<string> TakeAll()
    {
        var list = local.Value;
        if (list.Count == 0)
        {
            return Array.Empty<string>();
        }
        var taken = list.ToArray();
        list.Clear();
        return taken;
    }
}

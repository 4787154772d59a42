using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The dialogs open now, per world: the dialogs register here and input and camera read it, so neither needs the
/// UI to know that play input waits.
/// </summary>
public static class OpenDialogs
{
    private static readonly WorldLocal<List<Behaviour>> local = new(static () => new List<Behaviour>());

    /// <summary>Whether some dialog is open now (a destroyed or hidden one no longer counts).</summary>
    public static bool any
    {
        get
        {
            var open = local.Value;
            for (var i = open.Count - 1; i >= 0; i--)
            {
                if (open[i].IsDestroyed || !open[i].isActiveAndEnabled)
                {
                    open.RemoveAt(i);
                }
            }
            return open.Count > 0;
        }
    }

    public static void Opened(Behaviour dialog)
    {
        var open = local.Value;
        open.Remove(dialog);
        open.Add(dialog);
    }

    public static void Closed(Behaviour dialog) => local.Value.Remove(dialog);
}

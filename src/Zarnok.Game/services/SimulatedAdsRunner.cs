using System.Collections;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>The simulated advertising platform's presence in the frame loop: it runs the platform's answers as routines.</summary>
public sealed class SimulatedAdsRunner : Behaviour
{
    /// <summary>Runs <paramref name="action"/> from the frame loop after <paramref name="seconds"/> of real time, and never before the next frame.</summary>
    public void After(float seconds, Action action) => StartCoroutine(Run(seconds, action));

    private static IEnumerator Run(float seconds, Action action)
    {
        yield return null;
        if (seconds > 0f)
        {
            yield return new WaitForSecondsRealtime(seconds);
        }
        action();
    }
}

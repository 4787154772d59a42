using System.Collections;
using Zarnok.Engine;

namespace Zarnok.MicroBench;

/// <summary>A behaviour with the work of a typical one: Update and FixedUpdate, a routine and an invoke to run when asked.</summary>
internal sealed class Spinner : Behaviour
{
    private float angle;
    private static readonly WaitForSeconds wait = new(0.25f);

    protected override void Update() => angle += Time.deltaTime;

    protected override void FixedUpdate() => angle -= Time.fixedDeltaTime * 0.5f;

    public void Tick() => angle = 0f;

    public IEnumerator Pulse()
    {
        while (true)
        {
            yield return wait;
            angle += 1f;
            yield return null;
        }
    }
}

using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>Spins its object about its own axes, <see cref="speed"/> degrees per second on each.</summary>
public sealed class Turning : Behaviour
{
    public Vector3 speed;

    protected override void Update() => transform.Rotate(speed * Time.deltaTime, true);
}

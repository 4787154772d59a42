/*
 * Records where a straight walk over the mesh ended and whether it was cut short.
 */
using System.Numerics;

namespace Zarnok.Engine;

public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    public int mask;
    public bool hit;
}

using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>The look of one primitive of a built model: its shape, full size and surface.</summary>
public sealed class PrimitivePart : Component
{
    public PrimitiveShape shape;
    public Vector3 size = Vector3.One;
    public Vector4 color = Vector4.One;
    public float metallic;
    public float emission;
    public float roughness = 0.8f;
}

/*
 * Selects which mesh Primitives.Create requests from MeshGenerator for a new object.
 */
namespace Zarnok.Engine;

public enum PrimitiveType
{
    Sphere,
    Capsule,
    Cylinder,
    Cube,
    Plane,
    Quad,
    Cone,
}

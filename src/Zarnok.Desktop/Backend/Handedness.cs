using System.Numerics;
using Rl = Raylib_cs;

namespace Zarnok.Desktop.Backend;

/// <summary>
/// The engine is left-handed (+Z forward); Raylib is right-handed. Mirroring Z converts one into the other;
/// meshes are mirrored at upload (with their winding reversed) and placements here.
/// </summary>
internal static class Handedness
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>An engine object matrix (row vectors) as a Raylib matrix (column vectors), mirrored.</summary>
    public static Matrix4x4 Object(in Matrix4x4 m) => new(
        m.M11, m.M21, -m.M31, m.M41,
        m.M12, m.M22, -m.M32, m.M42,
        -m.M13, -m.M23, m.M33, -m.M43,
        m.M14, m.M24, -m.M34, m.M44);

    public static Rl.Color Color(Zarnok.Engine.Color c, float alpha = 1f)
    {
        var (r, g, b, a) = (c with { a = c.a * alpha }).ToBytes();
        return new Rl.Color(r, g, b, a);
    }

    public static Vector4 Vec4(Zarnok.Engine.Color c) => new(c.r, c.g, c.b, c.a);
}

namespace Zarnok.Engine;

public enum ParticleShape
{
    /// <summary>Out of a cone around the emitter's forward (+Z), <c>shapeAngle</c> wide.</summary>
    Cone,

    /// <summary>In every direction from inside a sphere of <c>shapeRadius</c>.</summary>
    Sphere,
}

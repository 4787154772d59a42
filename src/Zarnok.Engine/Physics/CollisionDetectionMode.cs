namespace Zarnok.Engine;

/// <summary>How hard a body tries not to pass through thin things at speed; the continuous modes sweep it.</summary>
public enum CollisionDetectionMode
{
    Discrete = 0,
    Continuous = 1,
    ContinuousDynamic = 2,
    ContinuousSpeculative = 3,
}

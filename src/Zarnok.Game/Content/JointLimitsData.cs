namespace Zarnok;

/// <summary>Limits of a ragdoll joint in degrees: twist about the bone's axis, swing away from it.</summary>
public sealed class JointLimitsData
{
    public float lowTwist = -20f;
    public float highTwist = 20f;
    public float swing1 = 30f;
    public float swing2 = 30f;
}

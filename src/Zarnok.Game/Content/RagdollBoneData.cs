namespace Zarnok;

/// <summary>
/// A bone that becomes a rigid body when the character goes limp: its collider, mass, and the joint tying it to
/// the nearest ragdoll bone above it (<see cref="connectedBone"/>; none for the root).
/// </summary>
public sealed class RagdollBoneData
{
    public string bone = "";
    public ColliderShapeData collider = new();
    public float mass = 1f;
    public string? connectedBone;
    public JointLimitsData? joint;
}

/*
 * Holds the surface numbers of a collider and the rule for merging two of them. Colliders may
 * share one material; Collider.material calls Clone to get a private copy, marked by isInstance,
 * and colliders without a material fall back to Default. Combine merges one value from each side,
 * using Priority to settle which side's mode applies.
 */
namespace Zarnok.Engine;

/// <summary>Surface properties of a collider: friction at rest and while sliding, bounciness, and how they combine.</summary>
public sealed class PhysicMaterial
{
    public string name;
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    // A collider's own copy made by Collider.material, so editing it never changes other colliders.
    internal bool isInstance;

    public PhysicMaterial() : this("") { }

    public PhysicMaterial(string name) => this.name = name;

    /// <summary>
    /// One object serves every collider that has no material, so changing its fields would change
    /// them all.
    /// </summary>
    internal static readonly PhysicMaterial Default = new("Default");

    internal PhysicMaterial Clone() => new(name + " (Instance)")
    {
        dynamicFriction = dynamicFriction,
        staticFriction = staticFriction,
        bounciness = bounciness,
        frictionCombine = frictionCombine,
        bounceCombine = bounceCombine,
        isInstance = true,
    };

    internal static float Combine(float a, PhysicMaterialCombine modeA, float b, PhysicMaterialCombine modeB)
    {
        // The stronger mode decides for both sides: 0.6 with Average against 0.2 with Minimum
        // gives 0.2, not 0.4.
        var mode = Priority(modeA) >= Priority(modeB) ? modeA : modeB;
        return mode switch
        {
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    /// <summary>
    /// The enum's own numbers cannot be compared instead, because there Minimum (2) stands above
    /// Multiply (1).
    /// </summary>
    private static int Priority(PhysicMaterialCombine m) => m switch
    {
        PhysicMaterialCombine.Maximum => 3,
        PhysicMaterialCombine.Multiply => 2,
        PhysicMaterialCombine.Minimum => 1,
        _ => 0,
    };

    public override string ToString() => name;
}

namespace Zarnok.Engine;

/// <summary>How the friction or bounciness of two touching materials is combined. When the two sides differ,
/// Maximum wins over Multiply, Multiply over Minimum, Minimum over Average.</summary>
public enum PhysicMaterialCombine
{
    Average = 0,
    Multiply = 1,
    Minimum = 2,
    Maximum = 3,
}

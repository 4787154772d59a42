namespace Zarnok.Engine;

public enum AnimatorLayerBlendingMode
{
    /// <summary>The layer replaces the pose below by its weight.</summary>
    Override,

    /// <summary>The layer's rotations are added on top of the pose below, by its weight.</summary>
    Additive,
}

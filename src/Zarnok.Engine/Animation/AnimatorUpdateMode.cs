namespace Zarnok.Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Advanced once per frame by the scaled frame time.</summary>
    Normal,

    /// <summary>Advanced in every fixed step, before the physics step.</summary>
    AnimatePhysics,

    /// <summary>Advanced once per frame by the unscaled frame time.</summary>
    UnscaledTime,
}

namespace Zarnok.Engine;

/// <summary>The rendering settings of one named quality level.</summary>
public sealed class QualityLevel
{
    public string name = "";

    /// <summary>Whether the main directional light casts shadows.</summary>
    public bool shadows;

    /// <summary>Shadow map size in pixels (a square).</summary>
    public int shadowResolution;

    /// <summary>How far from the camera shadows are drawn, in metres.</summary>
    public float shadowDistance;

    /// <summary>Anti-aliasing samples: 0 (off), 2, 4 or 8.</summary>
    public int antiAliasing;

    /// <summary>Most particles alive at once over all systems.</summary>
    public int particleBudget;

    /// <summary>Objects further than this from the camera are not drawn (the camera's far plane still applies).</summary>
    public float drawDistance;

    public QualityLevel Clone() => (QualityLevel)MemberwiseClone();
}

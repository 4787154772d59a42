namespace Zarnok;

/// <summary>Names the scene builders give objects and the controllers look them up by, kept here so neither side needs the other.</summary>
public static class SceneNames
{
    /// <summary>The match camera under the character's camera rig.</summary>
    public const string MatchCamera = "TPSCamera";

    /// <summary>The tag of a map's water areas.</summary>
    public const string WaterTag = "Water";
}

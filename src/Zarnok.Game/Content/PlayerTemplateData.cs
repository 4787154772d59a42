namespace Zarnok;

/// <summary>The networked player template: its name, the avatar and weapon it has before its creation data names others, its body and display.</summary>
public sealed class PlayerTemplateData
{
    public string name = "Player";
    public string avatar = "";
    public string weapon = "";
    public string weaponsContainer = "";
    public float capsuleRadius = 0.35f;
    public float capsuleHeight = 1.8f;
    public float mass = 70f;

    /// <summary>How far a bot sees enemies, in metres.</summary>
    public float botRange = 6f;

    /// <summary>How close a bot walks to its destination before it picks another, in metres.</summary>
    public float botStoppingDistance = 0.6f;

    /// <summary>Height above the feet of the floating name label and bars.</summary>
    public float displayHeight = 2.25f;
}

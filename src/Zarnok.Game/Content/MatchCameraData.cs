namespace Zarnok;

/// <summary>Where the match camera sits behind the player it follows.</summary>
public sealed class MatchCameraData
{
    public float distance = 4.2f;
    public float height = 1.9f;
    public float side = 0.7f;
    public float pitch = 12f;
    public float fieldOfView = 60f;
}

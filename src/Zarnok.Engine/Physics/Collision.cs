namespace Zarnok.Engine;

/// <summary>A contact reported to OnCollisionEnter, OnCollisionStay and OnCollisionExit.</summary>
public sealed class Collision
{
}

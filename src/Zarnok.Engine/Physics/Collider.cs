namespace Zarnok.Engine;

/// <summary>Base of all collider shapes.</summary>
public abstract class Collider : Behaviour
{
}

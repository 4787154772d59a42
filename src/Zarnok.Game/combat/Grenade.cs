using Zarnok.Engine;

namespace Zarnok;

/// <summary>A thrown grenade's settings as a player carries it: how many, and its fuse. The throw comes with fighting.</summary>
public class Grenade : Behaviour
{
    public bool isActif = true;
    public float explosionTime = 3f;

    /// <summary>Grenades a player carries of this type (a perk doubles it on the carrier's own copy).</summary>
    public int ammo = 10;
}

using Zarnok.Engine;

namespace Zarnok;

/// <summary>The game's own physics layers, named once before any content is built.</summary>
public static class ContentLayers
{
    public const int Player = 8;
    public const int RagDoll = 9;
    public const int Projectile = 10;
    public const int Grenade = 11;

    public const string PlayerName = "Player";
    public const string RagDollName = "RagDoll";
    public const string ProjectileName = "Projectile";
    public const string GrenadeName = "Grenade";

    public static void Ensure()
    {
        LayerMask.SetLayerName(Player, PlayerName);
        LayerMask.SetLayerName(RagDoll, RagDollName);
        LayerMask.SetLayerName(Projectile, ProjectileName);
        LayerMask.SetLayerName(Grenade, GrenadeName);
        // A living body's bones overlap its own capsule; they only meet bullets and the world.
        Physics.IgnoreLayerCollision(Player, RagDoll);
        Physics.IgnoreLayerCollision(Projectile, Projectile);
        Physics.IgnoreLayerCollision(Projectile, Player);
        Physics.IgnoreLayerCollision(Projectile, RagDoll);
    }

    /// <summary>A mask from layer names as written in content; unknown names are skipped (validation reports them).</summary>
    public static LayerMask Mask(IEnumerable<string>? names)
    {
        var mask = 0;
        foreach (var n in names ?? Array.Empty<string>())
        {
            var l = LayerMask.NameToLayer(n);
            if (l >= 0)
            {
                mask |= 1 << l;
            }
        }
        return mask;
    }
}

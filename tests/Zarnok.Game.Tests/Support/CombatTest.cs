using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Tests;

/// <summary>
/// A match with a firing range in the open sky above the spawn: the local player stands at <see cref="arena"/>
/// facing +Z, the dummies are put where a case wants them, shots are taken from the pools as the shooting code
/// takes them.
/// </summary>
public abstract class CombatTest : MatchTest
{
    protected Vector3 arena;

    /// <summary>Starts the match and moves the local player up into the open, facing +Z.</summary>
    protected void StartRange(int dummies = 1, bool friendlyFire = false)
    {
        StartMatch(dummies);
        UntilPlaying();
        gm.friendlyFire = friendlyFire;
        arena = me.transform.position + new Vector3(0f, 120f, 0f);
        // A floor of its own high above the map: the characters stand on it as on the map, nothing else is near.
        var floor = new GameObject("Range floor");
        floor.transform.position = arena - new Vector3(0f, 0.05f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(400f, 0.1f, 400f);
        Place(me, arena, Vector3.UnitZ);
        for (var i = 0; i < dummies; i++)
        {
            Place(Dummy(i), arena + new Vector3(3f * i, 0f, 30f), -Vector3.UnitZ);
        }
        Frames(1, Dt);
    }

    protected static void Place(Player p, Vector3 at, Vector3 facing)
    {
        p.transform.SetPositionAndRotation(at, MathUtil.LookRotation(facing));
        if (p.rb)
        {
            p.rb!.velocity = Vector3.Zero;
        }
        Physics.SyncTransforms();
    }

    /// <summary>The middle of one of the player's ragdoll bones.</summary>
    protected static Vector3 BoneCenter(Player p, string bone) =>
        p.avatarPos!.GetComponentsInChildren<RagDollBone>(true).First(b => b.name == bone).GetComponent<Collider>()!.bounds.center;

    protected static Prefab Template(string name) => Resources.Load(name) ?? throw new InvalidOperationException("no prefab " + name);

    /// <summary>
    /// Takes a shot of <paramref name="projectile"/> from the pools at <paramref name="from"/> towards
    /// <paramref name="towards"/>, fired by <paramref name="shooter"/> (the local player by default).
    /// </summary>
    protected Bullet Fire(string projectile, Vector3 from, Vector3 towards, Player? shooter = null, bool mine = true, WeaponProperties? weapon = null)
    {
        var template = Template(projectile);
        Bullet.AddToPoolManager(template);
        var go = PoolManager.Spawn(template, from, MathUtil.LookRotation(Vector3.Normalize(towards - from)), 0f, true, false)!;
        var bullet = go.GetComponent<Bullet>()!;
        bullet.SetOwner(shooter ?? me, mine);
        if (weapon is not null)
        {
            bullet.SetWeapon(weapon);
        }
        return bullet;
    }

    /// <summary>A shot level with <paramref name="target"/>, from just in front of the local player.</summary>
    protected Bullet FireAt(string projectile, Vector3 target, WeaponProperties? weapon = null, bool mine = true) =>
        Fire(projectile, new Vector3(target.X, target.Y, arena.Z + 0.6f), target, me, mine, weapon);

    /// <summary>A piece of map geometry: a box on the default layer.</summary>
    protected static GameObject Wall(Vector3 center, Vector3 size)
    {
        var go = new GameObject("Cover");
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        Physics.SyncTransforms();
        return go;
    }

    protected static Pool PoolOf(string template) => PoolManager.Pools[Template(template)];

    protected static WeaponProperties Weapon(int damage, float range = 100f, float bulletMobility = 1f) =>
        new() { damage = damage, range = range, bullet_mobility = bulletMobility };
}

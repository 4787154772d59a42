using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net;

namespace Zarnok;

/// <summary>
/// The projectile of every weapon, the knife's slash included (a bullet whose object name contains "Knife"),
/// and the base of <see cref="Grenade"/>. Every client flies its own copy of a shot; only the shooter's copy
/// (<see cref="isNetworkViewMine"/>) deals damage, the others show the flight, the impact and the sounds.
/// Hits are found by sweeping from just behind the shot's origin to just ahead of the bullet, every frame.
/// </summary>
/// <remarks>
/// The shooter, right after taking the bullet from the pools: <see cref="SetOwner"/> (owner, team, whether
/// this copy is the shooter's) and, for a weapon's shot, <see cref="SetWeapon"/> (speed factor, range, damage).
/// </remarks>
public class Bullet : Behaviour, IProjectile
{
    public const string KnifeMarker = BulletStats.KnifeMarker;

    /// <summary>The sweep reaches this far ahead of the bullet (0.2 × 4).</summary>
    public const float SweepAhead = 0.8f;

    /// <summary>The sweep starts behind the spawn point by this share of the owner-to-spawn distance.</summary>
    public const float SweepBackOff = 0.4f;

    /// <summary>How long a finished bullet stays for its effects before it goes back.</summary>
    public const float AfterHitTime = 2f;

    /// <summary>Lifetime of the muzzle, impact and blood effects.</summary>
    public const float EffectTime = 3f;

    public const float SoundPitchSpread = 0.1f;

    /// <summary>Instances preloaded in the blood effect's pool.</summary>
    public const int BloodPreload = 70;

    public LayerMask raycastLayer = LayerMask.DefaultRaycastLayers;
    public LayerMask explosionLayer = LayerMask.DefaultRaycastLayers;
    /// <summary>The projectile's statistics, this bullet's own copy.</summary>
    public BulletStats stats = new();

    public float speed { get => stats.speed; set => stats.speed = value; }
    public float speed_multiply = 1f;
    public int damage = 3;
    public float range = 100f;
    public float despawnDelay { get => stats.despawnDelay; set => stats.despawnDelay = value; }
    public bool isExplosif { get => stats.isExplosif; set => stats.isExplosif = value; }
    public float explosionRange { get => stats.explosionRange; set => stats.explosionRange = value; }
    public GameObject? owner;
    public int teamIndex;
    public bool isNetworkViewMine;
    public Prefab? muzzleTemplate;
    public Prefab? hitTemplate;
    public Prefab? bloodTemplate;
    public AudioClip? shotSFX;
    public AudioClip? hitSFX;
    public AudioClip? bloodSFX;
    public float shotSFX_volume_scale { get => stats.shotSFX_volume_scale; set => stats.shotSFX_volume_scale = value; }
    public float hitSFX_volume_scale { get => stats.hitSFX_volume_scale; set => stats.hitSFX_volume_scale = value; }
    public float bloodSFX_volume_scale { get => stats.bloodSFX_volume_scale; set => stats.bloodSFX_volume_scale = value; }
    public bool hitSFX_static_only { get => stats.hitSFX_static_only; set => stats.hitSFX_static_only = value; }
    public float hit_explosion_offset { get => stats.hit_explosion_offset; set => stats.hit_explosion_offset = value; }
    public GameObject[] hide_on_explosion = Array.Empty<GameObject>();
    public float radius { get => stats.radius; set => stats.radius = value; }
    public int preInstances { get => stats.preInstances; set => stats.preInstances = value; }
    public bool usePool;
    public bool collided;
    public float start_offset_multiply { get => stats.start_offset_multiply; set => stats.start_offset_multiply = value; }
    public Vector3 startPos;
    public GameObject? muzzleInstance;

    // Reused by every sweep and explosion of this bullet: a shot allocates nothing once it is warm.
    /// <summary>
    /// The hits of a sweep, one buffer for every bullet of a world: a sweep reads them before the next starts, and a
    /// long sweep through a crowd grows it once for all, not once per pooled bullet.
    /// </summary>
    private sealed class HitBuffer
    {
        public RaycastHit[] hits = new RaycastHit[64];
    }

    private static readonly WorldLocal<HitBuffer> hitBuffer = new(static () => new HitBuffer());
    private Collider[] overlaps = new Collider[32];
    private readonly List<Player> victims = new();

    protected override void Awake() => usePool = !IsNetworked(gameObject);

    /// <summary>A knife's slash: it does not fly and hits only within its range.</summary>
    public bool IsKnife() => gameObject.name.Contains(KnifeMarker, StringComparison.Ordinal);

    /// <summary>Who fired: their object and team, and whether this copy is the one on the shooter's client.</summary>
    public void SetOwner(Player shooter, bool isMine)
    {
        owner = shooter.gameObject;
        teamIndex = shooter.teamIndex;
        isNetworkViewMine = isMine;
    }

    /// <summary>A weapon's shot: its bullet speed factor, its range and its damage (the integer part).</summary>
    public void SetWeapon(WeaponProperties properties)
    {
        speed_multiply = properties.bullet_mobility;
        range = properties.range;
        damage = (int)MathF.Truncate(properties.damage);
    }

    // ---- pools

    /// <summary>
    /// Creates (when missing) the pools of a bullet template and of its effects, preloaded. A networked
    /// template is not pooled.
    /// </summary>
    public static void AddToPoolManager(Prefab? template)
    {
        if (template?.GetComponent<Bullet>() is not { } bullet)
        {
            return;
        }
        if (IsNetworked(template.asset))
        {
            return;
        }
        PoolManager.CreatePool(template, bullet.preInstances, false, 0);
        bullet.CreateEffectPools();
    }

    /// <summary>
    /// Reserves in the pools of <paramref name="template"/> and of its effects what one more shooter of it can keep
    /// out of them at once: firing nonstop every <paramref name="fireInterval"/> seconds, a magazine of
    /// <paramref name="magazine"/> shots at most, each bullet out for its despawn delay, each muzzle flash, impact
    /// and blood splash for <see cref="EffectTime"/>, each of its sounds for its length at the slowest pitch. Made
    /// before play, so a fight spawns without building objects.
    /// </summary>
    public static void ReserveForShooter(Prefab? template, float fireInterval, int magazine)
    {
        if (template?.GetComponent<Bullet>() is not { } bullet || IsNetworked(template.asset))
        {
            return;
        }
        var interval = Math.Max(fireInterval, Time.fixedDeltaTime); // the shots of one step at most
        int Out(float life) => Math.Min(Math.Max(magazine, 1), (int)MathF.Ceiling(life / interval)) + 1;
        int Sound(AudioClip? clip) => clip is null ? 0 : Out(clip.length / (1f - SoundPitchSpread));
        Reserve(template, Out(bullet.despawnDelay));
        Reserve(bullet.muzzleTemplate, Out(EffectTime));
        Reserve(bullet.hitTemplate, Out(EffectTime));
        Reserve(bullet.bloodTemplate, Out(EffectTime));
        AudioManager.ReserveOneShots(Sound(bullet.shotSFX) + Sound(bullet.hitSFX) + Sound(bullet.bloodSFX));
    }

    private static void Reserve(Prefab? template, int count)
    {
        if (template is not null && PoolManager.Pools.TryGetValue(template, out var pool))
        {
            pool.Reserve(count);
        }
    }

    /// <summary>The pools of the muzzle, impact and blood effects, preloaded (none limited).</summary>
    public void CreateEffectPools()
    {
        if (muzzleTemplate is not null)
        {
            PoolManager.CreatePool(muzzleTemplate, preInstances, false, 0);
        }
        if (hitTemplate is not null)
        {
            PoolManager.CreatePool(hitTemplate, preInstances, false, 0);
        }
        if (bloodTemplate is not null)
        {
            PoolManager.CreatePool(bloodTemplate, BloodPreload, false, 0);
        }
    }

    private static bool IsNetworked(GameObject go) => go.GetComponentInChildren<NetworkView>(true) is not null;

    /// <summary>Taken from its pool: its lifetime starts, then a new flight.</summary>
    public virtual void OnSpawn()
    {
        PoolManager.Despawn(gameObject, despawnDelay, usePool);
        Restart();
    }

    public virtual void OnDespawn() => collided = true;

    /// <summary>A new flight from where the bullet is now: muzzle effect, shot sound, trail, visible parts.</summary>
    public void Restart()
    {
        collided = false;
        if (muzzleTemplate is not null)
        {
            muzzleInstance = SpawnTemplate(muzzleTemplate, null, transform.position, Quaternion.Identity, true, EffectTime);
            if (muzzleInstance is not null)
            {
                muzzleInstance.transform.rotation = MathUtil.LookRotation(transform.forward);
            }
        }
        if (shotSFX is not null)
        {
            AudioManager.Play3D(shotSFX, transform.position, SoundPitchSpread, shotSFX_volume_scale);
        }
        ResetParticles(gameObject);
        startPos = transform.position;
        foreach (var part in hide_on_explosion)
        {
            if (part)
            {
                part.SetActive(true);
            }
        }
    }

    public GameObject? SpawnTemplate(Prefab template, Transform? parent, Vector3 position, Quaternion rotation, float despawnTime) =>
        SpawnTemplate(template, parent, position, rotation, usePool, despawnTime);

    public GameObject? SpawnTemplate(Prefab template, Transform? parent, Vector3 position, Quaternion rotation, bool _usePool, float despawnTime)
    {
        var instance = PoolManager.Spawn(template, position, rotation, despawnTime, _usePool, false);
        if (instance is null)
        {
            return null;
        }
        if (parent is not null)
        {
            instance.transform.SetParent(parent, true);
        }
        instance.transform.SetPositionAndRotation(position, rotation);
        instance.SetActive(true);
        ResetParticles(instance);
        return instance;
    }

    /// <summary>Activates <paramref name="obj"/>, restarts its particle systems and silences its audio sources.</summary>
    public static void ResetParticles(GameObject obj)
    {
        obj.SetActive(true);
        var systems = particleBuffer.Value;
        obj.GetComponentsInChildren(true, systems);
        foreach (var ps in systems)
        {
            ps.Stop();
            ps.Play();
        }
        systems.Clear();
        // A reused bullet must not draw a streak from where it last was.
        var trails = trailBuffer.Value;
        obj.GetComponentsInChildren(true, trails);
        foreach (var trail in trails)
        {
            trail.Clear();
        }
        trails.Clear();
        var sources = audioBuffer.Value;
        obj.GetComponentsInChildren(true, sources);
        foreach (var source in sources)
        {
            source.enabled = false;
        }
        sources.Clear();
    }

    // Scratch lists for ResetParticles, one set per world: a shot or an impact lists its parts without allocating.
    private static readonly WorldLocal<List<ParticleSystem>> particleBuffer = new(static () => new List<ParticleSystem>(8));
    private static readonly WorldLocal<List<TrailRenderer>> trailBuffer = new(static () => new List<TrailRenderer>(4));
    private static readonly WorldLocal<List<AudioSource>> audioBuffer = new(static () => new List<AudioSource>(4));

    // ---- flight

    protected override void Update()
    {
        if (collided || speed == 0f)
        {
            return;
        }
        transform.position += transform.forward * (speed * speed_multiply * Time.deltaTime);
    }

    protected override void LateUpdate() => Sweep();

    /// <summary>Looks for hits along the whole path, from just behind the shot's origin to just ahead of the bullet.</summary>
    public void Sweep()
    {
        if (!owner)
        {
            collided = true; // the shooter is gone
            return;
        }
        if (collided)
        {
            return;
        }
        var knife = IsKnife();
        if (knife && muzzleInstance && muzzleInstance!.activeInHierarchy && muzzleInstance.transform.parent != owner!.transform)
        {
            muzzleInstance.transform.SetParent(owner.transform, true); // the slash follows the attacker
        }
        var forward = transform.forward;
        var backOff = SweepBackOff * Vector3.Distance(owner!.transform.position, startPos) * start_offset_multiply;
        var from = startPos - forward * backOff;
        var to = transform.position + forward * SweepAhead;
        var length = Vector3.Distance(from, to);
        if (length > range && !knife)
        {
            collided = true;
            PoolManager.Despawn(gameObject, 0f, usePool);
            return;
        }
        if (length <= 0f)
        {
            return;
        }
        var direction = (to - from) / length;
        var buffer = hitBuffer.Value;
        var count = Cast(buffer, from, direction, length);
        var hits = buffer.hits;
        SortByDistance(hits, count);
        for (var i = 0; i < count && !collided; i++)
        {
            var hit = hits[i];
            if (knife && hit.distance > range)
            {
                continue;
            }
            var point = MathF.Abs(hit.distance) < 0.001f ? from : hit.point;
            OnCollisionWithObject(hit.collider.gameObject, point, hit.normal);
        }
    }

    private int Cast(HitBuffer buffer, Vector3 from, Vector3 direction, float length)
    {
        while (true)
        {
            var hits = buffer.hits;
            var count = radius <= 0f
                ? Physics.RaycastNonAlloc(from, direction, hits, length, raycastLayer)
                : Physics.SphereCastNonAlloc(from, radius, direction, hits, length, raycastLayer);
            if (count < hits.Length)
            {
                return count;
            }
            buffer.hits = new RaycastHit[hits.Length * 2]; // every hit counts, not only the first few
        }
    }

    /// <summary>
    /// Nearest first; equal distances (the colliders a sphere cast starts in are all at 0) in the order the colliders
    /// were made, not the cast's own order, which may change from run to run.
    /// </summary>
    private static void SortByDistance(RaycastHit[] list, int count)
    {
        for (var i = 1; i < count; i++)
        {
            var h = list[i];
            var j = i - 1;
            while (j >= 0 && After(list[j], h))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = h;
        }
    }

    private static bool After(in RaycastHit a, in RaycastHit b) =>
        a.distance > b.distance || (a.distance == b.distance && a.collider.GetInstanceID() < b.collider.GetInstanceID());

    // ---- hits

    /// <summary>
    /// The hit rule: the shooter, their own body and (friendly fire off) team mates are not hits. A hit deals
    /// damage on the shooter's copy, then shows the impact everywhere and sends the bullet back 2 s later.
    /// </summary>
    public void OnCollisionWithObject(GameObject? obj, Vector3 point, Vector3 normal)
    {
        if (collided || !obj || obj == owner)
        {
            return;
        }
        var bone = obj!.GetComponent<RagDollBone>();
        if (bone && bone!.player && owner && bone.player!.gameObject == owner)
        {
            return; // a shooter never hits their own body
        }
        var d = damage;
        var victim = obj.GetComponent<Player>();
        if (bone && bone!.player)
        {
            victim = bone.player;
            d = damage * bone.damage;
        }
        if (victim && !FriendlyFire() && victim!.teamIndex == teamIndex)
        {
            return; // through team mates
        }
        if (isNetworkViewMine && !Explosion(victim) && victim)
        {
            victim!.CmdTakeDamage(d, OwnerViewId());
        }
        collided = true;
        foreach (var part in hide_on_explosion)
        {
            if (part)
            {
                part.SetActive(false);
            }
        }
        var position = transform.position;
        if (hitSFX is not null && (!hitSFX_static_only || !victim))
        {
            AudioManager.Play3D(hitSFX, position, SoundPitchSpread, hitSFX_volume_scale);
        }
        if (bloodSFX is not null && victim)
        {
            AudioManager.Play3D(bloodSFX, position, SoundPitchSpread, bloodSFX_volume_scale);
        }
        var r = MathUtil.FromToRotation(Vector3.UnitY, normal);
        if (bloodTemplate is not null && victim)
        {
            SpawnTemplate(bloodTemplate, null, point, r, true, EffectTime);
        }
        if (hitTemplate is not null)
        {
            SpawnTemplate(hitTemplate, null, point + normal * hit_explosion_offset, r, true, EffectTime);
        }
        GetComponent<ParticleSystem>()?.Stop();
        PoolManager.Despawn(gameObject, AfterHitTime, usePool);
    }

    /// <summary>
    /// The area damage of an explosive bullet, on the shooter's copy: the hit player and every other player
    /// within <see cref="explosionRange"/> take the full damage once (team mates spared without friendly fire).
    /// False when the bullet does not explode.
    /// </summary>
    public bool Explosion(Player? hitPlayer)
    {
        if (!isExplosif)
        {
            return false;
        }
        if (!isNetworkViewMine)
        {
            return true;
        }
        victims.Clear();
        if (hitPlayer)
        {
            victims.Add(hitPlayer!);
        }
        var friendlyFire = FriendlyFire();
        var count = Overlap();
        for (var i = 0; i < count; i++)
        {
            var c = overlaps[i];
            var p = c.GetComponent<Player>();
            if (!p || victims.Contains(p!) || c.isTrigger || (!friendlyFire && p!.teamIndex == teamIndex))
            {
                continue;
            }
            victims.Add(p!);
        }
        // In a fixed order: the overlap query's own order may change from run to run, and the order of deaths
        // decides who gets which respawn point.
        victims.Sort(byViewId);
        var sender = OwnerViewId();
        foreach (var v in victims)
        {
            v.CmdTakeDamage(damage, sender);
        }
        victims.Clear();
        return true;
    }

    private int Overlap()
    {
        while (true)
        {
            var count = Physics.OverlapSphereNonAlloc(transform.position, explosionRange, overlaps, explosionLayer, QueryTriggerInteraction.Collide);
            if (count < overlaps.Length)
            {
                return count;
            }
            overlaps = new Collider[overlaps.Length * 2];
        }
    }

    private static bool FriendlyFire() => GameManager.GetInstance() is { } manager && manager.friendlyFire;

    private static readonly Comparer<Player> byViewId = Comparer<Player>.Create(static (a, b) => ViewId(a).CompareTo(ViewId(b)));

    private static int ViewId(Player p) => p.GetView() is { } view ? view.viewID : 0;

    private int OwnerViewId() => owner && owner!.GetComponent<NetworkView>() is { } view ? view.viewID : 0;
}

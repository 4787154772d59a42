using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net;

namespace Zarnok;

/// <summary>Builds the object trees of weapons, the weapons container, projectiles, grenades, effects and the sound.</summary>
public static class ModelBuilder
{
    /// <summary>
    /// Shared by the builders that create this child and by HiddenOnImpact, which finds it again by
    /// name.
    /// </summary>
    public const string MeshChild = "Mesh";
    public const string TrailChild = "Trail";

    /// <summary>
    /// Each entry becomes an empty child directly under the root, so an empty list leaves just the
    /// record.
    /// </summary>
    public static void BuildWeaponsContainer(GameObject root, WeaponsContainerData data)
    {
        root.AddComponent<ContentRecord>().data = data;
        foreach (var c in data.children)
        {
            AddPoint(root.transform, c);
        }
    }

    /// <summary>A weapon: its parts and the muzzle point; its record carries a fresh copy of the statistics.</summary>
    public static void BuildWeapon(GameObject root, WeaponData data, RuntimeAnimatorController? controller = null)
    {
        root.AddComponent<ContentRecord>().data = data;
        foreach (var p in data.parts)
        {
            ContentVisuals.AddPart(root.transform, p);
        }
        var muzzle = AddPoint(root.transform, data.muzzle);
        var weapon = root.AddComponent<Weapon>();
        // The clone goes to the Weapon component while the record keeps the data object itself.
        // Assigning data.properties directly would make every weapon built from this data share
        // one statistics object.
        weapon.properties = data.properties.Clone();
        weapon.shotPos = muzzle.transform;
        weapon.bulletTemplate = Resources.Load(data.projectile);
        weapon.animatorController = controller;
        weapon.canAim = data.canAim;
        weapon.isMilitias = data.isMilitias;
        weapon.overridesUpperBodyRotation = data.overridesUpperBodyRotation;
        weapon.upperBodyLookOffset = data.upperBodyLookOffset;
    }

    /// <summary>
    /// A projectile: its visible parts under "Mesh" and its trail under "Trail", the pieces hidden on impact.
    /// </summary>
    public static void BuildProjectile(GameObject root, ProjectileData data, GameContent content)
    {
        ContentLayers.Ensure();
        root.layer = ContentLayers.Projectile;
        root.AddComponent<ContentRecord>().data = data;
        if (data.parts.Count > 0)
        {
            var mesh = new GameObject(MeshChild);
            mesh.transform.SetParent(root.transform, false);
            foreach (var p in data.parts)
            {
                ContentVisuals.AddPart(mesh.transform, p);
            }
        }
        if (content.FindEffect(data.trail) is { } trail)
        {
            var go = new GameObject(TrailChild);
            go.transform.SetParent(root.transform, false);
            BuildEffect(go, trail);
        }
        var bullet = root.AddComponent<Bullet>();
        bullet.raycastLayer = ContentLayers.Mask(data.raycastLayer);
        bullet.explosionLayer = ContentLayers.Mask(data.explosionLayer);
        bullet.stats = data.Copy();
        bullet.muzzleTemplate = Template(data.muzzle);
        bullet.hitTemplate = Template(data.hit);
        bullet.bloodTemplate = Template(data.blood);
        bullet.shotSFX = Clip(data.shotSFX);
        bullet.hitSFX = Clip(data.hitSFX);
        bullet.bloodSFX = Clip(data.bloodSFX);
        bullet.hide_on_explosion = HiddenOnImpact(root);
    }

    /// <summary>The visible parts and the trail, hidden when the projectile hits and shown again on its next flight.</summary>
    private static GameObject[] HiddenOnImpact(GameObject root)
    {
        // Collects just the children that exist: parts without a trail give one entry, and neither
        // gives an empty array rather than null.
        var parts = new List<GameObject>();
        foreach (var name in new[] { MeshChild, TrailChild })
        {
            if (Statics.FindChild(root.transform, name) is { } child)
            {
                parts.Add(child.gameObject);
            }
        }
        return parts.ToArray();
    }

    /// <summary>
    /// A null or empty name means no prefab and skips the lookup. The effect names in
    /// ProjectileData start as null, so a projectile that leaves them out ends up with null
    /// templates.
    /// </summary>
    private static Prefab? Template(string? name) => string.IsNullOrEmpty(name) ? null : Resources.Load(name);

    /// <summary>A sound named in content, from the synthesised kit (made once per process); none is fine (silent).</summary>
    private static AudioClip? Clip(string? name) => string.IsNullOrEmpty(name) ? null : SoundKit.Shared.Find(name);

    /// <summary>A grenade: its parts, a sphere collider and a body for the throw.</summary>
    public static void BuildGrenade(GameObject root, GrenadeData data)
    {
        ContentLayers.Ensure();
        root.layer = ContentLayers.Grenade;
        root.AddComponent<ContentRecord>().data = data;
        // Created even when there are no parts, unlike a projectile's, since hide_on_explosion
        // below takes this object directly.
        var mesh = new GameObject(MeshChild);
        mesh.transform.SetParent(root.transform, false);
        foreach (var p in data.parts)
        {
            ContentVisuals.AddPart(mesh.transform, p);
        }
        var sphere = root.AddComponent<SphereCollider>();
        sphere.radius = data.radius;
        var body = root.AddComponent<Rigidbody>();
        body.mass = data.mass;
        body.angularDrag = 0.5f;
        // Thrown as a networked object: every client sees the one grenade, following its owner's copy.
        var view = root.AddComponent<NetworkView>();
        var sync = root.AddComponent<TransformSynchronizer>();
        // The view is told what to observe through this list; adding the component to the object
        // does not do that by itself.
        view.observedComponents.Add(sync);
        var grenade = root.AddComponent<Grenade>();
        grenade.ammo = data.ammo;
        grenade.explosionTime = data.explosionTime;
        // Fixed for grenades rather than read from the data.
        grenade.isExplosif = true;
        grenade.damage = data.damage;
        grenade.explosionRange = data.explosionRange;
        grenade.explosionLayer = ContentLayers.Mask(data.explosionLayer);
        // An empty mask selects no layer for raycasts; the blast uses explosionLayer instead.
        grenade.raycastLayer = 0;
        grenade.speed = data.speed;
        grenade.despawnDelay = data.despawnDelay;
        grenade.hitTemplate = Template(data.hit);
        grenade.hitSFX = Clip(data.hitSFX);
        grenade.hitSFX_volume_scale = data.hitSFX_volume_scale;
        grenade.hide_on_explosion = new[] { mesh };
    }

    /// <summary>
    /// An effect: one particle system per emitter, a trail and a flash. Muzzle effects spray along the shot
    /// (+Z); impacts, blood, blasts and smoke are placed with their up on the surface normal and spray along it.
    /// </summary>
    public static void BuildEffect(GameObject root, EffectData data)
    {
        root.AddComponent<ContentRecord>().data = data;
        var alongUp = data.kind is not (EffectKind.MuzzleFlash or EffectKind.Trail);
        for (var i = 0; i < data.particles.Count; i++)
        {
            var host = new GameObject($"Particles{i}");
            host.transform.SetParent(root.transform, false);
            if (alongUp)
            {
                // Emitters spray along their local +Z. A turn of -90 degrees about X carries +Z
                // onto the parent's +Y, which lies on the surface normal; +90 would point the
                // spray into the surface.
                host.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
            }
            var p = data.particles[i];
            var ps = host.AddComponent<ParticleSystem>();
            ps.looping = false;
            ps.playOnAwake = true;
            // A duration of zero or less is raised to 0.01 seconds.
            ps.duration = MathF.Max(p.duration, 0.01f);
            ps.startLifetime = p.lifetime;
            ps.startSpeed = p.startSpeed;
            ps.startSize = p.startSize;
            // Content gives an absolute end size but the particle system wants a factor of the
            // start size: 0.1 shrinking to 0.05 gives 0.5. A start size of zero cannot be divided
            // by, so the factor is then 1.
            ps.endSizeMultiplier = p.startSize > 0f ? p.endSize / p.startSize : 1f;
            var start = ContentVisuals.ToColor(p.startColor);
            var end = ContentVisuals.ToColor(p.endColor);
            ps.startColor = start;
            // The particle system tints by its end colour; content gives the colour particles end with.
            ps.endColor = new Color(Ratio(end.r, start.r), Ratio(end.g, start.g), Ratio(end.b, start.b), Ratio(end.a, start.a));
            ps.gravityModifier = p.gravity;
            ps.rateOverTime = p.rate;
            // Without a burst the emitter relies on its steady rate alone.
            if (p.burst > 0)
            {
                ps.bursts.Add(new ParticleBurst(0f, p.burst));
            }
            // A spread of 30 gives a cone, while 90 or more switches to a sphere that sprays every
            // way.
            ps.shape = p.spread >= 90f ? ParticleShape.Sphere : ParticleShape.Cone;
            ps.shapeAngle = p.spread;
            // In world space, particles already released stay where they are when the emitter
            // moves on, as it does under a flying projectile.
            ps.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.additive = data.kind is EffectKind.MuzzleFlash or EffectKind.Explosion or EffectKind.Impact;
        }
        // The trail renderer sits on the effect's root, not on an emitter child, so it draws the
        // path of the root itself.
        if (data.trail is { } t)
        {
            var trail = root.AddComponent<TrailRenderer>();
            trail.time = t.time;
            trail.startWidth = t.startWidth;
            trail.endWidth = t.endWidth;
            trail.startColor = ContentVisuals.ToColor(t.startColor);
            trail.endColor = ContentVisuals.ToColor(t.endColor);
        }
        if (data.light is { } l)
        {
            var flash = new GameObject("Flash");
            flash.transform.SetParent(root.transform, false);
            var light = flash.AddComponent<Light>();
            light.type = LightType.Point;
            light.color = ContentVisuals.ToColor(l.color);
            light.intensity = l.intensity;
            light.range = l.range;
            light.shadows = LightShadows.None;
            flash.AddComponent<FadingLight>().duration = l.duration;
        }
    }

    /// <summary>
    /// Gives the factor that takes one colour channel from its start to its end value: 0.5 to 0.25
    /// gives 0.5, and an alpha of 1 to 0 gives 0, a full fade. The clamp means a channel can fall
    /// or hold but not rise, so 0.2 to 0.8 gives 1 and stays at 0.2. A start at or near zero also
    /// gives 1, which avoids dividing by it.
    /// </summary>
    private static float Ratio(float end, float start) => start > 1e-4f ? Math.Clamp(end / start, 0f, 1f) : 1f;

    /// <summary>The pooled positional sound object: a 3D source with the content's distances and volume.</summary>
    public static void BuildSound(GameObject root, SoundPrefabData data)
    {
        root.AddComponent<ContentRecord>().data = data;
        var source = root.AddComponent<AudioSource>();
        // No clip is assigned here and nothing plays on creation, so the source stays silent until
        // its user gives it a clip and starts it.
        source.playOnAwake = false;
        source.spatialBlend = data.spatialBlend;
        source.minDistance = data.minDistance;
        source.maxDistance = data.maxDistance;
        source.volume = data.volume;
    }

    /// <summary>
    /// Position and rotation are applied after parenting, as local values, so the point keeps its
    /// place relative to the parent. The object is returned because BuildWeapon needs the muzzle's
    /// transform as its shot position.
    /// </summary>
    private static GameObject AddPoint(Transform parent, PointData p)
    {
        var go = new GameObject(p.name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = p.position;
        go.transform.localRotation = MathUtil.FromEuler(p.rotation);
        return go;
    }
}

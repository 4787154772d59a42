using System.Numerics;

namespace Zarnok;

/// <summary>
/// Checks content records against each other and against what the game relies on. Every problem names the file
/// and the field (a JSON path with the record's name), so a designer can go straight to it.
/// </summary>
public static class ContentValidator
{
    /// <summary>The bones every humanoid rig must have; clips and the character code look them up by name.</summary>
    public static readonly string[] humanoidBones =
    {
        "Hips", "Spine", "Chest", "Neck", "Head",
        "LeftShoulder", "LeftUpperArm", "LeftLowerArm", "LeftHand",
        "RightShoulder", "RightUpperArm", "RightLowerArm", "RightHand",
        "LeftUpperLeg", "LeftLowerLeg", "LeftFoot",
        "RightUpperLeg", "RightLowerLeg", "RightFoot",
    };

    public const string WeaponContainerName = "WeaponContainer";
    public const string WeaponContainerBone = "RightHand";

    private readonly record struct Where(string file, string path)
    {
        public ContentProblem Problem(string field, string message) =>
            new(file, field.Length == 0 ? path : path.Length == 0 ? field : path + "." + field, message);
    }

    public static void Validate(GameContent content, List<ContentProblem> problems)
    {
        CheckUniqueNames(content, problems);
        foreach (var rig in content.rigs)
        {
            CheckRig(At(content, rig, rig.name), rig, problems);
        }
        foreach (var avatar in content.avatars)
        {
            CheckAvatar(content, At(content, avatar, avatar.name), avatar, problems);
        }
        if (content.avatars.Count > 0 && content.weaponsContainers.Count == 0)
        {
            problems.Add(new ContentProblem(GameContent.ModelsFolder + "/", "weaponsContainers", "no weapons container is defined; avatars cannot hold weapons"));
        }
        foreach (var wc in content.weaponsContainers)
        {
            CheckWeaponsContainer(At(content, wc, wc.name), wc, problems);
        }
        foreach (var weapon in content.weapons)
        {
            CheckWeapon(content, At(content, weapon, weapon.name), weapon, problems);
        }
        foreach (var projectile in content.projectiles)
        {
            CheckProjectile(content, At(content, projectile, projectile.name), projectile, problems);
        }
        foreach (var grenade in content.grenades)
        {
            CheckGrenade(content, At(content, grenade, grenade.name), grenade, problems);
        }
        foreach (var effect in content.effects)
        {
            CheckEffect(At(content, effect, effect.name), effect, problems);
        }
        foreach (var sound in content.sounds)
        {
            CheckSound(At(content, sound, sound.name), sound, problems);
        }
        foreach (var map in content.maps)
        {
            CheckMap(At(content, map, ""), map, problems);
        }
        if (content.animations is { } animations)
        {
            CheckAnimations(content, animations, problems);
        }
    }

    /// <summary>The animator parameters the character code sets; a controller missing one would log every frame.</summary>
    public static readonly (string name, Zarnok.Engine.AnimatorControllerParameterType type)[] requiredParameters =
    {
        ("horizontal", Zarnok.Engine.AnimatorControllerParameterType.Float),
        ("vertical", Zarnok.Engine.AnimatorControllerParameterType.Float),
        ("move_multiply", Zarnok.Engine.AnimatorControllerParameterType.Float),
        ("action_multiply", Zarnok.Engine.AnimatorControllerParameterType.Float),
        ("dead", Zarnok.Engine.AnimatorControllerParameterType.Bool),
        ("grounded", Zarnok.Engine.AnimatorControllerParameterType.Bool),
        ("clip", Zarnok.Engine.AnimatorControllerParameterType.Float),
        ("actif", Zarnok.Engine.AnimatorControllerParameterType.Bool),
        ("action", Zarnok.Engine.AnimatorControllerParameterType.Trigger),
        ("grenade", Zarnok.Engine.AnimatorControllerParameterType.Trigger),
    };

    private static void CheckAnimations(GameContent content, Zarnok.Engine.AnimationLibrary animations, List<ContentProblem> problems)
    {
        var file = GameContent.AnimationsFolder + "/";
        var bones = new HashSet<string>(content.rigs.SelectMany(r => r.bones).Select(b => b.name), StringComparer.Ordinal);
        foreach (var (name, c) in animations.clips)
        {
            foreach (var curve in c.curves)
            {
                if (bones.Count > 0 && !bones.Contains(curve.bone))
                {
                    problems.Add(new ContentProblem(file, $"clip '{name}'", $"unknown bone '{curve.bone}'"));
                }
            }
        }
        var used = new HashSet<string>(content.weapons.Select(w => w.controller), StringComparer.Ordinal);
        foreach (var (name, controller) in animations.controllers)
        {
            var at = $"controller '{name}'";
            foreach (var (param, type) in requiredParameters)
            {
                var found = controller.parameters.FirstOrDefault(p => p.name == param);
                if (found is null)
                {
                    problems.Add(new ContentProblem(file, at + ".parameters", $"the parameter \"{param}\" ({type}) is missing"));
                }
                else if (found.type != type)
                {
                    problems.Add(new ContentProblem(file, at + ".parameters", $"\"{param}\" is a {found.type}, the game sets a {type}"));
                }
            }
            var layers = controller.layers;
            if (layers.Count > 0 && layers[0].FindState("Jump") < 0)
            {
                problems.Add(new ContentProblem(file, at + ".layers[0]", "the base layer needs the state \"Jump\""));
            }
            for (var i = 1; i < layers.Count; i++)
            {
                if (layers[i].FindState("None") < 0)
                {
                    problems.Add(new ContentProblem(file, $"{at}.layers[{i}]", $"layer '{layers[i].name}' needs the state \"None\" (a free character is in it)"));
                }
            }
            if (used.Contains(name) && !controller.animationClips.Any(clip => clip.events.Any(e => e.functionName == "ShootBegin")))
            {
                problems.Add(new ContentProblem(file, at, "no clip sends \"ShootBegin\"; firing would never free the next shot early"));
            }
        }
    }

    private static Where At(GameContent content, object record, string? name)
    {
        var (file, path) = content.OriginOf(record);
        if (path.Length > 0 && !string.IsNullOrEmpty(name))
        {
            path += $" ({name})";
        }
        return new Where(file, path);
    }

    /// <summary>Prefabs share one registry, so a name may be used once across every kind of model.</summary>
    private static void CheckUniqueNames(GameContent content, List<ContentProblem> problems)
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        void Check(object record, string? name)
        {
            var (file, path) = content.OriginOf(record);
            if (string.IsNullOrWhiteSpace(name))
            {
                problems.Add(new ContentProblem(file, path.Length == 0 ? "name" : path + ".name", "a name is required"));
                return;
            }
            if (seen.TryGetValue(name, out var first))
            {
                problems.Add(new ContentProblem(file, path.Length == 0 ? "name" : path + ".name", $"duplicate name '{name}' (first defined in {first})"));
                return;
            }
            seen[name] = path.Length == 0 ? file : $"{file} {path}";
        }
        foreach (var r in content.avatars) Check(r, r.name);
        foreach (var r in content.weaponsContainers) Check(r, r.name);
        foreach (var r in content.weapons) Check(r, r.name);
        foreach (var r in content.projectiles) Check(r, r.name);
        foreach (var r in content.grenades) Check(r, r.name);
        foreach (var r in content.effects) Check(r, r.name);
        foreach (var r in content.sounds) Check(r, r.name);

        var rigNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var r in content.rigs)
        {
            var (file, path) = content.OriginOf(r);
            if (string.IsNullOrWhiteSpace(r.name) || !rigNames.Add(r.name))
            {
                problems.Add(new ContentProblem(file, path + ".name", string.IsNullOrWhiteSpace(r.name) ? "a name is required" : $"duplicate rig '{r.name}'"));
            }
        }
        // Maps are scenes, a namespace of their own.
        var mapNames = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var m in content.maps)
        {
            var (file, _) = content.OriginOf(m);
            if (string.IsNullOrWhiteSpace(m.name))
            {
                problems.Add(new ContentProblem(file, "name", "a map needs a name (its scene name)"));
            }
            else if (mapNames.TryGetValue(m.name, out var first))
            {
                problems.Add(new ContentProblem(file, "name", $"duplicate map name '{m.name}' (also in {first})"));
            }
            else
            {
                mapNames[m.name] = file;
            }
        }
    }

    private static void CheckRig(Where at, RigData rig, List<ContentProblem> problems)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < (rig.bones?.Count ?? 0); i++)
        {
            var b = rig.bones![i];
            var f = $"bones[{i}]";
            if (string.IsNullOrWhiteSpace(b.name))
            {
                problems.Add(at.Problem(f + ".name", "a bone needs a name"));
                continue;
            }
            if (!names.Add(b.name))
            {
                problems.Add(at.Problem(f + ".name", $"duplicate bone '{b.name}'"));
            }
            if (i == 0 && b.parent is not null)
            {
                problems.Add(at.Problem(f + ".parent", "the first bone is the root and has no parent"));
            }
            if (i > 0 && (b.parent is null || !names.Contains(b.parent) || b.parent == b.name))
            {
                problems.Add(at.Problem(f + ".parent", b.parent is null
                    ? $"bone '{b.name}' needs a parent (only the first bone is a root)"
                    : $"parent '{b.parent}' of bone '{b.name}' is not a bone listed before it"));
            }
        }
        foreach (var required in humanoidBones)
        {
            if (!names.Contains(required))
            {
                problems.Add(at.Problem("bones", $"the humanoid bone '{required}' is missing"));
            }
        }
    }

    private static void CheckAvatar(GameContent content, Where at, AvatarData avatar, List<ContentProblem> problems)
    {
        if (string.IsNullOrWhiteSpace(avatar.category))
        {
            problems.Add(at.Problem("category", "an avatar needs a category"));
        }
        if (!avatar.isMilitias && avatar.name.Contains("militias", StringComparison.OrdinalIgnoreCase))
        {
            problems.Add(at.Problem("name", $"'{avatar.name}' looks like a militia avatar, but only the lower-case marker \"militias\" selects the militia weapon placement"));
        }
        if (!(avatar.scale is >= 0.5f and <= 1.5f))
        {
            problems.Add(at.Problem("scale", $"{avatar.scale} is outside 0.5 .. 1.5"));
        }
        if (content.animations is { } lib && lib.GetController(avatar.controller) is null)
        {
            problems.Add(at.Problem("controller", $"unknown animator controller '{avatar.controller}'"));
        }
        var rig = content.FindRig(avatar.rig);
        if (rig is null)
        {
            problems.Add(at.Problem("rig", $"unknown rig '{avatar.rig}'"));
        }
        bool KnownBone(string? bone) => rig is null || rig.Find(bone) is not null;

        if (avatar.parts is null || avatar.parts.Count == 0)
        {
            problems.Add(at.Problem("parts", "an avatar needs at least one part"));
        }
        else
        {
            for (var i = 0; i < avatar.parts.Count; i++)
            {
                var p = avatar.parts[i];
                CheckPart(at, $"parts[{i}]", p, problems);
                if (p.bone is null)
                {
                    problems.Add(at.Problem($"parts[{i}].bone", "an avatar part must name the bone it rides"));
                }
                else if (!KnownBone(p.bone))
                {
                    problems.Add(at.Problem($"parts[{i}].bone", $"unknown bone '{p.bone}'"));
                }
            }
        }

        var containers = 0;
        var attachmentNames = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < (avatar.attachments?.Count ?? 0); i++)
        {
            var a = avatar.attachments![i];
            if (string.IsNullOrWhiteSpace(a.name) || !attachmentNames.Add(a.name))
            {
                problems.Add(at.Problem($"attachments[{i}].name", string.IsNullOrWhiteSpace(a.name) ? "an attachment needs a name" : $"duplicate attachment '{a.name}'"));
            }
            if (!KnownBone(a.bone))
            {
                problems.Add(at.Problem($"attachments[{i}].bone", $"unknown bone '{a.bone}'"));
            }
            if (a.name == WeaponContainerName)
            {
                containers++;
                if (a.bone != WeaponContainerBone)
                {
                    problems.Add(at.Problem($"attachments[{i}].bone", $"the \"{WeaponContainerName}\" belongs on the {WeaponContainerBone} bone, not '{a.bone}'"));
                }
            }
        }
        if (containers == 0)
        {
            problems.Add(at.Problem("attachments", $"the avatar has no \"{WeaponContainerName}\" attachment; it could not hold a weapon"));
        }

        CheckRagdoll(at, avatar.ragdoll, KnownBone, problems);
    }

    private static void CheckRagdoll(Where at, List<RagdollBoneData>? ragdoll, Func<string?, bool> knownBone, List<ContentProblem> problems)
    {
        if (ragdoll is null || ragdoll.Count == 0)
        {
            problems.Add(at.Problem("ragdoll", "an avatar needs ragdoll bones"));
            return;
        }
        var listed = new HashSet<string>(StringComparer.Ordinal);
        var roots = 0;
        var head = false;
        for (var i = 0; i < ragdoll.Count; i++)
        {
            var r = ragdoll[i];
            var f = $"ragdoll[{i}]";
            if (!knownBone(r.bone))
            {
                problems.Add(at.Problem(f + ".bone", $"unknown bone '{r.bone}'"));
            }
            if (!listed.Add(r.bone))
            {
                problems.Add(at.Problem(f + ".bone", $"bone '{r.bone}' is listed twice"));
            }
            head |= r.bone.Contains("Head", StringComparison.Ordinal) || r.bone.Contains("head", StringComparison.Ordinal);
            if (!(r.mass > 0f))
            {
                problems.Add(at.Problem(f + ".mass", "must be above 0"));
            }
            CheckCollider(at, f + ".collider", r.collider, problems);
            if (r.connectedBone is null)
            {
                roots++;
                if (i != 0)
                {
                    problems.Add(at.Problem(f + ".connectedBone", "only the first ragdoll bone may be unconnected (the root)"));
                }
            }
            else
            {
                if (!listed.Contains(r.connectedBone) || r.connectedBone == r.bone)
                {
                    problems.Add(at.Problem(f + ".connectedBone", $"'{r.connectedBone}' is not a ragdoll bone listed before '{r.bone}'"));
                }
                if (r.joint is null)
                {
                    problems.Add(at.Problem(f + ".joint", "a connected bone needs joint limits"));
                }
                else
                {
                    var j = r.joint;
                    if (!(j.lowTwist >= -180f && j.lowTwist <= j.highTwist && j.highTwist <= 180f))
                    {
                        problems.Add(at.Problem(f + ".joint", $"twist limits {j.lowTwist} .. {j.highTwist} must rise within -180 .. 180"));
                    }
                    if (!(j.swing1 is >= 0f and <= 180f) || !(j.swing2 is >= 0f and <= 180f))
                    {
                        problems.Add(at.Problem(f + ".joint", $"swing limits {j.swing1}, {j.swing2} must be within 0 .. 180"));
                    }
                }
            }
        }
        if (roots == 0)
        {
            problems.Add(at.Problem("ragdoll[0].connectedBone", "the first ragdoll bone is the root and must not be connected"));
        }
        if (!head)
        {
            problems.Add(at.Problem("ragdoll", "no ragdoll bone is a head (a name containing \"Head\"); head hits would not count double"));
        }
    }

    private static void CheckCollider(Where at, string f, ColliderShapeData? c, List<ContentProblem> problems)
    {
        if (c is null)
        {
            problems.Add(at.Problem(f, "a collider is required"));
            return;
        }
        switch (c.shape)
        {
            case PrimitiveShape.Box:
                if (!Positive(c.size)) problems.Add(at.Problem(f + ".size", "every side must be above 0"));
                break;
            case PrimitiveShape.Sphere:
                if (!(c.radius > 0f)) problems.Add(at.Problem(f + ".radius", "must be above 0"));
                break;
            case PrimitiveShape.Capsule:
                if (!(c.radius > 0f)) problems.Add(at.Problem(f + ".radius", "must be above 0"));
                if (!(c.height >= 2f * c.radius)) problems.Add(at.Problem(f + ".height", $"{c.height} is less than twice the radius {c.radius}"));
                if (c.direction is < 0 or > 2) problems.Add(at.Problem(f + ".direction", "must be 0 (X), 1 (Y) or 2 (Z)"));
                break;
            default:
                problems.Add(at.Problem(f + ".shape", $"a ragdoll collider is a Box, Sphere or Capsule, not {c.shape}"));
                break;
        }
    }

    private static void CheckPart(Where at, string f, PartData? p, List<ContentProblem> problems)
    {
        if (p is null)
        {
            problems.Add(at.Problem(f, "is null"));
            return;
        }
        if (!Positive(p.size))
        {
            problems.Add(at.Problem(f + ".size", $"every side must be above 0 (got {Show(p.size)})"));
        }
        if (!ContentColor.TryParse(p.color, out _))
        {
            problems.Add(at.Problem(f + ".color", $"'{p.color}' is not a colour (#RRGGBB or #RRGGBBAA)"));
        }
        if (p.shape == PrimitiveShape.Ramp)
        {
            problems.Add(at.Problem(f + ".shape", "ramps are map geometry, not model parts"));
        }
    }

    private static void CheckWeaponsContainer(Where at, WeaponsContainerData wc, List<ContentProblem> problems)
    {
        foreach (var required in WeaponsContainerData.requiredChildren)
        {
            if (wc.children?.Exists(c => c.name == required) != true)
            {
                problems.Add(at.Problem("children", $"the child \"{required}\" is missing"));
            }
        }
    }

    private static void CheckWeapon(GameContent content, Where at, WeaponData w, List<ContentProblem> problems)
    {
        if (w.parts is null || w.parts.Count == 0)
        {
            problems.Add(at.Problem("parts", "a weapon needs at least one part"));
        }
        else
        {
            for (var i = 0; i < w.parts.Count; i++)
            {
                CheckPart(at, $"parts[{i}]", w.parts[i], problems);
            }
        }
        if (w.muzzle is null)
        {
            problems.Add(at.Problem("muzzle", "a weapon needs a muzzle point"));
        }
        ProjectileData? projectile = null;
        if (string.IsNullOrWhiteSpace(w.projectile))
        {
            problems.Add(at.Problem("projectile", "a weapon needs a projectile"));
        }
        else if ((projectile = content.FindProjectile(w.projectile)) is null)
        {
            problems.Add(at.Problem("projectile", content.FindGrenade(w.projectile) is not null
                ? $"'{w.projectile}' is a grenade, not a projectile"
                : $"unknown projectile '{w.projectile}'"));
        }
        if (string.IsNullOrWhiteSpace(w.controller))
        {
            problems.Add(at.Problem("controller", "a weapon needs an animator controller"));
        }
        else if (content.controllerNames.Count > 0 && !content.controllerNames.Contains(w.controller))
        {
            problems.Add(at.Problem("controller", $"unknown animator controller '{w.controller}'"));
        }

        if (!w.overridesUpperBodyRotation && w.upperBodyLookOffset != Vector3.Zero)
        {
            problems.Add(at.Problem("upperBodyLookOffset", "is set but overridesUpperBodyRotation is false, so it would be ignored"));
        }
        var p = w.properties;
        if (p is null)
        {
            problems.Add(at.Problem("properties", "a weapon needs its statistics"));
            return;
        }
        if (!(p.fireRate is >= 0.05f and <= 5f)) problems.Add(at.Problem("properties.fireRate", $"{p.fireRate} s is outside 0.05 .. 5"));
        if (p.ammo < 1) problems.Add(at.Problem("properties.ammo", "a magazine holds at least 1"));
        if (p.mags < 0) problems.Add(at.Problem("properties.mags", "cannot be negative"));
        if (!(p.damage >= 1f)) problems.Add(at.Problem("properties.damage", $"{p.damage} deals nothing (bullets take the integer part)"));
        if (!(p.mobility is > 0f and <= 2f)) problems.Add(at.Problem("properties.mobility", $"{p.mobility} is outside 0 .. 2"));
        if (!(p.bullet_mobility > 0f)) problems.Add(at.Problem("properties.bullet_mobility", "must be above 0"));
        if (!(p.range > 0f)) problems.Add(at.Problem("properties.range", "must be above 0"));
        if (!(p.aim > 0f)) problems.Add(at.Problem("properties.aim", "must be above 0"));
        if (projectile is not null)
        {
            var knifeCategory = p.category == WeaponProperties.WeaponCategory.Knife;
            if (knifeCategory != projectile.isKnife)
            {
                problems.Add(at.Problem("projectile", knifeCategory
                    ? $"a knife's projectile must have \"Knife\" in its name ('{projectile.name}' would fly and use ammunition)"
                    : $"'{projectile.name}' is a melee projectile (its name contains \"Knife\") on a {p.category} weapon"));
            }
            var reach = projectile.speed * p.bullet_mobility * projectile.despawnDelay;
            if (!projectile.isKnife && reach < p.range)
            {
                problems.Add(at.Problem("properties.range", $"{p.range} m is never reached: '{projectile.name}' expires after {reach:0.#} m (speed x bullet_mobility x despawnDelay)"));
            }
            if (p.category == WeaponProperties.WeaponCategory.RocketLauncher && !projectile.isExplosif)
            {
                problems.Add(at.Problem("projectile", $"a rocket launcher needs an explosive projectile; '{projectile.name}' is not"));
            }
        }
    }

    private static void CheckProjectile(GameContent content, Where at, ProjectileData p, List<ContentProblem> problems)
    {
        for (var i = 0; i < (p.parts?.Count ?? 0); i++)
        {
            CheckPart(at, $"parts[{i}]", p.parts![i], problems);
        }
        if (p.isKnife && p.speed != 0f)
        {
            problems.Add(at.Problem("speed", "a melee projectile (\"Knife\" in its name) must not move: speed 0"));
        }
        if (!p.isKnife && !(p.speed > 0f))
        {
            problems.Add(at.Problem("speed", "must be above 0"));
        }
        if (!(p.despawnDelay > 0f)) problems.Add(at.Problem("despawnDelay", "must be above 0"));
        if (p.radius < 0f) problems.Add(at.Problem("radius", "cannot be negative"));
        if (p.preInstances < 0) problems.Add(at.Problem("preInstances", "cannot be negative"));
        if (p.isExplosif && !(p.explosionRange > 0f)) problems.Add(at.Problem("explosionRange", "an explosive projectile needs a range above 0"));
        if (p.raycastLayer is null || p.raycastLayer.Count == 0) problems.Add(at.Problem("raycastLayer", "lists no layer; the projectile could never hit"));
        if (p.isExplosif && (p.explosionLayer is null || p.explosionLayer.Count == 0)) problems.Add(at.Problem("explosionLayer", "lists no layer; the blast could never hurt"));
        CheckEffectRef(content, at, "muzzle", p.muzzle, problems, EffectKind.MuzzleFlash);
        CheckEffectRef(content, at, "hit", p.hit, problems, EffectKind.Impact, EffectKind.Explosion, EffectKind.Smoke);
        CheckEffectRef(content, at, "blood", p.blood, problems, EffectKind.Blood);
        CheckEffectRef(content, at, "trail", p.trail, problems, EffectKind.Trail, EffectKind.Smoke);
    }

    private static void CheckGrenade(GameContent content, Where at, GrenadeData g, List<ContentProblem> problems)
    {
        if (g.parts is null || g.parts.Count == 0)
        {
            problems.Add(at.Problem("parts", "a grenade needs at least one part"));
        }
        for (var i = 0; i < (g.parts?.Count ?? 0); i++)
        {
            CheckPart(at, $"parts[{i}]", g.parts![i], problems);
        }
        if (g.ammo < 1) problems.Add(at.Problem("ammo", "a player carries at least 1"));
        if (!(g.explosionTime > 0f)) problems.Add(at.Problem("explosionTime", "the fuse must be above 0 s"));
        if (!(g.despawnDelay > g.explosionTime)) problems.Add(at.Problem("despawnDelay", $"{g.despawnDelay} s does not outlast the fuse of {g.explosionTime} s; the grenade would vanish unexploded"));
        if (g.damage < 1) problems.Add(at.Problem("damage", "must be at least 1"));
        if (!(g.explosionRange > 0f)) problems.Add(at.Problem("explosionRange", "must be above 0"));
        if (!(g.speed > 0f)) problems.Add(at.Problem("speed", "the throw speed must be above 0"));
        if (!(g.mass > 0f)) problems.Add(at.Problem("mass", "must be above 0"));
        if (!(g.radius > 0f)) problems.Add(at.Problem("radius", "must be above 0"));
        if (g.explosionLayer is null || g.explosionLayer.Count == 0) problems.Add(at.Problem("explosionLayer", "lists no layer; the blast could never hurt"));
        CheckEffectRef(content, at, "hit", g.hit, problems, EffectKind.Explosion, EffectKind.Smoke, EffectKind.Impact);
    }

    private static void CheckEffectRef(GameContent content, Where at, string field, string? name, List<ContentProblem> problems, params EffectKind[] kinds)
    {
        if (name is null)
        {
            return;
        }
        var effect = content.FindEffect(name);
        if (effect is null)
        {
            problems.Add(at.Problem(field, $"unknown effect '{name}'"));
        }
        else if (Array.IndexOf(kinds, effect.kind) < 0)
        {
            problems.Add(at.Problem(field, $"effect '{name}' is a {effect.kind}; expected {string.Join(" or ", kinds)}"));
        }
    }

    private static void CheckEffect(Where at, EffectData e, List<ContentProblem> problems)
    {
        var count = e.particles?.Count ?? 0;
        if (count == 0 && e.trail is null && e.light is null)
        {
            problems.Add(at.Problem("", "an effect needs particles, a trail or a light"));
        }
        for (var i = 0; i < count; i++)
        {
            var p = e.particles![i];
            var f = $"particles[{i}]";
            if (p.burst < 0) problems.Add(at.Problem(f + ".burst", "cannot be negative"));
            if (p.rate < 0f) problems.Add(at.Problem(f + ".rate", "cannot be negative"));
            if (p.burst == 0 && !(p.rate > 0f && p.duration > 0f)) problems.Add(at.Problem(f, "emits nothing: give a burst or a rate with a duration"));
            if (!(p.lifetime > 0f)) problems.Add(at.Problem(f + ".lifetime", "must be above 0"));
            if (!(p.startSize > 0f)) problems.Add(at.Problem(f + ".startSize", "must be above 0"));
            if (p.endSize < 0f) problems.Add(at.Problem(f + ".endSize", "cannot be negative"));
            if (!(p.spread is >= 0f and <= 180f)) problems.Add(at.Problem(f + ".spread", "must be within 0 .. 180 degrees"));
            CheckColor(at, f + ".startColor", p.startColor, problems);
            CheckColor(at, f + ".endColor", p.endColor, problems);
        }
        if (e.trail is { } t)
        {
            if (!(t.time > 0f)) problems.Add(at.Problem("trail.time", "must be above 0"));
            if (!(t.startWidth > 0f)) problems.Add(at.Problem("trail.startWidth", "must be above 0"));
            CheckColor(at, "trail.startColor", t.startColor, problems);
            CheckColor(at, "trail.endColor", t.endColor, problems);
        }
        if (e.light is { } l)
        {
            if (!(l.intensity > 0f)) problems.Add(at.Problem("light.intensity", "must be above 0"));
            if (!(l.range > 0f)) problems.Add(at.Problem("light.range", "must be above 0"));
            if (!(l.duration > 0f)) problems.Add(at.Problem("light.duration", "must be above 0"));
            CheckColor(at, "light.color", l.color, problems);
        }
        if (e.kind == EffectKind.Trail && e.trail is null)
        {
            problems.Add(at.Problem("trail", "a Trail effect needs its trail settings"));
        }
    }

    private static void CheckSound(Where at, SoundPrefabData s, List<ContentProblem> problems)
    {
        if (!(s.spatialBlend is >= 0f and <= 1f)) problems.Add(at.Problem("spatialBlend", "must be within 0 .. 1"));
        if (!(s.minDistance > 0f && s.maxDistance > s.minDistance)) problems.Add(at.Problem("maxDistance", $"the distances {s.minDistance} .. {s.maxDistance} must be positive and rising"));
        if (!(s.volume is >= 0f and <= 1f)) problems.Add(at.Problem("volume", "must be within 0 .. 1"));
    }

    private static void CheckColor(Where at, string field, string? text, List<ContentProblem> problems)
    {
        if (!ContentColor.TryParse(text, out _))
        {
            problems.Add(at.Problem(field, $"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)"));
        }
    }

    private static void CheckMap(Where at, MapData map, List<ContentProblem> problems)
    {
        if (!(map.size.X > 0f && map.size.Z > 0f))
        {
            problems.Add(at.Problem("size", "the playable extent (x, z) must be above 0"));
        }
        CheckColor(at, "sky.top", map.sky?.top, problems);
        CheckColor(at, "sky.horizon", map.sky?.horizon, problems);
        CheckColor(at, "sky.ground", map.sky?.ground, problems);
        CheckColor(at, "sky.ambient", map.sky?.ambient, problems);
        if (map.fog is { enabled: true } fog)
        {
            CheckColor(at, "fog.color", fog.color, problems);
            if (!(fog.start >= 0f && fog.end > fog.start)) problems.Add(at.Problem("fog", $"start {fog.start} and end {fog.end} must rise from 0 or more"));
        }
        if (map.lights is null || !map.lights.Exists(l => l.type == MapLightType.Directional))
        {
            problems.Add(at.Problem("lights", "a map needs a directional light (its sun or moon)"));
        }
        for (var i = 0; i < (map.lights?.Count ?? 0); i++)
        {
            var l = map.lights![i];
            CheckColor(at, $"lights[{i}].color", l.color, problems);
            if (!(l.intensity >= 0f)) problems.Add(at.Problem($"lights[{i}].intensity", "cannot be negative"));
            if (l.type != MapLightType.Directional && !(l.range > 0f)) problems.Add(at.Problem($"lights[{i}].range", "must be above 0"));
        }

        var materials = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < (map.materials?.Count ?? 0); i++)
        {
            var m = map.materials![i];
            if (string.IsNullOrWhiteSpace(m.name) || !materials.Add(m.name))
            {
                problems.Add(at.Problem($"materials[{i}].name", string.IsNullOrWhiteSpace(m.name) ? "a material needs a name" : $"duplicate material '{m.name}'"));
            }
            CheckColor(at, $"materials[{i}].color", m.color, problems);
            if (!(m.friction >= 0f)) problems.Add(at.Problem($"materials[{i}].friction", "cannot be negative"));
        }

        var nav = map.nav ?? new NavSettingsData();
        if (!(nav.agentRadius > 0f && nav.agentHeight > nav.agentRadius && nav.stepHeight >= 0f && nav.cellSize > 0f && nav.maxSlope is > 0f and < 90f))
        {
            problems.Add(at.Problem("nav", "agent radius, height and cell size must be above 0, height above the radius, step 0 or more and the slope within 0 .. 90"));
        }

        var walkable = 0;
        for (var i = 0; i < (map.geometry?.Count ?? 0); i++)
        {
            var g = map.geometry![i];
            var f = $"geometry[{i}]";
            if (g is null)
            {
                problems.Add(at.Problem(f, "is null"));
                continue;
            }
            if (!Positive(g.size)) problems.Add(at.Problem(f + ".size", $"every side must be above 0 (got {Show(g.size)})"));
            if (!materials.Contains(g.material ?? "")) problems.Add(at.Problem(f + ".material", $"unknown material '{g.material}'"));
            if (g.shape == PrimitiveShape.Ramp && g.size.Z > 0f)
            {
                var slope = MathF.Atan2(g.size.Y, g.size.Z) * 180f / MathF.PI;
                if (g.walkable && slope > nav.maxSlope)
                {
                    problems.Add(at.Problem(f + ".size", $"the ramp climbs at {slope:0.#} degrees, steeper than the walkable {nav.maxSlope} degrees"));
                }
            }
            if (g.collider && g.walkable) walkable++;
        }
        if (walkable == 0)
        {
            problems.Add(at.Problem("geometry", "the map has no walkable ground"));
        }
        for (var i = 0; i < (map.water?.Count ?? 0); i++)
        {
            var w = map.water![i];
            if (!Positive(w.size)) problems.Add(at.Problem($"water[{i}].size", "every side must be above 0"));
            CheckColor(at, $"water[{i}].color", w.color, problems);
        }

        CheckTeams(at, map, problems);

        if (map.mapCamera is null)
        {
            problems.Add(at.Problem("mapCamera", $"a map needs the overview camera pose (the object tagged \"{SpawnLayout.MapCameraTag}\")"));
        }
        else
        {
            if (Vector3.DistanceSquared(map.mapCamera.position, map.mapCamera.lookAt) < 1e-4f)
            {
                problems.Add(at.Problem("mapCamera.lookAt", "the camera looks at its own position"));
            }
            if (!(map.mapCamera.fieldOfView is > 1f and < 179f))
            {
                problems.Add(at.Problem("mapCamera.fieldOfView", "must be within 1 .. 179 degrees"));
            }
        }
    }

    private static void CheckTeams(Where at, MapData map, List<ContentProblem> problems)
    {
        if (map.teams is null || map.teams.Count != 2)
        {
            problems.Add(at.Problem("teams", $"a map needs exactly two team bases, found {map.teams?.Count ?? 0}"));
            if (map.teams is null)
            {
                return;
            }
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var t = 0; t < map.teams.Count; t++)
        {
            var team = map.teams[t];
            var f = $"teams[{t}]";
            if (string.IsNullOrWhiteSpace(team.name) || !names.Add(team.name))
            {
                // Team mates are recognised by equal team names, so two equal names would make everyone friends.
                problems.Add(at.Problem(f + ".name", string.IsNullOrWhiteSpace(team.name) ? "a team needs a name" : $"both teams are named '{team.name}'"));
            }
            CheckColor(at, f + ".color", team.color, problems);
            if (team.spawn is null)
            {
                problems.Add(at.Problem(f + ".spawn", "the team has no main spawn point"));
            }
            else
            {
                CheckSpawn(at, map, f + ".spawn", team.spawn, SpawnLayout.MainName(t), problems);
            }
            var count = team.spawns?.Count ?? 0;
            if (count < SpawnLayout.minRespawns)
            {
                problems.Add(at.Problem(f + ".spawns", $"the team has {count} respawn points; at least {SpawnLayout.minRespawns} are needed"));
            }
            for (var k = 0; k < count; k++)
            {
                CheckSpawn(at, map, $"{f}.spawns[{k}]", team.spawns![k], SpawnLayout.RespawnName(t, k + 1), problems);
            }
        }
    }

    private static void CheckSpawn(Where at, MapData map, string f, SpawnPointData s, string expected, List<ContentProblem> problems)
    {
        if (s.name != expected)
        {
            problems.Add(at.Problem(f + ".name", $"'{s.name}' must be '{expected}', the name of the match scene's spawn point it places"));
        }
        if (!(s.radius > 0f))
        {
            problems.Add(at.Problem(f + ".radius", "must be above 0"));
        }
        var half = map.size * 0.5f;
        if (MathF.Abs(s.position.X) > half.X || MathF.Abs(s.position.Z) > half.Z)
        {
            problems.Add(at.Problem(f + ".position", $"{Show(s.position)} is outside the map"));
        }
        else if (!HasGroundBelow(map, s.position))
        {
            problems.Add(at.Problem(f + ".position", $"there is no walkable ground under {Show(s.position)}"));
        }
        else if (Obstruction(map, s) is { } piece)
        {
            problems.Add(at.Problem(f + ".position", $"the spawn area (radius {s.radius}) overlaps '{piece}'; players would appear inside it"));
        }
    }

    /// <summary>The first solid piece standing in a spawn's circle at body height, judged by bounding boxes.</summary>
    private static string? Obstruction(MapData map, SpawnPointData s)
    {
        foreach (var g in map.geometry ?? new List<GeometryData>())
        {
            if (g is null || !g.collider)
            {
                continue;
            }
            var (min, max) = Bounds(g);
            if (max.Y <= s.position.Y + 0.5f || min.Y >= s.position.Y + 1.8f)
            {
                continue; // the floor underfoot, or overhead
            }
            var dx = MathF.Max(MathF.Max(min.X - s.position.X, 0f), s.position.X - max.X);
            var dz = MathF.Max(MathF.Max(min.Z - s.position.Z, 0f), s.position.Z - max.Z);
            if (dx * dx + dz * dz < s.radius * s.radius)
            {
                return g.name;
            }
        }
        return null;
    }

    /// <summary>Whether a walkable piece lies under the point within a short drop, judged by its bounding box.</summary>
    public static bool HasGroundBelow(MapData map, Vector3 p)
    {
        foreach (var g in map.geometry ?? new List<GeometryData>())
        {
            if (g is null || !g.collider || !g.walkable)
            {
                continue;
            }
            var (min, max) = Bounds(g);
            if (p.X >= min.X && p.X <= max.X && p.Z >= min.Z && p.Z <= max.Z && max.Y <= p.Y + 0.5f && max.Y >= p.Y - 3f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The world bounding box of a piece of geometry (a ramp stands on its position).</summary>
    public static (Vector3 min, Vector3 max) Bounds(GeometryData g)
    {
        var rot = Zarnok.Engine.MathUtil.FromEuler(g.rotation);
        var center = g.position;
        var half = g.size * 0.5f;
        if (g.shape == PrimitiveShape.Ramp)
        {
            center += Vector3.Transform(new Vector3(0f, half.Y, half.Z), rot);
        }
        var extent = Vector3.Zero;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            extent = Vector3.Max(extent, Vector3.Abs(Vector3.Transform(corner, rot)));
        }
        return (center - extent, center + extent);
    }

    private static bool Positive(Vector3 v) => v.X > 0f && v.Y > 0f && v.Z > 0f;

    private static string Show(Vector3 v) => FormattableString.Invariant($"[{v.X}, {v.Y}, {v.Z}]");
}

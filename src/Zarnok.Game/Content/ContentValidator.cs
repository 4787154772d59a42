using System.Numerics;

namespace Zarnok;

/// <summary>
/// Checks content records against each other and against what the game relies on. Every problem names the file
/// and the field (a JSON path with the record's name), so a designer can go straight to it. Each kind of record
/// has its own check in Checks/; this class only hands every record to its check.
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

    public static void Validate(GameContent content, List<ContentProblem> problems)
    {
        UniqueNamesCheck.Run(content, problems);
        foreach (var rig in content.rigs)
        {
            RigCheck.Run(CheckSupport.At(content, rig, rig.name), rig, problems);
        }
        foreach (var avatar in content.avatars)
        {
            AvatarCheck.Run(content, CheckSupport.At(content, avatar, avatar.name), avatar, problems);
        }
        WeaponsContainerCheck.RequireOne(content, problems);
        foreach (var wc in content.weaponsContainers)
        {
            WeaponsContainerCheck.Run(CheckSupport.At(content, wc, wc.name), wc, problems);
        }
        foreach (var weapon in content.weapons)
        {
            WeaponCheck.Run(content, CheckSupport.At(content, weapon, weapon.name), weapon, problems);
        }
        foreach (var projectile in content.projectiles)
        {
            ProjectileCheck.Run(content, CheckSupport.At(content, projectile, projectile.name), projectile, problems);
        }
        foreach (var grenade in content.grenades)
        {
            GrenadeCheck.Run(content, CheckSupport.At(content, grenade, grenade.name), grenade, problems);
        }
        foreach (var effect in content.effects)
        {
            EffectCheck.Run(CheckSupport.At(content, effect, effect.name), effect, problems);
        }
        foreach (var sound in content.sounds)
        {
            SoundCheck.Run(CheckSupport.At(content, sound, sound.name), sound, problems);
        }
        foreach (var map in content.maps)
        {
            MapCheck.Run(CheckSupport.At(content, map, ""), map, problems);
        }
        if (content.animations is { } animations)
        {
            AnimationCheck.Run(content, animations, problems);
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

    /// <summary>Whether a walkable surface lies under <paramref name="p"/> (within reach of a step down).</summary>
    public static bool HasGroundBelow(MapData map, Vector3 p) => MapCheck.HasGroundBelow(map, p);

    /// <summary>The world-space box a geometry piece fills.</summary>
    public static (Vector3 min, Vector3 max) Bounds(GeometryData g) => MapCheck.Bounds(g);
}

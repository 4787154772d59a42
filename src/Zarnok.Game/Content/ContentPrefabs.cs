/*
 * Walks the content's model lists and registers one prefab per record, each holding a lambda that
 * builds the object from that record. Avatar rigs and the controllers of avatars and weapons are
 * looked up here, during registration, and captured by the lambda. Names are expected to be unique
 * across all these lists, which UniqueNamesCheck verifies.
 */
using Zarnok.Engine;

namespace Zarnok;

/// <summary>Registers every model of the content as a prefab under its name, the name the catalog and the network use.</summary>
public static class ContentPrefabs
{
    public static void RegisterAll(GameContent content)
    {
        foreach (var a in content.avatars)
        {
            var avatar = a;
            var rig = content.FindRig(avatar.rig);
            // Only this avatar is left out; the loop goes on with the others.
            if (rig is null)
            {
                Debug.LogError($"avatar '{avatar.name}': unknown rig '{avatar.rig}'");
                continue;
            }
            // Null when the content has no animations; the builder is then handed a null
            // controller.
            var controller = content.animations?.GetController(avatar.controller);
            Resources.Register(new Prefab(avatar.name, go => AvatarBuilder.Build(go, avatar, rig, controller)));
        }
        foreach (var wc in content.weaponsContainers)
        {
            var data = wc;
            Resources.Register(new Prefab(data.name, go => ModelBuilder.BuildWeaponsContainer(go, data)));
        }
        foreach (var w in content.weapons)
        {
            var data = w;
            var controller = content.animations?.GetController(data.controller);
            Resources.Register(new Prefab(data.name, go => ModelBuilder.BuildWeapon(go, data, controller)));
        }
        foreach (var p in content.projectiles)
        {
            var data = p;
            // Takes the whole content as well as its own record, unlike the other builders.
            Resources.Register(new Prefab(data.name, go => ModelBuilder.BuildProjectile(go, data, content)));
        }
        foreach (var g in content.grenades)
        {
            var data = g;
            Resources.Register(new Prefab(data.name, go => ModelBuilder.BuildGrenade(go, data)));
        }
        foreach (var e in content.effects)
        {
            var data = e;
            Resources.Register(new Prefab(data.name, go => ModelBuilder.BuildEffect(go, data)));
        }
        foreach (var s in content.sounds)
        {
            var data = s;
            Resources.Register(new Prefab(data.name, go => ModelBuilder.BuildSound(go, data)));
        }
    }
}

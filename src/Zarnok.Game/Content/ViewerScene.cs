/*
 * Assembles a display scene from the loaded content. Register ties Build to the scene name, and
 * Build places the backdrop map, the row of avatars, the bench with weapons and grenades, and
 * finally the camera. Equip creates each avatar with a weapon in hand, and Show creates each item
 * on the bench; both skip content whose prefab does not load. Depth positions are fixed numbers
 * that depend on each other: the camera at z -39 looks past the bench at -34 to the avatars at
 * -29.5.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The content viewer ("viewer"): a map's base with every avatar in a row acting out every clip, and every
/// weapon and grenade laid out on a bench in front of them.
/// </summary>
public static class ViewerScene
{
    public const string SceneName = "viewer";
    public const string Backdrop = "TDM_Forest";

    public static void Register(GameContent content) =>
        SceneManager.RegisterScene(SceneName, _ => Build(content));

    public static void Build(GameContent content)
    {
        // Falls back to the first map when the backdrop is missing; with no maps at all the
        // display is built without one.
        var map = content.FindMap(Backdrop) ?? content.maps.FirstOrDefault();
        if (map is not null)
        {
            var root = MapBuilder.Build(map);
            // The overview camera would draw over the viewer's own.
            root.transform.Find(MapBuilder.MapCameraName)?.gameObject.SetActive(false);
            foreach (var team in map.teams)
            {
                root.transform.Find("Flag_" + team.name)?.gameObject.SetActive(false);
            }
        }
        const float rowZ = -29.5f;
        const float benchZ = -34f;
        var avatars = content.avatars;
        var spacing = 1.9f;
        for (var i = 0; i < avatars.Count; i++)
        {
            // Centres the row on x = 0: five avatars stand at -3.8, -1.9, 0, 1.9 and 3.8.
            var x = (i - (avatars.Count - 1) / 2f) * spacing;
            // Steps through the weapons five at a time and wraps, so with 12 weapons the first
            // avatars get indices 0, 5, 10 and 3.
            var weapon = content.weapons.Count > 0 ? content.weapons[i * 5 % content.weapons.Count] : null;
            var avatar = Equip(avatars[i], weapon, content, new Vector3(x, 0f, rowZ));
            // facing the camera
            avatar?.transform.SetPositionAndRotation(new Vector3(x, 0f, rowZ), MathUtil.FromEuler(0f, 180f, 0f));
            if (avatar?.GetComponent<Animator>() is not null)
            {
                var acts = avatar.AddComponent<ViewerActs>();
                // Each avatar starts one act further on, so neighbours show different clips at the
                // same moment.
                acts.firstAct = i;
            }
        }

        // Weapons side on in two rows along the bench, barrels to the right; grenades in a row before them.
        const float weaponSpacing = 1.45f;
        // Rounds up so that two rows always suffice: 9 weapons give rows of 5 and 4. With no
        // weapons it is 0, but the loop that divides by it does not run.
        var perRow = (content.weapons.Count + 1) / 2;
        var bench = new GameObject("Bench");
        bench.transform.position = new Vector3(0f, 0.3f, benchZ);
        ContentVisuals.Add(bench, PrimitiveShape.Box, new Vector3(perRow * weaponSpacing + 1f, 0.6f, 1.8f), "#6A5036");
        for (var i = 0; i < content.weapons.Count; i++)
        {
            var row = i / perRow;
            var col = i % perRow;
            // The second row lies 0.25 higher and 0.7 nearer the camera than the first.
            Show(content.weapons[i].name, new Vector3((col - (perRow - 1) / 2f) * weaponSpacing - 0.3f, 0.8f + row * 0.25f, benchZ + 0.6f - row * 0.7f));
        }
        for (var i = 0; i < content.grenades.Count; i++)
        {
            Show(content.grenades[i].name, new Vector3((i - (content.grenades.Count - 1) / 2f) * 0.6f, 0.7f, benchZ - 0.75f));
        }

        var cam = new GameObject("ViewerCamera") { tag = Tags.MainCamera };
        // Inside the boundary wall, looking over the bench at the row.
        cam.transform.position = new Vector3(0f, 2.3f, -39f);
        cam.transform.LookAt(new Vector3(0f, 0.9f, rowZ - 1.5f));
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 68f;
        if (map is not null)
        {
            // Finds the map's root again by name to apply its environment to the new camera; if
            // the root or its MapEnvironment is absent, the camera keeps its own settings.
            SceneManager.GetActiveScene().GetRootGameObjects().FirstOrDefault(r => r.name == map.name)?.GetComponent<MapEnvironment>()?.ApplyTo(camera);
        }
    }

    private static void Show(string name, Vector3 position)
    {
        if (Resources.Load(name) is not { } prefab)
        {
            return;
        }
        var go = EngineObject.Instantiate(prefab, position, MathUtil.FromEuler(0f, 90f, 0f));
        go.name = name;
        // Kinematic bodies ignore gravity, so the items stay at the height they were given instead
        // of falling.
        foreach (var body in go.GetComponentsInChildren<Rigidbody>())
        {
            body.isKinematic = true;
        }
    }

    /// <summary>
    /// An avatar holding a weapon as a character holds it: the weapons container in the "WeaponContainer", the
    /// weapon under the militia placement that fits, and the weapon's controller on the animator.
    /// </summary>
    public static GameObject? Equip(AvatarData avatar, WeaponData? weapon, GameContent content, Vector3 position)
    {
        if (Resources.Load(avatar.name) is not { } prefab)
        {
            return null;
        }
        var go = EngineObject.Instantiate(prefab, position, Quaternion.Identity);
        go.name = avatar.name;
        var hand = Find(go.transform, ContentValidator.WeaponContainerName);
        var containerPrefab = content.weaponsContainers.Count > 0 ? Resources.Load(content.weaponsContainers[0].name) : null;
        // When the hand, the container or the weapon is missing, the avatar is still returned,
        // empty-handed; null means that the avatar's own prefab did not load.
        if (hand is null || containerPrefab is null || weapon is null || Resources.Load(weapon.name) is not { } weaponPrefab)
        {
            return go;
        }
        var container = EngineObject.Instantiate(containerPrefab, Vector3.Zero, Quaternion.Identity, hand);
        container.transform.localPosition = Vector3.Zero;
        container.transform.localRotation = Quaternion.Identity;
        var holder = container.transform;
        // The holder depends on both flags. A militia avatar uses one of two placements according
        // to the weapon, another avatar uses a special placement only for militia weapons, and the
        // remaining pairing stays on the container itself. A placement not found also falls back
        // to the container.
        if (avatar.isMilitias)
        {
            holder = container.transform.Find(weapon.isMilitias ? WeaponsContainerData.MilitiasAvatarMilitiasWeapon : WeaponsContainerData.MilitiasAvatarNonMilitiasWeapon) ?? holder;
        }
        else if (weapon.isMilitias)
        {
            holder = container.transform.Find(WeaponsContainerData.MilitiasWeapons) ?? holder;
        }
        var w = EngineObject.Instantiate(weaponPrefab, Vector3.Zero, Quaternion.Identity, holder);
        // Zeroing the local pose puts the weapon exactly on its holder, so the holder's own
        // transform decides how it is held.
        w.transform.localPosition = Vector3.Zero;
        w.transform.localRotation = Quaternion.Identity;
        // The animator keeps its present controller unless the weapon's controller is found.
        if (content.animations?.GetController(weapon.controller) is { } controller && go.GetComponent<Animator>() is { } animator)
        {
            animator.runtimeAnimatorController = controller;
        }
        return go;
    }

    /// <summary>
    /// Depth-first search that tests the starting transform too and returns the first exact name
    /// match, or null; the hand may therefore sit at any depth of the skeleton.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        if (t.name == name)
        {
            return t;
        }
        for (var i = 0; i < t.childCount; i++)
        {
            if (Find(t.GetChild(i), name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}

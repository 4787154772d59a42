using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net;

namespace Zarnok;

/// <summary>
/// Builds the networked player template of content/match.json: a capsule body on the player layer, the avatar
/// holder, the floating display, the player component and its transform synchronizer, streamed in that order.
/// </summary>
public static class PlayerPrefab
{
    public const string AvatarChild = "Avatar";
    public const string DisplayChild = "GUI";

    public static void Register(PlayerTemplateData data) => Resources.Register(new Prefab(data.name, go => Build(go, data)));

    public static void Build(GameObject root, PlayerTemplateData data)
    {
        ContentLayers.Ensure();
        root.tag = Tags.Player;
        root.layer = ContentLayers.Player;
        var view = root.AddComponent<NetworkView>();
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = data.capsuleRadius;
        capsule.height = data.capsuleHeight;
        capsule.center = new Vector3(0f, data.capsuleHeight * 0.5f, 0f);
        var body = root.AddComponent<Rigidbody>();
        body.mass = data.mass;
        body.constraints = RigidbodyConstraints.FreezeRotation;
        body.useGravity = false;

        var avatarPos = new GameObject(AvatarChild);
        avatarPos.transform.SetParent(root.transform, false);
        var gui = new GameObject(DisplayChild);
        gui.transform.SetParent(root.transform, false);
        gui.transform.localPosition = new Vector3(0f, data.displayHeight, 0f);
        gui.AddComponent<FloatingDisplay>();

        var player = root.AddComponent<PlayerBot>();
        player.isBot = false;
        player.avatarPos = avatarPos.transform;
        player.avatarTemplate = Resources.Load(data.avatar);
        player.weaponTemplate = Resources.Load(data.weapon);
        player.weaponsContainerTemplate = Resources.Load(data.weaponsContainer);
        player.GUI = gui.transform;
        // Ground and shots meet the map; the ragdoll and other players are their own layers.
        player.groundeLayer = 1 << 0;
        player.shootLayer = (1 << 0) | (1 << ContentLayers.Player) | (1 << ContentLayers.RagDoll);
        player.range = data.botRange;
        // The bot brain's legs; humans keep it switched off.
        var agent = root.AddComponent<NavMeshAgent>();
        agent.radius = data.capsuleRadius;
        agent.height = data.capsuleHeight;
        agent.stoppingDistance = data.botStoppingDistance;
        agent.angularSpeed = 540f;
        agent.acceleration = 20f;
        agent.enabled = false;
        var sync = root.AddComponent<TransformSynchronizer>();
        view.observedComponents.Add(player);
        view.observedComponents.Add(sync);
    }
}

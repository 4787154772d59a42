using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Desktop;

/// <summary>
/// One avatar of the content four times, frozen in the poses that are hardest to get right: running, in the air,
/// throwing a grenade at the moment it leaves the hand, and lying dead. Each pose is the controller's own state
/// played at a fixed point of its clip with the animator paused.
/// </summary>
public static class PosesScene
{
    private const string RifleWeapon = "Weapon_AssaultRifle";

    /// <summary>A pose: the base layer's state and point, the upper body's, and the parameters that keep them there.</summary>
    private sealed record Pose(string name, string baseState, float baseTime, string? upperState, float upperTime, float yaw, Action<Animator> parameters);

    private static readonly Pose[] Poses =
    {
        // Yaw 180 faces the camera; the running and throwing figures turn to show their swing side on.
        new("Run", "Locomotion", 0.3f, null, 0f, 235f, a => a.SetFloat("vertical", 1f)),
        new("In the air", "InAir", 0.5f, null, 0f, 200f, a => a.SetBool("grounded", false)),
        // The throw's release is where the clip hands the grenade over (its action event).
        new("Throw", "Locomotion", 0f, "Grenade", 0.5f, 230f, _ => { }),
        new("Death", "Dead0", 1f, "Dead", 1f, 180f, a => a.SetBool("dead", true)),
    };

    public static void Register(GameContent content) =>
        SceneManager.RegisterScene(DevScenes.Poses, _ => Build(content));

    public static void Build(GameContent content)
    {
        var camGo = new GameObject("Main Camera") { tag = Tags.MainCamera };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.backgroundColor = new Color(0.36f, 0.5f, 0.72f);
        cam.fieldOfView = 34f;
        cam.farClipPlane = 200f;
        camGo.transform.position = new Vector3(0f, 1.9f, -10.4f);
        camGo.transform.LookAt(new Vector3(0f, 0.75f, 0.3f));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.color = new Color(1f, 0.96f, 0.9f);
        sun.intensity = 1.05f;
        sun.transform.rotation = MathUtil.FromEuler(48f, 30f, 0f);
        RenderSettings.ambientLight = new Color(0.42f, 0.45f, 0.52f);
        RenderSettings.fog = false;

        var ground = Primitives.Create(PrimitiveType.Plane, new Vector3(0f, 0f, 20f), new Vector3(12f, 1f, 12f), new Material("Ground", new Color(0.5f, 0.55f, 0.5f)));
        ground.name = "Ground";

        var avatar = content.avatars.FirstOrDefault();
        if (avatar is null)
        {
            Debug.LogWarning("poses: the content has no avatar to pose");
            return;
        }
        var weapon = content.weapons.FirstOrDefault(w => w.name == RifleWeapon) ?? content.weapons.FirstOrDefault();
        const float spacing = 2.25f;
        for (var i = 0; i < Poses.Length; i++)
        {
            var pose = Poses[i];
            // Shifted right: the rifles of the first figures reach out to the left.
            var x = (i - (Poses.Length - 1) / 2f) * spacing + 0.45f;
            var go = ViewerScene.Equip(avatar, weapon, content, new Vector3(x, 0f, 0f));
            if (go is null)
            {
                Debug.LogWarning($"poses: no prefab for the avatar \"{avatar.name}\"");
                return;
            }
            go.name = avatar.name + " (" + pose.name + ")";
            go.transform.SetPositionAndRotation(new Vector3(x, pose.baseState == "InAir" ? 0.45f : 0f, 0f), MathUtil.FromEuler(0f, pose.yaw, 0f));
            foreach (var body in go.GetComponentsInChildren<Rigidbody>())
            {
                body.isKinematic = true;
            }
            if (go.GetComponent<Animator>() is { } animator)
            {
                Freeze(animator, pose);
                if (pose.upperState == "Grenade")
                {
                    HoldGrenade(animator, content);
                }
            }
        }
    }

    private static void Freeze(Animator animator, Pose pose)
    {
        pose.parameters(animator);
        animator.Play(pose.baseState, 0, pose.baseTime);
        if (pose.upperState is not null && animator.GetLayerIndex("UpperBody") is var upper and >= 0)
        {
            animator.Play(pose.upperState, upper, pose.upperTime);
        }
        // Paused: every later update samples the same point and no clip time passes for transitions.
        animator.speed = 0f;
        animator.Update(0f);
    }

    /// <summary>The grenade in the throwing hand (the one raised higher at the release), so the pose reads as a throw.</summary>
    private static void HoldGrenade(Animator animator, GameContent content)
    {
        var left = animator.GetBoneTransform(HumanBodyBones.LeftHand);
        var right = animator.GetBoneTransform(HumanBodyBones.RightHand);
        var hand = left is null ? right : right is null ? left : left.position.Y > right.position.Y ? left : right;
        if (hand is null || content.grenades.FirstOrDefault() is not { } grenade || Resources.Load(grenade.name) is not { } prefab)
        {
            return;
        }
        var held = EngineObject.Instantiate(prefab, hand.position, hand.rotation, hand);
        foreach (var body in held.GetComponentsInChildren<Rigidbody>())
        {
            body.isKinematic = true;
        }
        foreach (var collider in held.GetComponentsInChildren<Collider>())
        {
            collider.enabled = false;
        }
    }
}

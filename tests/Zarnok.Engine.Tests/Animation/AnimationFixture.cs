/*
 * Supplies the animation tests with content and a skeleton. Load reads the library from the
 * Fixtures folder beside this source, and BuildRig makes a fresh hierarchy of named, unrotated
 * bones on which an Animator can be put. Find fetches a bone by name so a test can read the pose
 * after an update.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Zarnok.Engine;

namespace Zarnok.Engine.Tests;

/// <summary>The sample animation content and a small humanoid rig to play it on.</summary>
public static class AnimationFixture
{
    /// <summary>
    /// CallerFilePath is filled in at compile time with the path of the calling source, so the
    /// folder does not depend on the working directory. The call has to come from this source, and
    /// the source tree must exist when the tests run.
    /// </summary>
    private static string Folder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures");

    public static AnimationLibrary Load() => AnimationLibrary.LoadDirectory(Folder());

    /// <summary>Root (the animator's object) › Hips › Spine › Chest › Neck › Head, arms under the chest, legs under the hips.</summary>
    public static GameObject BuildRig(string name = "Avatar")
    {
        var root = new GameObject(name);
        var hips = Bone("Hips", root.transform, new Vector3(0, 1, 0));
        var spine = Bone("Spine", hips, new Vector3(0, 0.1f, 0));
        var chest = Bone("Chest", spine, new Vector3(0, 0.25f, 0));
        var neck = Bone("Neck", chest, new Vector3(0, 0.25f, 0));
        Bone("Head", neck, new Vector3(0, 0.1f, 0));
        // The sign of x mirrors the limbs: left lies at negative x, right at positive x. Each foot
        // ends at height 1 - 0.05 - 0.45 - 0.45 = 0.05 above the root.
        foreach (var (side, x) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var shoulder = Bone(side + "Shoulder", chest, new Vector3(0.1f * x, 0.2f, 0));
            var upper = Bone(side + "UpperArm", shoulder, new Vector3(0.1f * x, 0, 0));
            var lower = Bone(side + "LowerArm", upper, new Vector3(0.25f * x, 0, 0));
            Bone(side + "Hand", lower, new Vector3(0.25f * x, 0, 0));
            var leg = Bone(side + "UpperLeg", hips, new Vector3(0.1f * x, -0.05f, 0));
            var knee = Bone(side + "LowerLeg", leg, new Vector3(0, -0.45f, 0));
            Bone(side + "Foot", knee, new Vector3(0, -0.45f, 0));
        }
        return root;
    }

    private static Transform Bone(string name, Transform parent, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go.transform;
    }

    public static Transform Find(GameObject root, string bone) => Find(root.transform, bone)!;

    /// <summary>
    /// Searches depth first and tests the object itself before its children, so the first match
    /// wins. An absent name gives null.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        if (t.name == name)
        {
            return t;
        }
        for (var i = 0; i < t.childCount; i++)
        {
            if (Find(t.GetChild(i), name) is { } r)
            {
                return r;
            }
        }
        return null;
    }

    public static float AngleBetween(Quaternion a, Quaternion b) => MathUtil.Angle(a, b);
}

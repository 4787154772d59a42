/*
 * Hangs a capsule bone from a kinematic anchor by a character joint, disturbs it, and checks that
 * the joint holds it within its limits. Most tests build the scene with Pendulum, run one frame so
 * the joint exists in the simulation before the push, then step frame by frame while keeping the
 * worst value seen. Sampling each frame matters because a brief overshoot or gap would be missed
 * by looking only at the final pose. The bounds carry a few degrees or centimetres of slack, since
 * the limits are checked against a stepped simulation rather than exact geometry.
 */
using System.Numerics;
using static Zarnok.Engine.Tests.PhysicsScene;

namespace Zarnok.Engine.Tests;

public class JointTests : EngineTest
{
    private const float Step = 0.02f;

    /// <summary>A static anchor body at (0, 5, 0) and a 1 m capsule hanging below it from a ball-socket joint.</summary>
    private static (Rigidbody anchor, Rigidbody bone, CharacterJoint joint) Pendulum(float swing)
    {
        // The anchor is kinematic, so gravity and the bone's pull leave it at (0, 5, 0), the fixed
        // point the tests measure against.
        var anchor = Body(Sphere(new Vector3(0f, 5f, 0f), 0.1f, name: "anchor"), kinematic: true);
        var boneGo = new GameObject("bone");
        boneGo.transform.position = new Vector3(0f, 4.5f, 0f);
        var capsule = boneGo.AddComponent<CapsuleCollider>();
        capsule.radius = 0.1f;
        capsule.height = 1f;
        var bone = boneGo.AddComponent<Rigidbody>();
        var joint = boneGo.AddComponent<CharacterJoint>();
        joint.connectedBody = anchor;
        // The joint anchor is in the bone's local space: the bone's centre at y = 4.5 plus 0.5
        // gives y = 5, the anchor body's centre, so the joint starts closed.
        joint.anchor = new Vector3(0f, 0.5f, 0f);
        joint.axis = Vector3.UnitY;
        joint.swing1Limit = swing;
        joint.swing2Limit = swing;
        joint.lowTwistLimit = -10f;
        joint.highTwistLimit = 10f;
        return (anchor, bone, joint);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    public void A_ball_socket_joint_keeps_the_bone_on_its_anchor_and_inside_the_cone(float swing)
    {
        var (_, bone, joint) = Pendulum(swing);
        Frames(1, Step);
        bone.AddForce(new Vector3(8f, 0f, 3f), ForceMode.VelocityChange);

        // Both start at 0 and only grow, so they end as the maxima over 150 frames, 3 s of
        // simulated time.
        var widest = 0f;
        var worstGap = 0f;
        for (var i = 0; i < 150; i++)
        {
            Frames(1, Step);
            var up = bone.transform.TransformDirection(Vector3.UnitY);
            widest = MathF.Max(widest, MathUtil.Angle(Vector3.UnitY, up));
            // The local point (0, 0.5, 0) is the bone's end of the joint; its distance from (0, 5,
            // 0) is how far the joint has been pulled open.
            var top = bone.transform.TransformPoint(new Vector3(0f, 0.5f, 0f));
            worstGap = MathF.Max(worstGap, Vector3.Distance(top, new Vector3(0f, 5f, 0f)));
        }

        // The lower bound keeps the test from passing on a bone that hardly moved: at a 30 degree
        // limit the swing must peak between 21 and 38 degrees.
        Assert.True(widest > swing * 0.7f, $"the push swings the bone out ({widest} deg)");
        Assert.True(widest < swing + 8f, $"swung {widest} deg past a {swing} deg limit");
        Assert.True(worstGap < 0.08f, $"the joint opened {worstGap} m");
        Assert.True(joint.currentSwing <= swing + 8f);
    }

    [Fact]
    public void The_twist_limits_bound_spinning_about_the_bone()
    {
        var (_, bone, _) = Pendulum(30f); // twist limited to -10..10 deg
        Frames(1, Step);
        bone.AddTorque(new Vector3(0f, 12f, 0f), ForceMode.VelocityChange);

        var widest = 0f;
        for (var i = 0; i < 100; i++)
        {
            Frames(1, Step);
            // The bone's local X axis starts along world X, so its heading in the XZ plane reads
            // as the twist, starting at 0. Abs lets a spin in either direction count.
            var side = bone.transform.TransformDirection(Vector3.UnitX);
            widest = MathF.Max(widest, MathF.Abs(MathF.Atan2(side.Z, side.X)) * MathUtil.Rad2Deg);
        }

        // At least 5 degrees proves that the torque turned the bone; 15 is the 10 degree limit
        // plus slack.
        Assert.InRange(widest, 5f, 10f + 5f);
    }

    [Fact]
    public void The_two_swing_limits_bound_the_tilt_in_their_own_directions()
    {
        // Swing 1 (15 deg) turns about the swing axis X, so it limits tilting towards Z; swing 2 (50 deg) limits tilting towards X.
        float Widest(Vector3 push, Func<Vector3, float> tilt)
        {
            // Widest runs twice in one test, so the engine is reset first; otherwise the second
            // pendulum would share the world with the first. The manual clock is selected again
            // after the reset.
            EngineLoop.Reset();
            Time.UseManualClock();
            var (_, bone, joint) = Pendulum(30f);
            // These values replace the equal 30 degree limits from Pendulum and are set before the
            // first frame, so the whole run uses them.
            joint.swingAxis = Vector3.UnitX;
            joint.swing1Limit = 15f;
            joint.swing2Limit = 50f;
            Frames(1, Step);
            bone.AddForce(push, ForceMode.VelocityChange);
            var widest = 0f;
            for (var i = 0; i < 100; i++)
            {
                Frames(1, Step);
                widest = MathF.Max(widest, tilt(bone.transform.TransformDirection(Vector3.UnitY)));
            }
            return widest;
        }

        // Each push is along one axis and each tilt function measures only that axis against up,
        // so the 15 and 50 degree limits are observed separately.
        var towardsZ = Widest(new Vector3(0f, 0f, 10f), up => MathF.Atan2(MathF.Abs(up.Z), up.Y) * MathUtil.Rad2Deg);
        var towardsX = Widest(new Vector3(10f, 0f, 0f), up => MathF.Atan2(MathF.Abs(up.X), up.Y) * MathUtil.Rad2Deg);

        Assert.InRange(towardsZ, 8f, 15f + 6f);
        Assert.InRange(towardsX, 35f, 50f + 6f);
    }

    [Fact]
    public void A_bone_whose_transform_sits_at_its_joint_swings_down_under_gravity()
    {
        var anchor = Body(Sphere(new Vector3(0f, 5f, 0f), 0.1f, name: "anchor"), kinematic: true);
        var boneGo = new GameObject("bone");
        boneGo.transform.position = new Vector3(0f, 5f, 0f);
        boneGo.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50f * MathUtil.Deg2Rad);
        var capsule = boneGo.AddComponent<CapsuleCollider>();
        // The capsule hangs 0.5 m below the transform, so the transform's origin is the joint and
        // the centre of mass is offset from it. Gravity then has a lever arm to turn the bone.
        capsule.center = new Vector3(0f, -0.5f, 0f);
        capsule.radius = 0.1f;
        capsule.height = 1f;
        var bone = boneGo.AddComponent<Rigidbody>();
        var joint = boneGo.AddComponent<CharacterJoint>();
        joint.connectedBody = anchor;
        joint.axis = -Vector3.UnitY;
        joint.swing1Limit = joint.swing2Limit = 90f;

        Assert.Equal(new Vector3(0f, -0.5f, 0f), bone.centerOfMass);
        Assert.Equal(new Vector3(0f, 5f, 0f), bone.position);
        // The bone starts 50 degrees from straight down and gets 0.8 s to swing. The 90 is only a
        // starting value above that, so the first sample replaces it.
        var least = 90f;
        for (var i = 0; i < 40; i++)
        {
            Frames(1, Step);
            least = MathF.Min(least, MathUtil.Angle(-Vector3.UnitY, bone.transform.TransformDirection(-Vector3.UnitY)));
        }

        Assert.True(least < 15f, $"the bone only came down to {least} deg");
        Assert.True(Vector3.Distance(bone.transform.position, new Vector3(0f, 5f, 0f)) < 0.05f);
    }

    [Fact]
    public void Without_a_joint_the_bone_falls_and_removing_the_anchor_releases_it()
    {
        var (anchor, bone, _) = Pendulum(30f);
        Frames(20, Step);
        // After 0.4 s a free bone would have dropped about 0.78 m, to roughly y = 3.7, so staying
        // at 4.5 to one decimal shows that the joint carries it.
        Assert.Equal(4.5f, bone.position.Y, 1);

        // Deactivating the anchor's object is enough to let go of the bone; the same 0.4 s of free
        // fall then takes it below y = 4.
        anchor.gameObject.SetActive(false);
        Frames(20, Step);

        Assert.True(bone.position.Y < 4f);
    }
}

/*
 * Plays the shipped animation controllers on an instantiated avatar and checks states, events and
 * bone positions over simulated time. Each test selects a controller with Use, sets parameters on
 * the animator and advances fixed steps with Seconds or Frames. Layer 0 carries movement, jumping
 * and death, while the layers above it carry actions and rest in "None". Animation events collect
 * in an AnimationEventLog on the same object as the animator, so a test can compare the exact
 * sequence.
 */
using System.Numerics;
using Zarnok.Engine;
using Zarnok.Engine.Tests;

namespace Zarnok.Game.Tests.Content;

/// <summary>The authored clips and controllers driven on a real avatar, as the character code drives them.</summary>
public class AnimationTests : EngineTest
{
    private static GameContent C => ContentFixtures.Shipped;
    private const float Dt = 1f / 60f;

    private readonly GameObject avatar;
    private readonly Animator animator;
    private readonly AnimationEventLog events;

    public AnimationTests()
    {
        // Layers, animation resources and prefabs are registered before the avatar is loaded by
        // name, because Resources.Load has to find the prefab among them.
        ContentLayers.Ensure();
        C.animations!.RegisterResources();
        ContentPrefabs.RegisterAll(C);
        avatar = EngineObject.Instantiate(Resources.Load("Avatar_Rookie")!, Vector3.Zero, Quaternion.Identity);
        animator = avatar.GetComponent<Animator>()!;
        events = avatar.AddComponent<AnimationEventLog>();
    }

    public static TheoryData<string> Controllers() => new() { "Controller_Rifle", "Controller_Pistol", "Controller_Heavy", "Controller_Knife" };

    /// <summary>
    /// Switches the controller and runs two frames, so the new one has been evaluated before a test
    /// reads states or sets parameters.
    /// </summary>
    private void Use(string controller)
    {
        animator.runtimeAnimatorController = C.animations!.GetController(controller);
        Frames(2, Dt);
    }

    private string State(int layer) => animator.GetCurrentAnimatorStateInfo(layer).name;

    /// <summary>
    /// True when every layer above layer 0 rests in "None" and is not blending; with three layers
    /// that means layers 1 and 2. The transition check keeps a layer that is just leaving or
    /// entering an action from counting as free.
    /// </summary>
    private bool IsFree() => Enumerable.Range(1, animator.layerCount - 1).All(l => State(l) == "None" && !animator.IsInTransition(l));

    /// <summary>
    /// Rounds up to whole frames, so at least about the requested time passes: 0.01 s still runs
    /// one frame. The return value is the requested time, not the simulated one.
    /// </summary>
    private float Seconds(float s) { Frames((int)MathF.Ceiling(s / Dt), Dt); return s; }

    /// <summary>
    /// The name must match a HumanBodyBones member exactly, or Enum.Parse throws.
    /// </summary>
    private Vector3 Bone(string name) => animator.GetBoneTransform(Enum.Parse<HumanBodyBones>(name))!.position;

    [Theory]
    [MemberData(nameof(Controllers))]
    public void A_shot_plays_the_firing_animation_and_frees_the_next_shot_once(string controller)
    {
        Use(controller);
        Assert.True(IsFree());
        // The trigger starts an action and "clip" chooses which: 0 fires, 3 reloads and 5 plays
        // the generic action. The value is set first so that it is in place when the trigger is
        // evaluated.
        animator.SetFloat("clip", 0);
        animator.SetTrigger("action");
        Seconds(0.1f);
        Assert.Equal("Fire", State(1));
        Seconds(1.2f);
        Assert.Equal(new[] { "ShootBegin" }, events.events);
        Assert.True(IsFree());
    }

    [Theory]
    [MemberData(nameof(Controllers))]
    public void A_reload_ends_with_one_refill_and_a_faster_carrier_reloads_sooner(string controller)
    {
        Use(controller);
        animator.SetFloat("clip", 3);
        animator.SetTrigger("action");
        Seconds(0.1f);
        Assert.Equal("Reload", State(1));
        // Read before action_multiply changes, so it is the length at normal speed.
        var length = animator.GetCurrentAnimatorStateInfo(1).length;
        Seconds(length + 0.3f);
        Assert.Equal(new[] { "EndActionEvent(3)" }, events.events);
        Assert.True(IsFree());

        // Emptied so that the second check sees only the faster reload; "clip" is still 3.
        events.events.Clear();
        animator.SetFloat("action_multiply", 2f);
        animator.SetTrigger("action");
        // Half the length plus a margin is too short for a reload at normal speed. With a length
        // of 2 s the wait is 1.15 s, so the event arrives in time only if the multiplier works.
        Seconds(length / 2f + 0.15f);
        Assert.Equal(new[] { "EndActionEvent(3)" }, events.events);
    }

    [Theory]
    [MemberData(nameof(Controllers))]
    public void A_grenade_is_released_before_the_throw_ends(string controller)
    {
        Use(controller);
        animator.SetFloat("clip", 2);
        animator.SetTrigger("grenade");
        Seconds(0.1f);
        Assert.Equal("Grenade", State(1));
        var hand = new List<float>();
        // Samples one second frame by frame, because the hand's highest point falls somewhere in
        // the middle of the throw.
        for (var i = 0; i < 60; i++)
        {
            Frames(1, Dt);
            hand.Add(Bone("LeftHand").Y);
        }
        // The throwing hand goes up over the shoulder during the wind-up.
        Assert.True(hand.Max() > Bone("LeftShoulder").Y, $"hand peaked at {hand.Max()}");
        Seconds(1f);
        // The order matters: the release must come before the event that ends the action.
        Assert.Equal(new[] { "DoActionEvent(2)", "EndActionEvent(2)" }, events.events);
        Assert.True(IsFree());
    }

    [Fact]
    public void A_generic_action_plays_and_ends_the_action()
    {
        Use("Controller_Rifle");
        animator.SetFloat("clip", 5);
        animator.SetTrigger("action");
        Seconds(0.1f);
        Assert.Equal("Action", State(1));
        Seconds(1.5f);
        // The event carries the action's number, 1, not the clip value 5 that selected the
        // animation.
        Assert.Equal(new[] { "EndActionEvent(1)" }, events.events);
        Assert.True(IsFree());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_death_is_chosen_by_clip_and_ends_lying_on_the_ground(int clip)
    {
        Use("Controller_Rifle");
        animator.SetFloat("clip", clip);
        animator.SetBool("dead", true);
        Seconds(0.3f);
        Assert.Equal($"Dead{clip}", State(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("Dead"));
        // A dead avatar must not count as free to act, so the upper layers have to leave "None" as
        // well.
        Assert.False(IsFree());
        Seconds(2f);
        Assert.True(Bone("Head").Y < 0.5f, $"head still at {Bone("Head").Y}");
        Assert.True(Bone("Hips").Y < 0.4f, $"hips still at {Bone("Hips").Y}");
        // The whole body lies on the ground: nothing sticks up, nothing sinks far into it.
        foreach (var part in avatar.GetComponentsInChildren<RigidPartRenderer>())
        {
            var b = part.bounds;
            Assert.True(b.max.Y < 1.0f && b.min.Y > -0.2f, $"{part.name} spans {b.min.Y:0.00} .. {b.max.Y:0.00}");
        }

        // Reviving resets "clip" too, and the head must return to standing height, not merely the
        // state to "Locomotion".
        animator.SetBool("dead", false);
        animator.SetFloat("clip", 0);
        Seconds(0.5f);
        Assert.Equal("Locomotion", State(0));
        Assert.True(IsFree());
        Assert.InRange(Bone("Head").Y, 1.4f, 1.8f);
    }

    [Fact]
    public void Leaving_the_ground_plays_the_jump_then_the_air_then_the_landing()
    {
        Use("Controller_Rifle");
        animator.SetBool("grounded", false);
        Seconds(0.1f);
        Assert.Equal("Jump", State(0));
        var lowest = Bone("Hips").Y;
        // Follows the hips through ten more frames, since the crouch is a brief low point that a
        // single reading could miss.
        for (var i = 0; i < 10; i++) { Frames(1, Dt); lowest = MathF.Min(lowest, Bone("Hips").Y); }
        Assert.True(lowest < 0.85f, "the jump starts with a crouch");
        Seconds(0.6f);
        Assert.Equal("InAir", State(0));
        animator.SetBool("grounded", true);
        Seconds(0.15f);
        Assert.Equal("Land", State(0));
        Seconds(0.6f);
        Assert.Equal("Locomotion", State(0));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    public void Running_swings_the_feet_past_each_other_while_the_chest_keeps_facing_ahead(float h, float v)
    {
        Use("Controller_Rifle");
        animator.SetFloat("horizontal", h);
        animator.SetFloat("vertical", v);
        Seconds(0.3f);
        // Normalized so that diagonal runs are measured in the same units as straight ones; (1, 1)
        // becomes about (0.71, 0.71). No row is (0, 0), which has no direction.
        var direction = Vector3.Normalize(new Vector3(h, 0f, v));
        var ahead = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            Frames(1, Dt);
            ahead.Add(Vector3.Dot(Bone("LeftFoot") - Bone("RightFoot"), direction));
            // A dot product over 0.7 keeps the chest within about 45 degrees of straight ahead,
            // even when running sideways or backwards.
            Assert.True(Vector3.Dot(animator.GetBoneTransform(HumanBodyBones.Chest)!.forward, Vector3.UnitZ) > 0.7f);
            var lowest = avatar.GetComponentsInChildren<RigidPartRenderer>().Min(r => r.bounds.min.Y);
            Assert.True(lowest is > -0.1f and < 0.15f, $"the lowest part is at {lowest:0.00}: the feet should touch the ground");
        }
        // Positive values mean the left foot leads. Passing 0.25 on both sides within a second
        // shows that the feet really alternate.
        Assert.True(ahead.Max() > 0.25f && ahead.Min() < -0.25f, $"feet ahead by {ahead.Min():0.00} .. {ahead.Max():0.00}");
    }

    [Fact]
    public void A_menu_preview_stands_idle_and_comes_back_to_life()
    {
        Use("Controller_Rifle");
        animator.SetBool("actif", false);
        Seconds(0.4f);
        Assert.Equal("Preview", State(0));
        animator.SetBool("actif", true);
        Seconds(0.4f);
        Assert.Equal("Locomotion", State(0));
    }

    [Theory]
    [MemberData(nameof(Controllers))]
    public void Holding_a_weapon_points_it_ahead(string controller)
    {
        Use(controller);
        Seconds(0.5f);
        var container = animator.GetBoneTransform(HumanBodyBones.RightHand)!.Find(ContentValidator.WeaponContainerName)!;
        // The avatar stands at the origin facing +Z, so a dot product over 0.85 allows the barrel
        // to stray about 32 degrees.
        Assert.True(Vector3.Dot(container.forward, Vector3.UnitZ) > 0.85f, $"barrel along {container.forward}");
        Assert.True(container.position.Z > 0.2f, "the weapon is held in front of the body");
    }
}

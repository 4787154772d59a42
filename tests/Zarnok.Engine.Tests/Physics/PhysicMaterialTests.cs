/*
 * Checks friction and bounce by simulating boxes and balls and comparing the distances they travel
 * with simple mechanics. SlideDistance pushes a box over flat ground, and its result is compared
 * with the stopping distance for the combined friction, which reveals which combine rule was
 * applied. The slope and drop tests do the same with a tilted ramp and a falling ball. The last
 * test runs no simulation and covers the difference between the shared material and a collider's
 * own.
 */
using System.Numerics;
using static Zarnok.Engine.Tests.PhysicsScene;

namespace Zarnok.Engine.Tests;

public class PhysicMaterialTests : EngineTest
{
    private const float Step = 0.02f;

    /// <summary>Slides a box over the ground at 4 m/s and returns how far it goes before it stops.</summary>
    private float SlideDistance(PhysicMaterial boxMat, PhysicMaterial groundMat)
    {
        var ground = Ground();
        ground.sharedMaterial = groundMat;
        var box = Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        box.sharedMaterial = boxMat;
        var rb = Body(box);
        // Without rotation the box can't tip or tumble, so friction alone decides how far it
        // slides.
        rb.freezeRotation = true;
        // Lets the contact with the ground settle before the start position is read and the push
        // given.
        Frames(10, Step);
        var start = box.transform.position.X;

        rb.velocity = new Vector3(4f, 0f, 0f);
        // Runs at most 300 frames, 6 s, and ends early once the box has nearly stopped. The first
        // five frames run whatever the velocity reads. A box that never slows covers about 4 * 6 =
        // 24 m.
        for (var i = 0; i < 300 && (i < 5 || rb.velocity.X > 0.01f); i++)
        {
            Frames(1, Step);
        }
        return box.transform.position.X - start;
    }

    /// <summary>
    /// Static and dynamic friction are equal, so the result depends on the combined value and not
    /// on which of the two applies.
    /// </summary>
    private static PhysicMaterial Mat(float friction, PhysicMaterialCombine combine) =>
        new() { staticFriction = friction, dynamicFriction = friction, frictionCombine = combine };

    /// <summary>
    /// The inputs are 0.8 for the box and 0.2 for the ground: average 0.5, minimum 0.2, maximum
    /// 0.8, product 0.16. Where the two rules differ, the expected value shows the order Average,
    /// Minimum, Multiply, Maximum, from weakest to strongest, whichever collider holds the stronger
    /// rule.
    /// </summary>
    [Theory]
    [InlineData(PhysicMaterialCombine.Average, PhysicMaterialCombine.Average, 0.5f)]
    [InlineData(PhysicMaterialCombine.Minimum, PhysicMaterialCombine.Average, 0.2f)]
    [InlineData(PhysicMaterialCombine.Average, PhysicMaterialCombine.Maximum, 0.8f)]
    [InlineData(PhysicMaterialCombine.Multiply, PhysicMaterialCombine.Average, 0.16f)]
    [InlineData(PhysicMaterialCombine.Multiply, PhysicMaterialCombine.Minimum, 0.16f)] // Multiply beats Minimum
    [InlineData(PhysicMaterialCombine.Multiply, PhysicMaterialCombine.Maximum, 0.8f)] // Maximum beats Multiply
    [InlineData(PhysicMaterialCombine.Minimum, PhysicMaterialCombine.Maximum, 0.8f)]
    public void Friction_combines_by_the_stronger_rule(PhysicMaterialCombine boxRule, PhysicMaterialCombine groundRule, float combined)
    {
        var distance = SlideDistance(Mat(0.8f, boxRule), Mat(0.2f, groundRule));

        // v^2 / (2 mu g)
        var expected = 16f / (2f * combined * 9.81f);
        // For a combined 0.5 the box should stop after 16 / 9.81, about 1.63 m, and anything from
        // 1.22 to 2.04 m passes.
        Assert.InRange(distance, expected * 0.75f, expected * 1.25f);
    }

    [Fact]
    public void Without_friction_the_box_keeps_sliding()
    {
        // Minimum outranks Average, so the pair combines to 0. Had Average won, the friction would
        // be 0.5 and the box would stop after about 1.6 m.
        var distance = SlideDistance(Mat(0f, PhysicMaterialCombine.Minimum), Mat(1f, PhysicMaterialCombine.Average));

        Assert.True(distance > 20f, $"slid {distance} m");
    }

    [Fact]
    public void Static_friction_holds_a_box_on_a_slope_that_dynamic_friction_alone_would_not()
    {
        float Slid(float staticFriction)
        {
            // Slid is called twice, so each run starts from a reset engine, without the ramp and
            // crate of the other.
            EngineLoop.Reset();
            Time.UseManualClock();
            var ramp = Box(Vector3.Zero, new Vector3(20f, 1f, 20f), name: "ramp");
            // A box rests on a slope when its static friction is at least the slope's tangent,
            // here tan 20 degrees, about 0.36. So 0.9 holds and 0.1 lets go, while dynamic
            // friction stays 0.1 in both runs.
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathUtil.Deg2Rad);
            ramp.transform.rotation = tilt;
            ramp.sharedMaterial = new PhysicMaterial { staticFriction = staticFriction, dynamicFriction = 0.1f };
            // Half the ramp's thickness plus half the crate is 1 m, so turning (0, 1, 0) by the
            // tilt places the crate flush on the sloped surface, with no drop that could start it
            // moving.
            var box = Box(Vector3.Transform(new Vector3(0f, 1f, 0f), tilt), Vector3.One, name: "crate");
            box.transform.rotation = tilt;
            box.sharedMaterial = new PhysicMaterial { staticFriction = staticFriction, dynamicFriction = 0.1f };
            var start = box.transform.position;
            Body(box);
            Frames(100, Step);
            return Vector3.Distance(start, box.transform.position);
        }

        var held = Slid(0.9f);
        var slid = Slid(0.1f);
        Assert.True(held < 0.1f, $"held box moved {held} m");
        Assert.True(slid > 1f, $"loose box moved {slid} m");
    }

    /// <summary>
    /// The ball's lowest point falls 2 m, and the rebound height is about 2 * e^2 for a combined
    /// bounciness e. Maximum gives e = 1 and nearly 2 m, Average gives 0.5 and about 0.5 m, and
    /// Minimum gives 0 and no rebound.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, PhysicMaterialCombine.Average, 0f, 0.1f)]
    [InlineData(1f, 0f, PhysicMaterialCombine.Maximum, 1.2f, 2.1f)]
    [InlineData(1f, 0f, PhysicMaterialCombine.Minimum, 0f, 0.1f)]
    [InlineData(1f, 0f, PhysicMaterialCombine.Average, 0.2f, 0.9f)]
    public void Bounciness_sets_how_high_a_dropped_ball_comes_back(float ballBounce, float groundBounce, PhysicMaterialCombine rule, float minHeight, float maxHeight)
    {
        var ground = Ground();
        ground.sharedMaterial = new PhysicMaterial { bounciness = groundBounce };
        var ball = Sphere(new Vector3(0f, 2.5f, 0f), 0.5f);
        ball.sharedMaterial = new PhysicMaterial { bounciness = ballBounce, bounceCombine = rule };
        Body(ball);

        // Fall for about 0.65 s, then record the highest point of the rebound.
        Frames(40, Step);
        var top = 0f;
        for (var i = 0; i < 80; i++)
        {
            Frames(1, Step);
            // Subtracting the radius gives the height of the ball's lowest point. As top starts at
            // 0, a ball resting slightly sunk into the ground still reads 0.
            top = MathF.Max(top, ball.transform.position.Y - 0.5f);
        }

        Assert.InRange(top, minHeight, maxHeight);
    }

    [Fact]
    public void Reading_material_gives_the_collider_its_own_copy()
    {
        var shared = new PhysicMaterial("rubber") { bounciness = 0.7f };
        var a = Box(Vector3.Zero, Vector3.One);
        var b = Box(new Vector3(3f, 0f, 0f), Vector3.One);
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        // Reading material swaps the shared material for a copy owned by this collider, so the
        // write reaches neither shared nor b.
        a.material.staticFriction = 1f;

        Assert.NotSame(shared, a.sharedMaterial);
        Assert.Equal(0.7f, a.material.bounciness);
        // The constructor call set only bounciness, so 0.6 is the default static friction,
        // untouched by the write through a.
        Assert.Equal(0.6f, shared.staticFriction);
        Assert.Same(shared, b.sharedMaterial);
        // The copy is made once: later reads return the same instance, so values set through it
        // are kept.
        Assert.Same(a.material, a.material);
    }
}

/*
 * Drives the local player through a running match with fed input and checks the resulting motion,
 * body pose and animator values. Every test starts with Play, and most then use PlaceAt to fix a
 * known position and yaw. Hold, Release, MoveMouse and Stick only queue a device change, which
 * takes effect in the next frame that Run, RunFor, RunUntil, Tap or MeasureSpeed executes, so a
 * check made before such a call still sees the old input. A frame lasts one physics step of 0.02
 * s, which lets the tests count in steps. Speeds are measured from positions rather than read from
 * the player.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Game.Tests.player;

/// <summary>Moving as a player meets it: running, the stick, jumping, falling, slopes, turning and the animator.</summary>
public class LocomotionTests : PlayerTest
{
    /// <summary>The player template's weapon, the assault rifle, has a mobility of 0.95: 8 × 0.95 units per second.</summary>
    private const float RifleSpeed = 8f * 0.95f;

    /// <summary>An open stretch of the forest map in front of team 0's base.</summary>
    private const float OpenX = 0f, OpenZ = -30f;

    /// <summary>
    /// Diagonal rows give the direction unnormalised, as (1, 1), and the test normalises it before
    /// comparing; the animator target keeps a full 1 on both axes.
    /// </summary>
    public static TheoryData<KeyCode[], float, float, float, float> Directions() => new()
    {
        // keys, direction seen from the camera (x right, z forward), animator target (horizontal, vertical)
        { new[] { KeyCode.W }, 0f, 1f, 0f, 1f },
        { new[] { KeyCode.S }, 0f, -1f, 0f, -1f },
        { new[] { KeyCode.A }, -1f, 0f, -1f, 0f },
        { new[] { KeyCode.D }, 1f, 0f, 1f, 0f },
        { new[] { KeyCode.W, KeyCode.D }, 1f, 1f, 1f, 1f },
        { new[] { KeyCode.S, KeyCode.A }, -1f, -1f, -1f, -1f },
        { new[] { KeyCode.UpArrow, KeyCode.LeftArrow }, -1f, 1f, -1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Keys_run_the_way_the_camera_looks_at_the_weapons_speed_and_the_animator_takes_that_direction(KeyCode[] keys, float x, float z, float h, float v)
    {
        Play();
        PlaceAt(me, OpenX, OpenZ, 0f);
        // Turn the view 30 degrees to the right with the mouse: 150 px × 0.1 (binding) × 2 (sensitivity).
        MoveMouse(150f, 0f);
        // The mouse movement is only queued until a frame runs, so the camera cannot be read
        // before this.
        Run(1);
        Assert.Equal(30f, Camera.GetCameraRotation().Y, 3);
        Assert.Equal(30f, Yaw(me.transform.rotation), 2);

        Hold(keys);
        // The animator closes a fifth of its remaining distance per step. These 10 steps and the
        // 25 of the measurement leave about 0.8^35 = 0.0004 of it, which the two-decimal checks
        // below do not notice.
        Run(10);
        var speed = MeasureSpeed(me, 0.5f, out var direction);
        // The camera's right is its yaw plus 90 degrees, here 30 + 90 = 120.
        var right = Forward(120f);
        // W gives Forward(30), which is (0.5, 0, 0.866); W with D adds both directions and
        // normalises to a yaw of 75 degrees.
        var expected = Vector3.Normalize(Forward(30f) * z + right * x);
        Assert.Equal(RifleSpeed, speed, 0.05f);
        // A dot product above 0.999 allows the path to stray by about 2.5 degrees.
        Assert.True(Vector3.Dot(expected, direction) > 0.999f, $"moved along {direction}, expected {expected}");
        Assert.Equal(30f, Yaw(me.transform.rotation), 2); // the body keeps facing the camera's yaw
        Assert.True(me.grounded);
        Assert.Equal(h, me.animator!.GetFloat("horizontal"), 2);
        Assert.Equal(v, me.animator.GetFloat("vertical"), 2);
        Assert.Equal(me.moveSpeedMultiply, me.animator.GetFloat("move_multiply"));

        Release(keys);
        // The reference position is taken only after a second, so the distance needed to stop does
        // not count as movement.
        RunFor(1f);
        var still = me.transform.position;
        RunFor(0.5f);
        Assert.True(Vector3.Distance(still, me.transform.position) < 1e-3f, "the player stops when the keys are released");
        Assert.Equal(0f, me.animator.GetFloat("horizontal"), 2);
        Assert.Equal(0f, me.animator.GetFloat("vertical"), 2);
    }

    /// <summary>
    /// The expected share is twice the deflection, capped at 1: 0.3 gives 0.6, while 0.5, 0.8 and 1
    /// give full speed.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.2f)]
    [InlineData(0.3f, 0.6f)]
    [InlineData(0.45f, 0.9f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.8f, 1f)]
    [InlineData(1f, 1f)]
    public void A_stick_half_way_already_runs_at_full_speed(float deflection, float share)
    {
        Play();
        PlaceAt(me, OpenX, OpenZ, 0f);
        // StickFor undoes the dead zone's rescaling, so the bound axis reads the deflection itself
        // and not a smaller value.
        Stick(0f, StickFor(deflection));
        Run(5);
        // Checking the axis first separates a fault in the binding from one in the speed rule
        // tested below.
        Assert.Equal(deflection, InputLayer.MoveAxis.Y, 3);
        var speed = MeasureSpeed(me, 0.5f, out var direction);
        Assert.Equal(share * RifleSpeed, speed, 0.05f);
        Assert.True(direction.Z > 0.999f);
    }

    [Fact]
    public void A_stick_inside_the_released_tolerance_does_not_move_the_player()
    {
        Play();
        PlaceAt(me, OpenX, OpenZ, 0f);
        // The test writes the axis straight into the input layer, past the bindings and their dead
        // zone, and the value has to last through the frames that MeasureSpeed runs.
        InputLayer.manualUpdate = true;
        InputLayer.MoveAxis = new Vector2(0.009f, -0.009f);
        Assert.True(InputLayer.IsMoveAxisReleased());
        Assert.Equal(0f, MeasureSpeed(me, 0.3f, out _), 3);
        // The tolerance excludes its own limit: 0.009 counts as released, 0.01 does not. The
        // doubled axis then gives 0.02 × 7.6 = 0.152 units per second.
        InputLayer.MoveAxis = new Vector2(0.01f, 0f);
        Assert.False(InputLayer.IsMoveAxisReleased());
        Assert.Equal(0.02f * RifleSpeed, MeasureSpeed(me, 0.5f, out _), 0.01f);
    }

    [Fact]
    public void With_input_off_the_keys_neither_move_nor_turn_the_player()
    {
        Play();
        PlaceAt(me, OpenX, OpenZ, 0f);
        InputLayer.enableInput = false;
        Hold(KeyCode.W);
        // With input on, 300 px would turn the view by 60 degrees, so the yaw of 0 expected below
        // is a clear result.
        MoveMouse(300f, 0f);
        Assert.Equal(0f, MeasureSpeed(me, 0.5f, out _), 3);
        Assert.Equal(Vector2.Zero, InputLayer.MoveAxis);
        Assert.True(InputLayer.IsMoveAxisReleased());
        Assert.Equal(0f, Yaw(me.transform.rotation), 2);
    }

    /// <summary>
    /// Beyond standing, a component's share of the speed decides, not its size. (3, 4) has length 5
    /// and shares (0.6, 0.8), so both axes count; in (1.5, 4.75) the sideways share is only about
    /// 0.3 and drops to 0, although 1.5 is far above the standing limit.
    /// </summary>
    public static TheoryData<float, float, float, float> Velocities() => new()
    {
        // measured velocity (x, z) with the body facing +z, animator target (h, v)
        { 0.2f, 0.25f, 0f, 0f },     // standing: every component below 0.3
        { -0.29f, 0.29f, 0f, 0f },
        { 3f, 4f, 1f, 1f },          // (0.6, 0.8): forward-right
        { 1.5f, 4.75f, 0f, 1f },     // (0.3, 0.95): forward only
        { 0f, -6f, 0f, -1f },
        { -6f, 0f, -1f, 0f },
        { 0f, 0.31f, 0f, 1f },
        { -4f, -4f, -1f, -1f },
    };

    [Theory]
    [MemberData(nameof(Velocities))]
    public void The_animator_gets_eight_directions_and_the_stand_from_the_measured_velocity(float vx, float vz, float h, float v)
    {
        Play();
        PlaceAt(me, OpenX, OpenZ, 0f);
        me.moveVelocity = new Vector3(vx, 0.7f, vz); // the vertical part never counts
        // Calling the update directly, with no frame in between, keeps the written velocity from
        // being measured anew. The axes only approach their target by a part of the remaining
        // distance per call, so many calls are needed to reach it within three decimals.
        for (var i = 0; i < 200; i++)
        {
            me.UpdateAnimatorAxis();
        }
        Assert.Equal(h, me.animator_dir.X, 3);
        Assert.Equal(v, me.animator_dir.Y, 3);
    }

    [Fact]
    public void The_animator_axes_move_towards_their_target_by_ten_times_the_time_step()
    {
        Play();
        PlaceAt(me, OpenX, OpenZ, 0f);
        Hold(KeyCode.W);
        Run(2); // the first step measures the start, the frame's animator update then sees the speed
        var before = me.animator_dir.Y;
        Run(1);
        // Ten times 0.02 is a fifth of the remaining distance: from 0.2 the axis would go to 0.2 +
        // 0.8 × 0.2 = 0.36.
        Assert.Equal(before + (1f - before) * 10f * Step, me.animator_dir.Y, 4);
    }

    [Fact]
    public void A_jump_rises_by_the_impulse_against_twice_the_worlds_gravity_and_lands()
    {
        Play();
        PlaceAt(me, OpenX, OpenZ, 0f);
        var ground = me.transform.position.Y;
        Tap(KeyCode.Space);
        // The impulse came in the step after the press; that step's own gravity (2 × 9.81 × 0.02) already acts.
        Assert.Equal(me.jumpHeight - 2f * 9.81f * Step, me.rb!.velocity.Y, 2);
        Assert.False(me.applyMoreGravity);
        var top = ground;
        var states = new HashSet<string>();
        var airborne = 0f;
        // The condition also records the flight, since RunUntil evaluates it before each frame. It
        // is evaluated once more after success, which does no harm because a grounded player adds
        // nothing to airborne. Requiring airborne > 0 keeps the moment before take-off from
        // passing as a landing.
        RunUntil(() =>
        {
            top = MathF.Max(top, me.transform.position.Y);
            states.Add(me.animator!.GetCurrentAnimatorStateInfo(0).name);
            airborne += me.grounded ? 0f : Step;
            return me.grounded && me.rb.velocity.Y <= 0f && airborne > 0f;
        }, "the player lands", 3f);
        // Despite its name, jumpHeight acts as the take-off speed v. With g = 2 × 9.81 the rise is
        // v² / 2g and the flight lasts 2v / g; a v of 8, for instance, would give about 1.63 units
        // and 0.82 s.
        var expected = me.jumpHeight * me.jumpHeight / (2f * 2f * 9.81f);
        Assert.Equal(expected, top - ground, 0.15f);
        Assert.Equal(2f * me.jumpHeight / (2f * 9.81f), airborne, 0.1f);
        Assert.Contains("Jump", states);
        Assert.True(me.applyMoreGravity, "extra gravity is allowed again half a second after the jump");
        RunFor(1f);
        Assert.Equal(ground, me.transform.position.Y, 2);
        Assert.Equal("Locomotion", me.animator!.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void The_mouse_wheel_turned_up_jumps_too_and_turned_down_does_not()
    {
        Play();
        PlaceAt(me, OpenX, OpenZ, 0f);
        Run(1, feed: () => Input.AddScroll(new Vector2(0f, -1f)));
        // Waiting ten steps gives a wrongly started jump time to show in grounded or in the
        // vertical speed.
        RunFor(0.2f);
        Assert.True(me.grounded);
        Assert.Equal(0f, me.rb!.velocity.Y, 2);
        Run(1, feed: () => Input.AddScroll(new Vector2(0f, 1f)));
        // The jump's impulse comes in the step after the input, so the speed can be checked only
        // one frame later.
        Run(1);
        Assert.True(me.rb.velocity.Y > 5f);
    }

    /// <summary>
    /// These names double as the case labels of the switch below; a name without a case would
    /// prepare no obstacle.
    /// </summary>
    public static TheoryData<string> JumpRefusals() => new() { "in the air", "still in the jump animation", "dead", "throwing a grenade" };

    [Theory]
    [MemberData(nameof(JumpRefusals))]
    public void A_jump_cannot_start(string when)
    {
        Play(dummies: 1);
        PlaceAt(me, OpenX, OpenZ, 0f);
        switch (when)
        {
            case "in the air":
                Tap(KeyCode.Space);
                RunUntil(() => !me.grounded, "the player leaves the ground");
                break;
            case "still in the jump animation":
                // Playing the state by hand leaves the player standing, so the animation alone is
                // what can refuse the jump; the grounded check below confirms it.
                me.animator!.Play("Jump", 0);
                Run(1);
                Assert.True(me.grounded);
                break;
            case "dead":
                // The damage call needs an attacker's view id, which is why this theory starts its
                // match with a dummy.
                me.CmdTakeDamage(100, Dummy().GetView()!.viewID);
                Run(2);
                Assert.True(me.isDead);
                break;
            case "throwing a grenade":
                Arm(me, grenade: "Grenade_Frag");
                Tap(KeyCode.G);
                Assert.True(me.IsThrowingGrenade());
                break;
        }
        Assert.False(me.CanJump());
        // A body pressed onto the ground may be caught mid-press, moving down; coming to rest is no jump.
        var vy = MathF.Max(me.rb!.velocity.Y, 0f);
        Tap(KeyCode.Space);
        // In the air, gravity only lowers the speed during the two frames of Tap, so a value above
        // vy could come only from a new impulse.
        Assert.True(me.rb.velocity.Y <= vy + 1e-3f, $"no new jump: {vy} then {me.rb.velocity.Y}");
    }

    [Fact]
    public void Throwing_a_grenade_the_player_cannot_move_and_moves_again_after_the_throw()
    {
        Play();
        PlaceAt(me, OpenX, OpenZ, 0f);
        Arm(me, grenade: "Grenade_Frag");
        Tap(KeyCode.G);
        Assert.True(me.IsThrowingGrenade());
        // The key goes down during the throw and is not released, so the last measurement shows
        // that movement resumes without a fresh key press.
        Hold(KeyCode.W);
        Run(1);
        Assert.False(me.CanMove());
        Assert.Equal(0f, MeasureSpeed(me, 0.3f, out _), 2);
        RunUntil(() => !me.IsThrowingGrenade(), "the throw ends", 3f);
        Run(2);
        Assert.Equal(RifleSpeed, MeasureSpeed(me, 0.3f, out _), 0.05f);
    }

    /// <summary>
    /// The multiplier is the weapon's mobility, times 1.3 with the Faster perk: 1.15 × 1.3 = 1.495
    /// for the sidearm. The minigun with the perk has 0.91, so 7.28 units per second on the ground
    /// and 4.368 in the air.
    /// </summary>
    public static TheoryData<string, string, float> AirControl() => new()
    {
        { "Weapon_AssaultRifle", "", 0.95f },
        { "Weapon_AssaultRifle", "Faster", 0.95f * 1.3f },
        { "Weapon_Sidearm", "", 1.15f },
        { "Weapon_Sidearm", "Faster", 1.495f },
        { "Weapon_Minigun", "", 0.7f },
        { "Weapon_Minigun", "Faster", 0.91f },
    };

    [Theory]
    [MemberData(nameof(AirControl))]
    public void In_the_air_the_player_moves_at_six_tenths_of_its_ground_speed_both_scaled_by_weapon_and_perk(string weapon, string perk, float multiply)
    {
        Play();
        PlaceAt(me, OpenX, OpenZ, 0f);
        Arm(me, weapon, perks: perk);
        Assert.Equal(multiply, me.moveSpeedMultiply, 4);
        Hold(KeyCode.W);
        Run(3);
        Assert.Equal(8f * multiply, MeasureSpeed(me, 0.2f, out _), 0.05f);
        Tap(KeyCode.Space);
        RunUntil(() => !me.grounded, "the player leaves the ground");
        Run(2);
        Assert.Equal(0.6f * 8f * multiply, MeasureSpeed(me, 0.4f, out _), 0.05f);
        // Still being airborne here shows that no running on the ground after a landing was mixed
        // into the measured air speed.
        Assert.False(me.grounded);
    }

    [Fact]
    public void Walking_off_the_stand_the_player_falls_under_twice_the_worlds_gravity_and_lands_on_its_feet()
    {
        Play();
        // The top of the log stand of team 0's side is 3 units up; its west edge has no rail.
        PlaceAt(me, -28.5f, -17.5f, -90f);
        Assert.Equal(3f, me.transform.position.Y, 1);
        Hold(KeyCode.W);
        RunUntil(() => !me.grounded, "the player walks off the edge", 2f);
        // Measuring starts once the body is clearly falling, so contact with the edge does not
        // distort the acceleration. A drop of 3 units under doubled gravity lasts about 0.55 s,
        // which leaves room for the 0.2 s and 0.1 s measurements.
        RunUntil(() => me.rb!.velocity.Y < -1f, "the fall gathers speed", 1f);
        var v0 = me.rb!.velocity.Y;
        RunFor(0.2f);
        Assert.False(me.grounded);
        // Over 0.2 s the vertical speed should change by 2 × -9.81 × 0.2, about -3.9 units per
        // second.
        Assert.Equal(2f * Physics.gravity.Y, (me.rb.velocity.Y - v0) / 0.2f, 0.5f);
        Assert.Equal(0.6f * RifleSpeed, MeasureSpeed(me, 0.1f, out var direction), 0.1f);
        Assert.True(direction.X < -0.99f);
        Release(KeyCode.W);
        // The height limit rules out being grounded on the stand itself, whose top is at 3.
        RunUntil(() => me.grounded && me.transform.position.Y < 0.5f, "the player lands", 2f);
        RunFor(1f);
        Assert.Equal(Ground(me.transform.position.X, me.transform.position.Z), me.transform.position.Y, 1);
        Assert.Equal(0f, me.rb.velocity.Length(), 2);
        Assert.Equal("Locomotion", me.animator!.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void The_player_climbs_the_ramp_stands_on_it_without_sliding_and_walks_back_down_on_the_ground()
    {
        Play();
        // The ramp of team 0's stand climbs 3 units over 7 towards +z, from z = -28 to -21.
        PlaceAt(me, -27.5f, -29.5f, 0f);
        Hold(KeyCode.W);
        RunUntil(() => me.transform.position.Z > -24.5f, "the player is half way up", 2f);
        // The release is only queued and no frame runs before the next checks, so they still see a
        // running player: no friction, combined by minimum, whatever the ramp's own material is.
        Release(KeyCode.W);
        Assert.True(me.grounded);
        // The ramp's height follows from the distance past its foot: at z = -24.5 it is 3.5 × 3 /
        // 7 = 1.5.
        Assert.Equal((me.transform.position.Z + 28f) * 3f / 7f, me.transform.position.Y, 0.15f);
        Assert.Equal(0f, me.capsuleCollider!.material.staticFriction);
        Assert.Equal(PhysicMaterialCombine.Minimum, me.capsuleCollider.material.frictionCombine);

        // Half a second lets the player stop and the collider switch to its standing material,
        // full friction combined by maximum; only then is the position taken from which sliding is
        // measured.
        RunFor(0.5f);
        var standing = me.transform.position;
        Assert.Equal(1f, me.capsuleCollider.material.staticFriction);
        Assert.Equal(1f, me.capsuleCollider.material.dynamicFriction);
        Assert.Equal(PhysicMaterialCombine.Maximum, me.capsuleCollider.material.frictionCombine);
        RunFor(3f);
        Assert.True(Vector3.Distance(standing, me.transform.position) < 0.01f, $"slid from {standing} to {me.transform.position}");
        Assert.True(me.grounded);

        Hold(KeyCode.S);
        // The flag is combined with grounded before each frame, so a single airborne frame on the
        // way down makes the test fail, even if the player touches the ramp again.
        var alwaysGrounded = true;
        RunUntil(() =>
        {
            alwaysGrounded &= me.grounded;
            // The limit lies half a unit beyond the foot at z = -28, so the speed check that
            // follows runs on level ground.
            return me.transform.position.Z < -28.5f;
        }, "the player is back at the foot", 2f);
        Assert.True(alwaysGrounded, "walking down the slope the player stays on it");
        Assert.Equal(RifleSpeed, MeasureSpeed(me, 0.1f, out _), 0.05f);
    }

    [Fact]
    public void The_mouse_turns_the_view_and_the_body_follows_its_yaw_the_pitch_stays_in_range()
    {
        Play();
        PlaceAt(me, OpenX, OpenZ, 0f);
        for (var i = 0; i < 12; i++)
        {
            MoveMouse(250f, 0f); // 50 degrees a frame
            Run(1);
        }
        Assert.Equal(600f, Camera.GetCameraRotation().Y, 2); // the yaw is not wrapped
        // Twelve turns of 50 degrees add up to 600, while Yaw reports within (-180, 180], where
        // the same heading reads -120.
        Assert.Equal(600f - 720f, Yaw(me.transform.rotation), 2);
        MoveMouse(0f, 2000f); // up: the view looks up as far as it may
        Run(1);
        Assert.Equal(-60f, Camera.GetCameraRotation().X, 3);
        // Pitch counts positive downwards. This asks for 1000 degrees down and must stop at 80,
        // just as the 400 degrees upwards stopped at -60.
        MoveMouse(0f, -5000f);
        Run(1);
        Assert.Equal(80f, Camera.GetCameraRotation().X, 3);
        Assert.Equal(600f - 720f, Yaw(me.transform.rotation), 2); // pitch does not tilt the body
    }

    [Fact]
    public void The_local_player_aims_its_upper_body_where_the_camera_looks_and_the_shot_leaves_along_it()
    {
        Play();
        PlaceAt(me, OpenX, OpenZ, 0f);
        MoveMouse(0f, 300f); // 60 degrees upwards
        Run(3);
        var cam = Camera.GetCamera()!;
        var bone = me.animator!.GetBoneTransform(me.upperBody)!;
        var aim = cam.position + cam.forward * 20f + cam.right * 3f;
        // The feed runs before the engine's tick, so aim is rebuilt from the camera pose the
        // physics step starts with. Computing it after the frame would use a camera that may have
        // moved since.
        Run(1, feed: () => aim = cam.position + cam.forward * 20f + cam.right * 3f);
        var b = bone.position;
        // What the physics step computed: 5 units from the spine towards the camera's aim point, at once (no smoothing).
        Assert.Equal(5f, Vector3.Distance(me.upperBodyLookAt, b), 1);
        Assert.True(Vector3.Dot(Vector3.Normalize(me.upperBodyLookAt - b), Vector3.Normalize(aim - b)) > 0.999f);
        Assert.Equal(me.upperBodyLookAt, me.upperBodyLookAtSmooth);
        Assert.True(me.shotPointDir.Y > 0.3f, $"the shot goes up: {me.shotPointDir}");
        Assert.Equal(me.shotPos!.position, me.shotPointPosition);
        Assert.Equal(1f, me.lookWeight, 2);
        // The look-at turns the face: looking up it points higher than looking down.
        var up = Face(me);
        MoveMouse(0f, -450f); // 90 degrees down, to 42 below the horizon
        Run(5);
        Assert.True(me.shotPointDir.Y < -0.3f, $"the shot goes down: {me.shotPointDir}");
        var down = Face(me);
        Assert.True(up.Y > 0.3f && down.Y < -0.2f, $"the face looks along {up} looking up, {down} looking down");
    }

    /// <summary>Where the head's face points: its turn away from the rest pose (a fresh copy of the avatar) applied to the body's forward.</summary>
    private static Vector3 Face(Player p)
    {
        // The head bone's own axes need not match the body's, so the copy supplies the head's
        // rotation relative to an unturned root. Removing that from the live head leaves the
        // body's rotation when the head is at rest, and otherwise includes the look-at's turn.
        var rest = EngineObject.Instantiate(p.avatarTemplate!);
        var restHead = rest.GetComponent<Animator>()!.GetBoneTransform(HumanBodyBones.Head)!;
        var rel = Quaternion.Inverse(rest.transform.rotation) * restHead.rotation;
        // The copy is destroyed at once so that it does not take part in the frames that follow.
        EngineObject.DestroyImmediate(rest);
        var head = p.animator!.GetBoneTransform(HumanBodyBones.Head)!;
        return Vector3.Transform(Vector3.UnitZ, head.rotation * Quaternion.Inverse(rel));
    }

    [Fact]
    public void A_weapon_with_its_own_aim_offset_moves_the_aim_point_up_and_sideways()
    {
        Play();
        PlaceAt(me, OpenX, OpenZ, 0f);
        Arm(me, "Weapon_Minigun");
        Assert.Equal(new Vector3(0.3f, -0.25f, 0f), me.upperBodyLookOffset);
        Run(2);
        var cam = Camera.GetCamera()!;
        var b = me.animator!.GetBoneTransform(me.upperBody)!.position;
        var d = Vector3.Normalize(cam.position + cam.forward * 20f + cam.right * 3f - b);
        // For a view along +z this cross product is (-1, 0, 0), so a positive sideways offset
        // moves the aim point towards -x. The offset's y of -0.25 lowers it.
        var side = Vector3.Normalize(Vector3.Cross(d, Vector3.UnitY));
        var expected = b + 5f * d + Vector3.UnitY * -0.25f + side * 0.3f;
        Assert.True(Vector3.Distance(expected, me.upperBodyLookAt) < 0.05f, $"{me.upperBodyLookAt} against {expected}");
    }

    public static TheoryData<string> BotAims() => new() { "no target", "a target at its side", "a target in front" };

    [Theory]
    [MemberData(nameof(BotAims))]
    public void A_bot_aims_at_its_target_but_straight_ahead_without_one_or_past_85_degrees(string target)
    {
        Play(dummies: 2);
        var bot = Dummy(0);
        // The dummies stand side by side facing the local player, 6 units in front of it.
        bot.Target = target switch
        {
            "a target at its side" => Dummy(1).gameObject,
            "a target in front" => me.gameObject,
            _ => null,
        };
        // The smoothed aim point trails the computed one; 40 frames, 0.8 s, let it come within the
        // 0.05 allowed below.
        Run(40);
        var b = bot.animator!.GetBoneTransform(bot.upperBody)!.position;
        var ahead = b + 5f * bot.transform.forward;
        if (target == "a target in front")
        {
            // Along the line from its muzzle to the target's spine, which is where its shots go.
            var spine = me.animator!.GetBoneTransform(me.upperBody)!.position;
            var expected = b + 5f * Vector3.Normalize(spine - bot.shotPos!.position);
            Assert.True(Vector3.Distance(expected, bot.upperBodyLookAt) < 0.01f, $"{bot.upperBodyLookAt} against {expected}");
            Assert.True(Vector3.Distance(bot.upperBodyLookAt, bot.upperBodyLookAtSmooth) < 0.05f);
        }
        else
        {
            // Both remaining cases expect the same point: a neighbour in the same row lies at
            // about 90 degrees, past the limit, and is treated like no target.
            Assert.True(Vector3.Distance(ahead, bot.upperBodyLookAt) < 0.01f, $"{bot.upperBodyLookAt} against {ahead}");
        }
    }

    [Fact]
    public void A_melee_weapon_strikes_from_the_right_shoulder_along_the_heads_up()
    {
        Play();
        PlaceAt(me, OpenX, OpenZ, 0f);
        Arm(me, "Weapon_Knife");
        Assert.Contains("Knife", me.bullets[0]!.name);
        Run(2);
        Assert.Equal(me.animator!.GetBoneTransform(HumanBodyBones.RightShoulder)!.position, me.shotPointPosition);
        // The strike takes its direction from the head bone's up axis, not from the camera's aim
        // point as a gun's shot does.
        Assert.Equal(me.animator.GetBoneTransform(HumanBodyBones.Head)!.up, me.shotPointDir);
        Assert.Equal(me.animator.GetBoneTransform(HumanBodyBones.LeftHand)!.position, me.grenadeShotPointPosition);
    }

    [Fact]
    public void A_grenade_leaves_the_left_hand_towards_the_aim()
    {
        Play();
        PlaceAt(me, OpenX, OpenZ, 0f);
        Run(2);
        Assert.Equal(me.animator!.GetBoneTransform(HumanBodyBones.LeftHand)!.position, me.grenadeShotPointPosition);
        // Grenade and gun share the direction and differ only in where they start, the left hand
        // or the muzzle.
        Assert.Equal(me.shotPointDir, me.grenadeShotPointDir);
        Assert.Equal(me.shotPos!.position, me.shotPointPosition);
    }

    [Fact]
    public void Each_death_plays_the_death_animation_its_number_chooses_and_the_look_fades_out()
    {
        Play(dummies: 1);
        var bot = Dummy();
        var seen = new List<(int clip, string state)>();
        for (var i = 0; i < 5; i++)
        {
            bot.CmdTakeDamage(100, me.GetView()!.viewID);
            // Half a second lets the animator finish its change into the death state and the look
            // weight fall before both are read.
            RunFor(0.5f);
            Assert.True(bot.isDead);
            Assert.True(bot.animator!.enabled, "a player killed on the ground is not a ragdoll");
            Assert.True(bot.animator.GetBool("dead"));
            Assert.Equal(bot.deadAnimClip, bot.animator.GetFloat("clip"));
            seen.Add((bot.deadAnimClip, bot.animator.GetCurrentAnimatorStateInfo(0).name));
            Assert.True(bot.lookWeight < 0.01f, $"look weight {bot.lookWeight}");
            RunUntil(() => !bot.isDead, "the bot respawns", 8f);
            RunFor(0.5f);
            Assert.Equal("Locomotion", bot.animator.GetCurrentAnimatorStateInfo(0).name);
            Assert.True(bot.lookWeight > 0.99f);
        }
        // The number rises with each death and wraps after 4, so five deaths from a fresh bot
        // cover all five clips, with 0 last. Comparing the whole list checks the order as well.
        Assert.Equal(new[] { (1, "Dead1"), (2, "Dead2"), (3, "Dead3"), (4, "Dead4"), (0, "Dead0") }, seen);
    }

    [Fact]
    public void Bots_are_shown_on_the_ground_and_the_body_of_a_dead_player_no_longer_turns_with_the_camera()
    {
        Play(dummies: 1);
        Assert.True(Dummy().animator!.GetBool("grounded"));
        PlaceAt(me, OpenX, OpenZ, 0f);
        me.CmdTakeDamage(100, Dummy().GetView()!.viewID);
        Run(2);
        Assert.True(me.isDead);
        var yaw = Yaw(me.transform.rotation);
        MoveMouse(250f, 0f);
        Run(1);
        // The camera did turn by 250 × 0.1 × 2 = 50 degrees, so the body's unchanged yaw is not
        // due to lost mouse input.
        Assert.Equal(50f, Camera.GetCameraRotation().Y, 2);
        Assert.Equal(yaw, Yaw(me.transform.rotation), 2);
        Assert.False(me.CanMove());
    }
}

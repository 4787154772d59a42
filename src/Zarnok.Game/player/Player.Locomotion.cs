using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Locomotion and animation: the owner moves the body from the input axis (humans) or the bot brain, applies
/// its own gravity and decides when it jumps; every copy tests the ground, feeds the animator, turns the upper
/// body and head towards the aim point and computes where the next shot and grenade leave the body.
/// </summary>
public partial class Player
{
    /// <summary>The gravity factor while standing (or walking down) on the ground: it presses the body onto slopes and steps.</summary>
    public const float GroundedGravityScale = 10f;

    /// <summary>How long after a jump the extra gravity of a body touching something in the air stays off.</summary>
    public const float MoreGravityDelay = 0.5f;

    /// <summary>Aim points this high or higher mean "no aim point".</summary>
    public const float NoLookAtHeight = 90000f;

    /// <summary>Distance of the neutral and of the normalised aim point from the upper-body bone.</summary>
    public const float LookDistance = 5f;

    /// <summary>The aim smoothing rate of the local player's own view (no visible smoothing).</summary>
    public const float CameraLookSpeed = 10000f;

    public const string JumpState = "Jump";

    // ---- the engine's steps

    /// <summary>Frame step: the shared part on every copy, then the jump request and the input actions of the local player.</summary>
    protected override void Update()
    {
        if (!isActif)
        {
            return;
        }
        SharedUpdate();
        if (!IsLocalPlayer())
        {
            return;
        }
        UpdateJump();
        UpdateInputActions();
        UpdateAim();
    }

    /// <summary>Physics step: the shared part on every copy, then what the owner drives (bots: <see cref="PlayerBot"/>).</summary>
    protected override void FixedUpdate()
    {
        if (!isActif)
        {
            return;
        }
        SharedFixedUpdate();
        if (!IsMine())
        {
            return;
        }
        if (!isBot)
        {
            Jump();
        }
        UpdateGravity();
        RegisterAsLocalPlayer();
        if (!isBot)
        {
            UpdateCamera();
            UpdateKillCam();
        }
        UpdateFriction();
        if (!isBot)
        {
            MoveFromInput();
        }
    }

    /// <summary>After the frame's animation: where the next shot and grenade leave the body.</summary>
    protected override void LateUpdate()
    {
        if (isActif)
        {
            UpdateShotPoints();
        }
    }

    /// <summary>The avatar's inverse-kinematics pass (relayed from the avatar): head and body look at the smoothed aim point.</summary>
    protected override void OnAnimatorIK(int layerIndex)
    {
        if (!isActif || !animator)
        {
            return;
        }
        lookWeight = MathUtil.Lerp(lookWeight, isDead ? 0f : 1f, Factor(10f * Time.deltaTime));
        animator!.SetLookAtPosition(upperBodyLookAtSmooth);
        animator.SetLookAtWeight(lookWeight, lookWeight);
    }

    /// <summary>Contact step: a body touching something in the air falls instead of sticking (not early in a jump).</summary>
    protected override void OnCollisionStay(Collision collision)
    {
        if (!grounded && applyMoreGravity && rb)
        {
            rb!.AddForce(Vector3.UnitY * (GroundedGravityScale * Physics.gravity.Y), ForceMode.Acceleration);
        }
    }

    public void SharedUpdate()
    {
        if (!IsLocalPlayer())
        {
            UpdateVelocity();
        }
        UpdateGrounded();
        UpdateAnimatorAxis();
        UpdateAnimator();
    }

    public void SharedFixedUpdate()
    {
        if (IsLocalPlayer())
        {
            UpdateVelocity();
        }
        UpdateColors();
        OnHealthChange(health);
        OnShieldChange(shield);
        RotateUpperBody();
    }

    // ---- queries

    /// <summary>Alive, not throwing a grenade, and driven here.</summary>
    public bool CanMove() => !isDead && actionClip != actionGrenadeClip && IsMine();

    /// <summary>Alive, not throwing, a human on the ground whose animator is not still jumping, and driven here.</summary>
    public bool CanJump() =>
        !isDead && actionClip != actionGrenadeClip && !isBot && grounded && !Statics.IsPlayingStateName(animator, JumpState, 0) && IsMine();

    public bool CanLookAt() => !isDead;

    // ---- movement

    /// <summary>The input axis turned into a direction on the ground seen from the main camera; half a push is full speed.</summary>
    private void MoveFromInput()
    {
        var input = inputManager;
        if (!input || input!.IsMoveAxisReleased() || !CanMove())
        {
            return;
        }
        var axis = input.MoveAxis;
        var local = new Vector3(axis.X, 0f, axis.Y);
        var camera = Camera.main;
        var world = camera ? camera!.transform.TransformDirection(local) : local;
        world.Y = 0f;
        var direction = Normalized(world) * MathF.Min(2f * axis.Length(), 1f);
        Move(direction);
    }

    /// <summary>Turns the body towards the camera's yaw while moving and sets the horizontal velocity; the vertical one stays.</summary>
    public void Move(Vector3 direction)
    {
        if (!CanMove())
        {
            return;
        }
        if (direction.LengthSquared() >= 1e-10f && cameraController)
        {
            transform.rotation = Quaternion.Slerp(transform.rotation, YawRotation(cameraController!.GetCameraRotation().Y), 10f * Time.deltaTime);
        }
        if (!rb)
        {
            return;
        }
        var v = direction * (moveSpeed * moveSpeedMultiply);
        if (!grounded)
        {
            v *= moveAirMultiply;
        }
        rb!.velocity = new Vector3(v.X, rb.velocity.Y, v.Z);
    }

    /// <summary>Per frame: "Jump" or the mouse wheel turned up asks for a jump, when one may start.</summary>
    public void UpdateJump()
    {
        var asked = (inputManager && inputManager!.GetInput("Jump")) || KeyBindings.GetAxis("Mouse ScrollWheel") > 0f;
        if (asked && CanJump())
        {
            jump_action = true;
        }
    }

    /// <summary>Physics step: a requested jump starts from a standstill upwards, and the extra gravity pauses for a while.</summary>
    public void Jump()
    {
        if (!jump_action)
        {
            return;
        }
        jump_action = false;
        if (rb)
        {
            var v = rb!.velocity;
            rb.velocity = new Vector3(v.X, 0f, v.Z);
            rb.AddForce(Vector3.UnitY * jumpHeight, ForceMode.VelocityChange);
        }
        CancelInvoke(nameof(ApplyMoreGravity));
        Invoke(nameof(ApplyMoreGravity), MoreGravityDelay);
        applyMoreGravity = false;
    }

    public void ApplyMoreGravity() => applyMoreGravity = true;

    /// <summary>The body's own gravity: <see cref="gravityScale"/> times the world's, stronger while going down on the ground.</summary>
    public void UpdateGravity()
    {
        if (!rb)
        {
            return;
        }
        var factor = gravityScale;
        if (grounded && !Statics.IsPlayingStateName(animator, JumpState, 0) && rb!.velocity.Y < 0f)
        {
            factor = GroundedGravityScale;
        }
        rb!.AddForce(Vector3.UnitY * (factor * Physics.gravity.Y), ForceMode.Acceleration);
    }

    /// <summary>A sphere cast down from the middle of the body: the feet are on <see cref="groundeLayer"/>.</summary>
    public void UpdateGrounded()
    {
        if (!capsuleCollider)
        {
            return;
        }
        var c = capsuleCollider!;
        grounded = Physics.SphereCast(c.bounds.center, 0.7f * c.radius, -Vector3.UnitY, out _, 0.45f * c.height, groundeLayer);
    }

    /// <summary>Standing with the axis released: full friction, the body stops and stands on slopes; otherwise it slides freely.</summary>
    public void UpdateFriction()
    {
        if (!capsuleCollider)
        {
            return;
        }
        var material = capsuleCollider!.material;
        var stand = grounded && (!inputManager || inputManager!.IsMoveAxisReleased());
        var friction = stand ? 1f : 0f;
        material.staticFriction = friction;
        material.dynamicFriction = friction;
        material.frictionCombine = stand ? PhysicMaterialCombine.Maximum : PhysicMaterialCombine.Minimum;
    }

    /// <summary>The velocity measured from the position change since the last measurement.</summary>
    public void UpdateVelocity()
    {
        var dt = Time.deltaTime;
        var position = transform.position;
        if (dt > 0f)
        {
            moveVelocity = (position - previous_pos) / dt;
        }
        previous_pos = position;
    }

    // ---- animator

    /// <summary>Eight directions and the stand from the measured horizontal velocity in the body's frame, smoothed.</summary>
    public void UpdateAnimatorAxis()
    {
        var flat = new Vector3(moveVelocity.X, 0f, moveVelocity.Z);
        var target = Vector2.Zero;
        if (!Statics.IsZero(flat, 0.3f))
        {
            var local = Normalized(transform.InverseTransformDirection(flat));
            target = new Vector2(AxisStep(local.X), AxisStep(local.Z));
        }
        animator_dir = Vector2.Lerp(animator_dir, target, Factor(10f * Time.deltaTime));
    }

    private static float AxisStep(float a) => MathF.Abs(a) > 0.4f ? (a >= 0f ? 1f : -1f) : 0f;

    public void UpdateAnimator()
    {
        if (!animator)
        {
            return;
        }
        var a = animator!;
        a.SetFloat("horizontal", animator_dir.X);
        a.SetFloat("vertical", animator_dir.Y);
        a.SetFloat("move_multiply", moveSpeedMultiply);
        a.SetFloat("action_multiply", IsThrowingGrenade() ? throwGrenadeSpeedMultiply : IsReloading() ? reloadSpeedMultiply : 1f);
        a.SetBool("dead", isDead);
        a.SetBool("grounded", isBot || grounded);
        a.SetFloat("clip", isDead ? deadAnimClip : actionClip);
    }

    // ---- aim

    private static bool IsUnset(Vector3 lookAt) => lookAt.Y >= NoLookAtHeight;

    /// <summary>The bone that turns towards the aim, or the body itself when the avatar has none.</summary>
    private Transform UpperBodyBone() => (animator ? animator!.GetBoneTransform(upperBody) : null) ?? transform;

    /// <summary>
    /// The aim point: the owner takes it from its camera (local player) or its target (bot), at most
    /// <see cref="upperBodyMaxAngle"/> off the body's forward; other copies use the one received. The smoothed
    /// point follows it.
    /// </summary>
    public void RotateUpperBody()
    {
        var b = UpperBodyBone().position;
        var forward = transform.forward;
        var up = transform.up;
        var neutral = b + LookDistance * forward;
        var rate = upperBodyLookSpeed;
        if (IsMine())
        {
            var camera = cameraController ? cameraController!.GetCamera() : null;
            if (IsLocalPlayer() && camera)
            {
                upperBodyLookAt = camera!.position + camera.forward * upperBodyCameraLookOffset.Z + camera.right * upperBodyCameraLookOffset.X +
                                  camera.up * upperBodyCameraLookOffset.Y;
                rate = CameraLookSpeed;
            }
            else if (isBot && Target)
            {
                // The target's bone as seen from the muzzle: shots leave the muzzle, which sits half a metre beside
                // and above the spine, so a line parallel to the spine's would pass beside the target at any range.
                var muzzle = shotPos ? shotPos!.position : b;
                upperBodyLookAt = b + (TargetBone(Target!) - muzzle);
            }
            if (IsUnset(upperBodyLookAt))
            {
                upperBodyLookAt = neutral;
            }
            var d = Normalized(upperBodyLookAt - b);
            upperBodyLookAt = b + LookDistance * d;
            if (MathUtil.Angle(d, forward) > upperBodyMaxAngle || (isBot && !Target))
            {
                upperBodyLookAt = neutral;
            }
            var side = Normalized(Vector3.Cross(d, up));
            upperBodyLookAt += up * upperBodyLookOffset.Y + side * upperBodyLookOffset.X;
        }
        if (IsUnset(upperBodyLookAt))
        {
            upperBodyLookAt = neutral;
        }
        if (IsUnset(upperBodyLookAtSmooth))
        {
            upperBodyLookAtSmooth = upperBodyLookAt;
        }
        upperBodyLookAtSmooth = Vector3.Lerp(upperBodyLookAtSmooth, upperBodyLookAt, Factor(rate * Time.deltaTime));
    }

    /// <summary>The same bone of the target player's avatar (the target itself when it has none).</summary>
    private Vector3 TargetBone(GameObject target)
    {
        var other = target.GetComponent<Player>();
        var bone = other && other!.animator ? other.animator!.GetBoneTransform(upperBody) : null;
        return bone ? bone!.position : target.transform.position;
    }

    /// <summary>From the muzzle towards the smoothed aim point; grenades from the left hand; a knife from the right shoulder along the head's up.</summary>
    public void UpdateShotPoints()
    {
        var b = UpperBodyBone().position;
        shotPointDir = Normalized(upperBodyLookAtSmooth - b);
        shotPointPosition = shotPos ? shotPos!.position : b;
        grenadeShotPointPosition = Bone(HumanBodyBones.LeftHand)?.position ?? shotPointPosition;
        grenadeShotPointDir = shotPointDir;
        if (IsKnifeTemplate(bullets[0]))
        {
            if (Bone(HumanBodyBones.RightShoulder) is { } shoulder)
            {
                shotPointPosition = shoulder.position;
            }
            if (Bone(HumanBodyBones.Head) is { } head)
            {
                shotPointDir = head.up;
            }
        }
    }

    private Transform? Bone(HumanBodyBones bone) => animator ? animator!.GetBoneTransform(bone) : null;

    // ---- camera

    /// <summary>The camera follows this player, whose body faces the camera's yaw while it lives.</summary>
    public void UpdateCamera()
    {
        if (!cameraController)
        {
            return;
        }
        var cam = cameraController!;
        if (cam.Target != transform)
        {
            cam.SetTarget(transform);
        }
        if (!isDead)
        {
            transform.rotation = YawRotation(cam.GetCameraRotation().Y);
        }
    }

    /// <summary>The kill cam shows the killer while this player is dead.</summary>
    public void UpdateKillCam()
    {
        if (!cameraController)
        {
            return;
        }
        var cam = cameraController!;
        cam.ShowKillCam(false);
        if (isDead && killedBy)
        {
            cam.KillCamTarget = killedBy!.transform;
            cam.ShowKillCam(true);
        }
    }

    // ---- small helpers

    private static Quaternion YawRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    /// <summary>The unit vector, or zero at a length of 1e-5 or less.</summary>
    private static Vector3 Normalized(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    private static float Factor(float t) => Math.Clamp(t, 0f, 1f);
}

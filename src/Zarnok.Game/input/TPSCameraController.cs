using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The over-the-shoulder camera of the local player. The rig (this object) follows <see cref="Target"/> and
/// carries the view rotation, pitch and yaw, turned once per physics step by the "Mouse X" and "Mouse Y" axes or,
/// while the on-screen control panel is up, by the finger moving on a right-hand stick or touch area;
/// <see cref="TPSCamera"/>, its child, sits <see cref="TPSCameraDistance"/> behind the rig's pivot. The player
/// turns its body to the view's yaw and aims from <see cref="TPSCamera"/>. A sphere cast from the pivot keeps
/// the camera out of walls; the kill cam looks at the killer from behind the dead player, kept out of walls the
/// same way and above the water.
/// </summary>
public class TPSCameraController : Behaviour
{
    private static readonly WorldInstance<TPSCameraController> single = new();

    public static TPSCameraController? instance { get => single.Value; set => single.Value = value; }

    /// <summary>The object followed: the local player, set by it every physics step.</summary>
    public Transform? Target;

    /// <summary>Smoothing rate of the look input.</summary>
    public float RightJoystickSmooth = 200f;

    /// <summary>Multiplier of the mouse and controller look axes.</summary>
    public float RightJoystickSensibility = 2f;

    /// <summary>Smoothing rate of the look input on touch devices.</summary>
    public float RightJoystickTouchSmooth = 30f;

    /// <summary>Multiplier of the finger's movement (pixels per frame) on touch devices, per axis.</summary>
    public Vector2 RightJoystickTouchSensibility = new(0.15f, 0.15f);

    public bool RightJoystickInverseY;

    /// <summary>The right-hand touch look areas.</summary>
    public UITouchEvents?[] RightTouchAreas = Array.Empty<UITouchEvents?>();

    /// <summary>The right-hand sticks used as look pads: their finger's movement turns the view, not their pull.</summary>
    public VariableJoystick?[] RightJoysticks = Array.Empty<VariableJoystick?>();

    /// <summary>The on-screen control panel; while it is active the view follows the fingers, not the mouse.</summary>
    public GameObject? mobilePanel;

    /// <summary>The smoothed look input.</summary>
    public Vector2 InputRightJoystickAxis;

    /// <summary>Look-speed multiplier the in-match display rewrites (firing and aiming sensitivity).</summary>
    public float RightJoystickMultiplier = 1f;

    /// <summary>The camera the shots are aimed from, a child of the rig (found by name when not set).</summary>
    public Transform? TPSCamera;

    /// <summary>Distance of <see cref="TPSCamera"/> behind the pivot.</summary>
    public float TPSCameraDistance = 3f;

    /// <summary>Rate at which the actual distance follows the wanted or the hit distance.</summary>
    public float TPSCameraSmooth = 10f;

    /// <summary>Radius of the sphere cast that keeps the camera (and the kill cam) out of walls.</summary>
    public float TPSCameraRadius = 0.6f;

    /// <summary>The layers that block the camera.</summary>
    public LayerMask CollisionLayer = Physics.DefaultRaycastLayers;

    /// <summary>Closest the camera comes to the pivot when a wall is in the way.</summary>
    public const float MinDistance = 0.1f;

    /// <summary>How far above a water surface the kill cam stays.</summary>
    public const float WaterClearance = 0.5f;

    /// <summary>Height of the pivot above the rig.</summary>
    public float TPSCameraHeight = 0.5f;

    /// <summary>Pitch limits in degrees: x the lowest, y the highest.</summary>
    public Vector2 CameraRotationRangeY = new(-60f, 80f);

    /// <summary>Pitch and yaw used on restart and while input is off.</summary>
    public Vector2 CameraRotationDefault = new(30f, 0f);

    /// <summary>x: sideways shoulder offset along the rig's right axis; y: height of the rig above the target.</summary>
    public Vector2 CameraPositionOffset = new(0f, 1f);

    /// <summary>Fixed rotation of <see cref="TPSCamera"/> relative to the rig: x pitch, y yaw (z is ignored).</summary>
    public Vector3 CameraRotationOffset;

    /// <summary>The rendering camera when it is a separate object chasing <see cref="TPSCamera"/>; none: it is <see cref="TPSCamera"/>.</summary>
    public Transform? TPSSmoothCamera;

    public float TPSSmoothCameraAmount = 7f;

    /// <summary>The kill-cam rig, when the scene has one.</summary>
    public Transform? KillCam;

    public Transform? KillCamCamera;

    /// <summary>What the kill cam looks at: the killer (set by the player).</summary>
    public Transform? KillCamTarget;

    /// <summary>x: sideways offset along the kill cam's right axis, y: height above the dead player.</summary>
    public Vector3 KillCamOffset = new(0f, 1.5f, 0f);

    /// <summary>Added to the killer's position as the point looked at.</summary>
    public Vector3 KillCamTargetOffset = new(0f, 1f, 0f);

    public float TPSKillCamDistance = 3.13f;

    /// <summary>When true the rendering camera copies <see cref="TPSCamera"/> exactly after every frame.</summary>
    public bool DisableSmooth;

    /// <summary>x: pitch in degrees (clamped), y: yaw in degrees (unbounded), z: 0.</summary>
    private Vector3 cameraRotation;

    private float tpsCameraDist;

    private float tpsKillCamDist;

    private GameObject? mapCamera;

    private Transform[] waters = Array.Empty<Transform>();

    /// <summary>The current (smoothed) distance of the camera behind the pivot.</summary>
    public float cameraDistance => tpsCameraDist;

    /// <summary>The share of the camera's radius the second cast has, from a start too close to a wall for the first.</summary>
    public const float ThinProbe = 0.25f;

    public static TPSCameraController? GetInstance() => instance;

    public static TPSCameraController? GetCameraController() => instance ? instance : FindObjectOfType<TPSCameraController>();

    protected override void Awake()
    {
        instance = this;
        // The panel is up exactly where it belongs: on a touch device, or on a desktop that asked for it.
        if (mobilePanel)
        {
            mobilePanel!.SetActive(UIMobilePanel.IsShownHere);
        }
        if (!TPSCamera)
        {
            TPSCamera = Statics.FindChild(transform, SceneNames.MatchCamera) is { } child && child != transform ? child : null;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Start()
    {
        if (KillCam)
        {
            KillCam!.SetParent(null, true);
        }
        if (TPSSmoothCamera)
        {
            TPSSmoothCamera!.SetParent(null, true);
        }
        mapCamera = GameObject.FindWithTag(SpawnLayout.MapCameraTag);
        if (mapCamera?.GetComponent<AudioListener>() is { } listener)
        {
            listener.enabled = false;
        }
        waters = GameObject.FindGameObjectsWithTag(SceneNames.WaterTag).Select(w => w.transform).ToArray();
        Restart(0f);
    }

    public Vector3 GetCameraRotation() => cameraRotation;

    public void SetTarget(Transform? target) => Target = target;

    /// <summary>The camera the shots are aimed from.</summary>
    public Transform? GetCamera() => TPSCamera;

    public Transform? GetSmoothCamera() =>
        TPSSmoothCamera ? TPSSmoothCamera : TPSCamera ? TPSCamera : GetComponentInChildren<Camera>(true)?.transform;

    public Transform? GetVisibileCamera() =>
        KillCam && KillCam!.gameObject.activeInHierarchy && KillCamCamera ? KillCamCamera : GetSmoothCamera();

    /// <summary>Resets the view to the default pitch and <paramref name="rotY"/> degrees of yaw, which becomes the default yaw.</summary>
    public virtual void Restart(float rotY)
    {
        cameraRotation = new Vector3(CameraRotationDefault.X, rotY, 0f);
        CameraRotationDefault = new Vector2(CameraRotationDefault.X, rotY);
        tpsCameraDist = TPSCameraDistance;
        tpsKillCamDist = TPSKillCamDistance;
        InputRightJoystickAxis = Vector2.Zero;
        transform.rotation = MathUtil.FromEuler(cameraRotation);
        Follow();
        PlaceCamera();
        if (TPSSmoothCamera && TPSCamera)
        {
            TPSSmoothCamera!.SetPositionAndRotation(TPSCamera!.position, TPSCamera.rotation);
        }
    }

    /// <summary>With a kill cam: it shows exactly while <paramref name="show"/> and the rendering camera the other times.</summary>
    public void ShowKillCam(bool show)
    {
        if (!KillCam)
        {
            return;
        }
        if (KillCam!.gameObject.activeSelf != show)
        {
            KillCam.gameObject.SetActive(show);
        }
        if (GetSmoothCamera() is { } view && view.gameObject.activeSelf == show)
        {
            view.gameObject.SetActive(!show);
        }
    }

    protected override void FixedUpdate()
    {
        var input = InputManager.GetInstance();
        var enabled = input is null || input.enableInput;
        if (!enabled)
        {
            cameraRotation = new Vector3(CameraRotationDefault.X, CameraRotationDefault.Y, 0f);
        }
        // The mouse works a dialog open over the match, not the view.
        UpdateRotation(input, enabled && !OpenDialogs.any);
        var pivot = transform.position + new Vector3(0f, TPSCameraHeight, 0f);
        // In at once, never through a wall for a step; back out smoothly.
        var clear = ClearDistance(pivot, Back(transform), TPSCameraDistance);
        tpsCameraDist = clear < tpsCameraDist ? clear : Approach(tpsCameraDist, clear);
        PlaceCamera();
        SmoothRenderingCamera();
        UpdateKillCam();
    }

    /// <summary>How far the camera may go from <paramref name="origin"/> along <paramref name="direction"/>: the wanted distance, or less (at least 0.1) when the sphere cast hits.</summary>
    public float ClearDistance(Vector3 origin, Vector3 direction, float wanted)
    {
        if (direction == Vector3.Zero)
        {
            return wanted;
        }
        if (!Physics.SphereCast(origin, TPSCameraRadius, direction, out var hit, wanted, CollisionLayer, QueryTriggerInteraction.Ignore))
        {
            return wanted;
        }
        var distance = hit.distance;
        if (distance <= 0f)
        {
            // A wall within the radius of the start stops the sphere whichever way it goes: a thin one tells whether
            // the way is shut (a wall behind) or open (a wall beside, or one the camera turns away from).
            distance = Physics.SphereCast(origin, TPSCameraRadius * ThinProbe, direction, out var thin, wanted, CollisionLayer, QueryTriggerInteraction.Ignore)
                ? thin.distance
                : wanted;
        }
        return MathF.Max(MathF.Min(wanted, distance), MinDistance);
    }

    private float Approach(float current, float wanted) =>
        current + (wanted - current) * Math.Clamp(Time.deltaTime * TPSCameraSmooth, 0f, 1f);

    private static Vector3 Back(Transform t)
    {
        var back = -t.forward;
        return back.Length() <= 0.00001f ? Vector3.Zero : back;
    }

    private void UpdateKillCam()
    {
        if (!KillCam || !KillCamTarget || !KillCam!.gameObject.activeInHierarchy)
        {
            return;
        }
        KillCam.LookAt(KillCamTarget!.position + KillCamTargetOffset);
        var origin = KillCamOrigin();
        var direction = Back(KillCam);
        tpsKillCamDist = Approach(tpsKillCamDist, ClearDistance(origin, direction, TPSKillCamDistance));
        if (!KillCamCamera)
        {
            return;
        }
        var position = origin + direction * tpsKillCamDist;
        foreach (var water in waters)
        {
            if (water && water.position.Y + WaterClearance > position.Y)
            {
                position.Y = water.position.Y + WaterClearance;
            }
        }
        KillCamCamera!.position = position;
    }

    private Vector3 KillCamOrigin() =>
        (Target ? Target!.position : transform.position) + new Vector3(0f, KillCamOffset.Y, 0f) + KillCam!.right * KillCamOffset.X;

    private void UpdateRotation(InputManager? input, bool enabled)
    {
        if (TPSCamera)
        {
            TPSCamera!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, CameraRotationOffset.X * MathUtil.Deg2Rad);
            TPSCamera.Rotate(Vector3.UnitY, CameraRotationOffset.Y, false);
        }
        var raw = Vector2.Zero;
        var smooth = RightJoystickSmooth;
        if (enabled)
        {
            raw.X = KeyBindings.GetAxis("Mouse X") * RightJoystickSensibility;
            raw.Y = KeyBindings.GetAxis("Mouse Y") * RightJoystickSensibility * (RightJoystickInverseY ? 1f : -1f);
        }
        if (mobilePanel && mobilePanel!.activeInHierarchy)
        {
            // A finger's movement since the last frame turns the view, on a right stick first, else a touch area.
            raw = Vector2.Zero;
            smooth = RightJoystickTouchSmooth;
            Vector2? moved = VariableJoystick.GetActifJoystick(RightJoysticks) is { } stick ? stick.TouchDist
                : UITouchEvents.GetActifTouch(RightTouchAreas) is { } area ? area.TouchDist : null;
            if (enabled && moved is { } dist)
            {
                raw.X = dist.X * RightJoystickTouchSensibility.X;
                raw.Y = dist.Y * RightJoystickTouchSensibility.Y * (RightJoystickInverseY ? 1f : -1f);
            }
        }
        var dt = Time.deltaTime;
        InputRightJoystickAxis = Vector2.Lerp(InputRightJoystickAxis, raw * (dt * 50f), Math.Clamp(smooth * dt, 0f, 1f));
        var m = RightJoystickMultiplier * (input ? input!.sensibilityMultiply : 1f);
        cameraRotation.Y += m * InputRightJoystickAxis.X;
        cameraRotation.X = Math.Clamp(cameraRotation.X + m * InputRightJoystickAxis.Y, CameraRotationRangeY.X, CameraRotationRangeY.Y);
        transform.rotation = MathUtil.FromEuler(cameraRotation.X, cameraRotation.Y, 0f);
    }

    /// <summary>The pivot above the rig, and <see cref="TPSCamera"/> straight behind it.</summary>
    private void PlaceCamera()
    {
        if (!TPSCamera)
        {
            return;
        }
        var pivot = transform.position + new Vector3(0f, TPSCameraHeight, 0f);
        TPSCamera!.position = pivot + Back(transform) * tpsCameraDist;
    }

    private void SmoothRenderingCamera()
    {
        if (!TPSSmoothCamera || !TPSCamera)
        {
            return;
        }
        var a = Math.Clamp(TPSSmoothCameraAmount * Time.deltaTime, 0f, 1f);
        TPSSmoothCamera!.position = KeptClear(Vector3.Lerp(TPSSmoothCamera.position, TPSCamera!.position, a));
        TPSSmoothCamera.rotation = Quaternion.Slerp(TPSSmoothCamera.rotation, TPSCamera.rotation, a);
        // The overview camera, while it is on, is the one drawn.
        if (mapCamera && TPSSmoothCamera.GetComponent<Camera>() is { } view)
        {
            view.enabled = !mapCamera!.activeInHierarchy;
        }
    }

    /// <summary>The view chasing the camera lags behind it: where a wall stands between the pivot and the view, the view comes in to the wall.</summary>
    private Vector3 KeptClear(Vector3 view)
    {
        var pivot = transform.position + new Vector3(0f, TPSCameraHeight, 0f);
        var offset = view - pivot;
        var length = offset.Length();
        if (length <= 0.00001f)
        {
            return view;
        }
        var direction = offset / length;
        var clear = ClearDistance(pivot, direction, length);
        return clear < length ? pivot + direction * clear : view;
    }

    protected override void LateUpdate() => Follow();

    /// <summary>The rig above the target, moved sideways along its right axis by the shoulder offset.</summary>
    private void Follow()
    {
        if (!Target)
        {
            return;
        }
        var head = Target!.position + new Vector3(0f, CameraPositionOffset.Y, 0f);
        var side = CameraPositionOffset.X;
        if (side != 0f)
        {
            // The shoulder offset stops at a wall beside the player: a pivot inside the wall would see from inside it.
            var sideways = transform.right * MathF.Sign(side);
            side = MathF.Sign(side) * MathF.Min(MathF.Abs(side), ClearDistance(head, sideways, MathF.Abs(side)));
        }
        transform.position = head + transform.right * side;
        if (KillCam)
        {
            KillCam!.position = KillCamOrigin();
        }
        if (DisableSmooth && TPSSmoothCamera && TPSCamera)
        {
            TPSSmoothCamera!.SetPositionAndRotation(TPSCamera!.position, TPSCamera.rotation);
        }
    }
}

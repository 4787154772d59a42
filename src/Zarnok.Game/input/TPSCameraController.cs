using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The over-the-shoulder camera of the local player. The rig (this object) follows <see cref="Target"/> and
/// carries the view rotation, pitch and yaw, turned by the "Mouse X" and "Mouse Y" axes once per physics step;
/// <see cref="TPSCamera"/>, its child, sits <see cref="TPSCameraDistance"/> behind the rig's pivot. The player
/// turns its body to the view's yaw and aims from <see cref="TPSCamera"/>. The camera's collision with walls,
/// the touch look input and the kill cam come with the camera.
/// </summary>
public class TPSCameraController : Behaviour
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public TPSCameraController? instance;
    }

    public static TPSCameraController? instance { get => S.instance; set => S.instance = value; }

    /// <summary>The object followed: the local player, set by it every physics step.</summary>
    public Transform? Target;

    /// <summary>Smoothing rate of the look input.</summary>
    public float RightJoystickSmooth = 200f;

    /// <summary>Multiplier of the mouse and controller look axes.</summary>
    public float RightJoystickSensibility = 2f;

    public bool RightJoystickInverseY;

    /// <summary>The smoothed look input.</summary>
    public Vector2 InputRightJoystickAxis;

    /// <summary>Look-speed multiplier the in-match display rewrites (firing and aiming sensitivity).</summary>
    public float RightJoystickMultiplier = 1f;

    /// <summary>The camera the shots are aimed from, a child of the rig (found by name when not set).</summary>
    public Transform? TPSCamera;

    /// <summary>Distance of <see cref="TPSCamera"/> behind the pivot.</summary>
    public float TPSCameraDistance = 3f;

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

    /// <summary>x: pitch in degrees (clamped), y: yaw in degrees (unbounded), z: 0.</summary>
    private Vector3 cameraRotation;

    private float tpsCameraDist;

    public static TPSCameraController? GetInstance() => instance;

    public static TPSCameraController? GetCameraController() => instance ? instance : FindObjectOfType<TPSCameraController>();

    protected override void Awake()
    {
        instance = this;
        if (!TPSCamera)
        {
            TPSCamera = Statics.FindChild(transform, MatchScene.CameraName) is { } child && child != transform ? child : null;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Start() => Restart(0f);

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
        UpdateRotation(input, enabled);
        tpsCameraDist = TPSCameraDistance;
        PlaceCamera();
        SmoothRenderingCamera();
    }

    private void UpdateRotation(InputManager? input, bool enabled)
    {
        if (TPSCamera)
        {
            TPSCamera!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, CameraRotationOffset.X * MathUtil.Deg2Rad);
            TPSCamera.Rotate(Vector3.UnitY, CameraRotationOffset.Y, false);
        }
        var raw = Vector2.Zero;
        if (enabled)
        {
            raw.X = KeyBindings.GetAxis("Mouse X") * RightJoystickSensibility;
            raw.Y = KeyBindings.GetAxis("Mouse Y") * RightJoystickSensibility * (RightJoystickInverseY ? 1f : -1f);
        }
        var dt = Time.deltaTime;
        InputRightJoystickAxis = Vector2.Lerp(InputRightJoystickAxis, raw * (dt * 50f), Math.Clamp(RightJoystickSmooth * dt, 0f, 1f));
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
        var back = -transform.forward;
        if (back.Length() <= 0.00001f)
        {
            back = Vector3.Zero;
        }
        TPSCamera!.position = pivot + back * tpsCameraDist;
    }

    private void SmoothRenderingCamera()
    {
        if (!TPSSmoothCamera || !TPSCamera)
        {
            return;
        }
        var a = Math.Clamp(TPSSmoothCameraAmount * Time.deltaTime, 0f, 1f);
        TPSSmoothCamera!.position = Vector3.Lerp(TPSSmoothCamera.position, TPSCamera!.position, a);
        TPSSmoothCamera.rotation = Quaternion.Slerp(TPSSmoothCamera.rotation, TPSCamera.rotation, a);
    }

    protected override void LateUpdate() => Follow();

    /// <summary>The rig above the target, moved sideways along its right axis by the shoulder offset.</summary>
    private void Follow()
    {
        if (!Target)
        {
            return;
        }
        transform.position = Target!.position + new Vector3(0f, CameraPositionOffset.Y, 0f) + transform.right * CameraPositionOffset.X;
    }
}

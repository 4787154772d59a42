using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// The scene's third-person camera rig: it sits behind and above the player it follows, at the yaw the player
/// restarted it with. Looking around, collisions and the kill cam come with the controls.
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

    /// <summary>The object the camera follows.</summary>
    public Transform? Target;

    /// <summary>The yaw the view was last restarted with.</summary>
    public float defaultYaw;

    public float distance = 4.2f;
    public float height = 1.9f;
    public float side = 0.7f;
    public float pitch = 12f;

    /// <summary>Look-speed multiplier, rewritten every frame by the overlay (firing and aiming sensitivity).</summary>
    public float RightJoystickMultiplier = 1f;

    public static TPSCameraController? GetInstance() => instance;

    /// <summary>The object of the camera that draws the player's view (the rig's camera).</summary>
    public virtual Transform? GetSmoothCamera() => GetComponentInChildren<Camera>(true)?.transform;

    /// <summary>The camera the player sees through now; world labels face it.</summary>
    public virtual Transform? GetVisibileCamera() => GetSmoothCamera();

    public static TPSCameraController? GetCameraController() => instance ? instance : FindObjectOfType<TPSCameraController>();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Resets the view to face <paramref name="rotY"/> degrees.</summary>
    public virtual void Restart(float rotY)
    {
        defaultYaw = rotY;
        Follow();
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (!Target)
        {
            return;
        }
        var rotation = MathUtil.FromEuler(pitch, defaultYaw, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        transform.position = Target!.position + new Vector3(0f, height, 0f) - forward * distance + right * side;
        transform.rotation = rotation;
    }
}

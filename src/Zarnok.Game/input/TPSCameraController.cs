using Zarnok.Engine;

namespace Zarnok;

/// <summary>The scene's third-person camera rig. The player restarts it on each spawn; the rig itself comes with the controls.</summary>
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

    public static TPSCameraController? GetInstance() => instance;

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
    public virtual void Restart(float rotY) => defaultYaw = rotY;
}

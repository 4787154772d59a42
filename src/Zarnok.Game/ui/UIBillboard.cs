using System.Numerics;
using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// Keeps a label (a player's name plate) parallel to the visible camera's view plane rather than pointing at the
/// camera and, with <see cref="scaleWithDistance"/>, scales it with the distance so it keeps its size on screen:
/// at 50 units with a multiplier of 1 the scale is 0.5.
/// </summary>
public class UIBillboard : Behaviour
{
    public bool scaleWithDistance;
    public float scaleMultiplier = 1f;

    private Transform? cam;
    private Transform? myTransform;
    private float size;
    private TPSCameraController? cameraController;

    /// <summary>The distance to the camera last measured.</summary>
    public float distance => size;

    protected override void Awake()
    {
        myTransform = transform;
        cameraController = TPSCameraController.GetCameraController();
    }

    protected override void Update()
    {
        if (!cameraController)
        {
            cameraController = TPSCameraController.GetCameraController();
        }
        cam = cameraController ? cameraController!.GetVisibileCamera() : null;
        if (!cam || myTransform is null)
        {
            return;
        }
        Face(myTransform, cam!);
        if (scaleWithDistance)
        {
            size = Vector3.Distance(cam!.position, myTransform.position);
            var s = size * scaleMultiplier / 100f;
            myTransform.localScale = new Vector3(s, s, s);
        }
    }

    /// <summary>Turns <paramref name="label"/> to look along the camera's forward direction, the camera's up as up.</summary>
    public static void Face(Transform label, Transform camera) =>
        label.rotation = MathUtil.LookRotation(camera.forward, camera.up);
}

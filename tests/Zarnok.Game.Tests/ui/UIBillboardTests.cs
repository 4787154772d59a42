/*
 * Checks how a label in the world turns with the camera and sizes itself by distance. A camera on
 * a turned and tilted rig looks past a label placed off its axis, and after one frame the label
 * must share the camera's forward and up directions.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Tests;

public sealed class UIBillboardTests : PersistenceTest
{
    /// <summary>
    /// The expected scale is distance times multiplier over 100: 50 * 2 / 100 = 1. The last row
    /// repeats the first with scaling off and stays at 1.
    /// </summary>
    public static TheoryData<float, float, bool, float> Distances() => new()
    {
        { 50f, 1f, true, 0.5f },
        { 100f, 1f, true, 1f },
        { 50f, 2f, true, 1f },
        { 50f, 1f, false, 1f },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void A_label_faces_along_the_view_and_scales_with_its_distance_when_asked(float distance, float multiplier, bool scale, float expected)
    {
        var rig = new GameObject("Rig");
        rig.AddComponent<TPSCameraController>();
        var cam = new GameObject("Camera");
        cam.transform.SetParent(rig.transform, false);
        cam.AddComponent<Camera>();
        rig.transform.position = new Vector3(3f, 2f, -4f);
        rig.transform.rotation = MathUtil.FromEuler(20f, 35f, 0f);
        // The factors 0.8 and 0.6 form a unit vector (0.64 + 0.36 = 1), so the label is exactly
        // the given distance from the camera.
        var label = new GameObject("Label");
        // Off the view axis, at the distance: the label turns with the view plane, not towards the camera.
        label.transform.position = cam.transform.position + (cam.transform.forward * 0.8f + cam.transform.right * 0.6f) * distance;
        var billboard = label.AddComponent<UIBillboard>();
        billboard.scaleWithDistance = scale;
        billboard.scaleMultiplier = multiplier;
        Frames(1);
        Assert.Equal(expected, label.transform.localScale.X, 4);
        Assert.Equal(expected, label.transform.localScale.Z, 4);
        // Forward alone would leave the roll around the view axis open, so up is compared as well.
        Assert.True(Vector3.Distance(cam.transform.forward, label.transform.forward) < 1e-4f);
        Assert.True(Vector3.Distance(cam.transform.up, label.transform.up) < 1e-4f);
    }
}

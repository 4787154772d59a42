using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Game.Tests.input;

/// <summary>The camera turned by fingers while the control panel is up: the right stick or the look pad, per frame of finger movement.</summary>
public class TouchLookTests : TouchTest
{
    private readonly TPSCameraController controller;
    private readonly UITouchEvents pad;
    private readonly VariableJoystick stick;

    private static readonly Vector2 PadAt = new(1000f, 400f);

    public TouchLookTests()
    {
        UIMobilePanel.shownOnDesktop = true;
        new GameObject("InputManager").AddComponent<InputManager>();
        canvas.gameObject.SetActive(false); // the camera shows it: the option says so
        pad = Area("LookPad", new Vector2(640f, 0f), new Vector2(640f, 720f));
        stick = Stick("LookStick");
        // What a scene builder does: the fields are set before the controller wakes.
        var rig = new GameObject("Rig");
        rig.SetActive(false);
        var camera = new GameObject(MatchScene.CameraName);
        camera.transform.SetParent(rig.transform, false);
        camera.AddComponent<Camera>();
        controller = rig.AddComponent<TPSCameraController>();
        controller.CameraRotationDefault = Vector2.Zero;
        controller.RightTouchAreas = new UITouchEvents?[] { pad };
        controller.RightJoysticks = new VariableJoystick?[] { stick };
        controller.mobilePanel = canvas.gameObject;
        rig.SetActive(true);
        Frame();
    }

    private float Yaw => controller.GetCameraRotation().Y;

    private float Pitch => controller.GetCameraRotation().X;

    public static TheoryData<string, float, float, bool, float, float> Looks() => new()
    {
        // finger on, movement per frame (px), inverted, then turn per physics step: yaw, pitch (degrees)
        { "pad", 20f, 0f, false, 3f, 0f },          // 20 px × 0.15
        { "pad", 0f, 10f, false, 0f, -1.5f },       // the finger going up looks up
        { "pad", 0f, 10f, true, 0f, 1.5f },
        { "stick", -10f, 0f, false, -1.5f, 0f },    // the stick is a pad too: its pull does not count
        { "both", 20f, 0f, false, 3f, 0f },         // the stick is asked first
        { "mouse", 50f, 50f, false, 0f, 0f },       // the mouse axes are not asked while the panel is up
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_fingers_movement_turns_the_view_at_the_touch_sensitivity(string on, float dx, float dy, bool inverse, float yawStep, float pitchStep)
    {
        Assert.True(canvas.gameObject.activeSelf);
        controller.RightJoystickInverseY = inverse;
        var stickAt = StickCenter + new Vector2(30f, 0f);
        var padAt = PadAt;
        Frame(() =>
        {
            if (on is "pad" or "both")
            {
                Input.SetTouch(0, padAt, TouchPhase.Began);
            }
            if (on is "stick" or "both")
            {
                Input.SetTouch(1, stickAt, TouchPhase.Began);
            }
        });
        var step = new Vector2(dx, dy);
        float yaw = 0f, pitch = 0f;
        for (var i = 0; i < 20; i++)
        {
            yaw = Yaw;
            pitch = Pitch;
            padAt += on == "both" ? -step : step;
            stickAt += step;
            Frame(() =>
            {
                if (on == "mouse")
                {
                    Input.AddMouseDelta(step);
                }
                if (on is "pad" or "both")
                {
                    Input.SetTouch(0, padAt, TouchPhase.Moved);
                }
                if (on is "stick" or "both")
                {
                    Input.SetTouch(1, stickAt, TouchPhase.Moved);
                }
            });
        }
        Assert.Equal(yawStep, Yaw - yaw, 2);
        Assert.Equal(pitchStep, Pitch - pitch, 2);
    }

    [Fact]
    public void With_no_finger_left_the_view_slows_down_at_the_touch_smoothing_rate_and_yaw_is_not_wrapped()
    {
        controller.RightJoystickMultiplier = 5f; // 15 degrees a step
        var at = new Vector2(660f, 400f);
        Press(0, at);
        for (var i = 0; i < 30; i++)
        {
            at.X += 20f;
            var to = at;
            Frame(() => Input.SetTouch(0, to, TouchPhase.Moved));
        }
        Assert.True(Yaw > 360f, $"yaw {Yaw} keeps growing past a turn");
        Lift(0, at);
        var steps = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            var before = Yaw;
            Frame();
            steps.Add(Yaw - before);
        }
        // 0.4 of the smoothed input is left after each step (30 × 0.02 of the way to zero).
        Assert.Equal(15f * 0.4f, steps[0], 2);
        Assert.Equal(steps[0] * 0.4f, steps[1], 2);
        Assert.Equal(steps[1] * 0.4f, steps[2], 2);
    }
}

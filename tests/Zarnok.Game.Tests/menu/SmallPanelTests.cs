/*
 * Tests three small components without opening the menu: a toggle that hides objects by platform,
 * a background sized to the camera's view, and a spinner. Each test builds only the objects it
 * needs in code. The toggle is tested both through its decision method, with a given platform, and
 * through its real creation, with the application's device settings changed. The background and
 * the spinner are judged by their transforms after a set number of frames.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Tests.menu;

public class SmallPanelTests : Zarnok.Engine.Tests.EngineTest
{
    public static TheoryData<string, PlatformInfo, bool> Platforms => new()
    {
        // the one switch turned off, the platform, hidden
        { nameof(PlatformToggle.Android), new PlatformInfo(mobile: true, android: true), true },
        { nameof(PlatformToggle.Android), new PlatformInfo(mobile: true, iPhone: true), false },
        { nameof(PlatformToggle.Mobile), new PlatformInfo(mobile: true, iPhone: true), true },
        { nameof(PlatformToggle.Linux), new PlatformInfo(linux: true), true },
        { nameof(PlatformToggle.Linux), new PlatformInfo(windows: true), false },
        { nameof(PlatformToggle.Steam), new PlatformInfo(windows: true), false },
        { nameof(PlatformToggle.Editor), new PlatformInfo(editor: true, mac: true), true },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void An_object_is_hidden_only_on_a_platform_it_is_switched_off_for(string off, PlatformInfo platform, bool hidden)
    {
        var toggle = new GameObject("Toggle").AddComponent<PlatformToggle>();
        // The switch is a public field found by name, so one row can turn off any of them while
        // the rest keep their defaults.
        typeof(PlatformToggle).GetField(off)!.SetValue(toggle, false);
        Assert.Equal(hidden, toggle.HiddenOn(platform));
    }

    public static TheoryData<DeviceType, bool, string, bool> Devices => new()
    {
        // the device, a development run, the one switch turned off, hidden at creation
        { DeviceType.Handheld, false, nameof(PlatformToggle.Mobile), true },
        { DeviceType.Desktop, false, nameof(PlatformToggle.Mobile), false },
        { DeviceType.Console, false, nameof(PlatformToggle.Console), true },
        { DeviceType.Handheld, false, nameof(PlatformToggle.Console), false },
        { DeviceType.Desktop, true, nameof(PlatformToggle.Editor), true },
        { DeviceType.Desktop, false, nameof(PlatformToggle.Editor), false },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void At_creation_an_object_is_hidden_on_the_kind_of_device_the_platform_says_it_is(DeviceType device, bool development, string off, bool hidden)
    {
        // These settings are static, so they are saved here and put back in the finally block even
        // when the assert fails.
        var (wasDevice, wasDevelopment) = (Application.deviceType, Application.isDevelopmentBuild);
        try
        {
            Application.deviceType = device;
            Application.isDevelopmentBuild = development;
            var go = new GameObject("Toggle");
            // The object is inactive while the component is added and its switch set. Activating
            // it then runs the creation code with the switch already off; on an active object that
            // code would run too early.
            go.SetActive(false);
            var toggle = go.AddComponent<PlatformToggle>();
            typeof(PlatformToggle).GetField(off)!.SetValue(toggle, false);
            go.SetActive(true);
            Assert.Equal(hidden, !go.activeSelf);
        }
        finally
        {
            (Application.deviceType, Application.isDevelopmentBuild) = (wasDevice, wasDevelopment);
        }
    }

    [Fact]
    public void The_background_covers_the_main_cameras_view_at_its_distance()
    {
        var camera = new GameObject("Camera") { tag = Tags.MainCamera }.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.aspect = 2f;
        var plane = new GameObject("Background");
        plane.transform.position = new Vector3(0f, 0f, 10f);
        plane.AddComponent<UIBackgroud>().cam = camera;

        Frames(1);

        // The view's height at distance d is 2 * tan(fov / 2) * d. With 60 degrees and a distance
        // of 10 that is about 11.55, and the aspect of 2 makes the width about 23.09.
        var h = 2f * MathF.Tan(30f * MathF.PI / 180f) * 10f;
        Assert.Equal(h, plane.transform.localScale.Y, 3);
        Assert.Equal(2f * h, plane.transform.localScale.X, 3);
    }

    [Fact]
    public void A_spinning_object_turns_by_its_speed_times_the_frame_time()
    {
        var spinner = new GameObject("Spinner").AddComponent<Turning>();
        spinner.speed = new Vector3(0f, 90f, 0f);
        // Ten frames of 0.1 s at 90 degrees a second make a quarter turn, which carries the
        // forward axis from Z onto X. The absolute value accepts a turn in either direction.
        Frames(10, 0.1f);
        var forward = Vector3.Transform(Vector3.UnitZ, spinner.transform.rotation);
        Assert.Equal(1f, MathF.Abs(forward.X), 3);
    }
}

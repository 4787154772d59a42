using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Tests;

/// <summary>The over-the-shoulder camera against walls behind the player, and the kill cam against water.</summary>
public sealed class CameraCollisionTests : PersistenceTest
{
    private TPSCameraController MakeRig(out Transform camera)
    {
        var rig = new GameObject("Rig");
        var controller = rig.AddComponent<TPSCameraController>();
        camera = new GameObject(MatchScene.CameraName).transform;
        camera.SetParent(rig.transform, false);
        camera.gameObject.AddComponent<Camera>();
        controller.TPSCamera = camera;
        controller.CameraRotationDefault = Vector2.Zero;
        controller.TPSCameraHeight = 0f;
        return controller;
    }

    /// <summary>A wall across the view's back direction whose near face is <paramref name="gap"/> behind the pivot (at the origin, looking along +z).</summary>
    private static GameObject Wall(float gap)
    {
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 10f, 1f);
        wall.transform.position = new Vector3(0f, 0f, -(gap + 0.5f));
        Physics.SyncTransforms(); // where it stands from the next cast on, not where it was made
        return wall;
    }

    public static TheoryData<float?, float> Walls() => new()
    {
        { null, 3f },     // nothing behind: the wanted distance
        { 1f, 0.4f },     // the sphere (radius 0.6) touches the wall 0.4 out
        { 0f, 0.1f },     // a wall at the pivot: the closest it comes, never 0
        { 5f, 3f },       // beyond the wanted distance
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void A_wall_behind_pulls_the_camera_in_to_where_the_sphere_meets_it(float? gap, float expected)
    {
        var controller = MakeRig(out var camera);
        if (gap is { } g)
        {
            Wall(g);
        }
        for (var i = 0; i < 120; i++)
        {
            Frames(1, 0.02f);
        }
        Assert.Equal(expected, controller.cameraDistance, 2);
        Assert.Equal(-expected, camera.position.Z, 2);
    }

    public static TheoryData<float, float> SideWalls() => new()
    {
        // gap between the pivot and a wall beside it (parallel to the view), the camera's distance
        { 0.3f, 3f },   // within the sphere's radius, but not in the way: the camera keeps its distance
        { 1f, 3f },
    };

    [Theory]
    [MemberData(nameof(SideWalls))]
    public void A_wall_beside_the_pivot_and_not_behind_it_leaves_the_camera_its_distance(float gap, float expected)
    {
        var controller = MakeRig(out var camera);
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>().size = new Vector3(1f, 10f, 20f);
        wall.transform.position = new Vector3(gap + 0.5f, 0f, 0f);
        Physics.SyncTransforms();
        for (var i = 0; i < 120; i++)
        {
            Frames(1, 0.02f);
        }
        Assert.Equal(expected, controller.cameraDistance, 2);
        Assert.Equal(-expected, camera.position.Z, 2);
    }

    [Fact]
    public void A_wall_pulls_the_camera_in_at_once_and_it_goes_back_out_smoothly_when_the_wall_is_gone()
    {
        var controller = MakeRig(out _);
        Frames(1, 0.02f);
        var wall = Wall(1f);
        Frames(1, 0.02f);
        // Never through the wall, not even for a step: in at once.
        Assert.Equal(0.4f, controller.cameraDistance, 2);
        EngineObject.Destroy(wall);
        Frames(2, 0.02f); // gone at the end of the first frame; the second steps out a fifth of the way (rate 10)
        Assert.InRange(controller.cameraDistance, 0.9f, 1.0f);
        for (var i = 0; i < 200; i++)
        {
            Frames(1, 0.02f);
        }
        Assert.Equal(3f, controller.cameraDistance, 2);
    }

    /// <summary>The rig of a match: a target followed with the shoulder offset, and the rendering camera chasing the collision-tested one.</summary>
    private TPSCameraController FollowingRig(out Transform target, out Transform view)
    {
        var controller = MakeRig(out _);
        target = new GameObject("Player").transform;
        controller.SetTarget(target);
        controller.CameraPositionOffset = new Vector2(0.7f, 1f);
        view = new GameObject("SmoothCamera").transform;
        view.gameObject.AddComponent<Camera>();
        controller.TPSSmoothCamera = view;
        return controller;
    }

    [Fact]
    public void Turning_round_to_a_wall_keeps_the_camera_and_the_view_out_of_it_at_every_step()
    {
        // With input off the view is held at the default rotation: turning that turns the view.
        new GameObject("InputManager").AddComponent<InputManager>().enableInput = false;
        var controller = FollowingRig(out _, out var view);
        // A wall whose face is 1.5 behind the player once it looks along +z; at first it looks along -z, at the wall.
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 10f, 1f);
        wall.transform.position = new Vector3(0f, 0f, -2f);
        Frames(1, 0.02f); // the controller's start looks along +z
        controller.Restart(180f);
        for (var i = 0; i < 60; i++)
        {
            Frames(1, 0.02f);
        }
        Assert.Equal(3f, controller.cameraDistance, 2);
        // Half a turn in a few steps, as a flick of the mouse does: at no step is the camera or the view past the wall's face.
        for (var i = 1; i <= 10; i++)
        {
            controller.CameraRotationDefault = new Vector2(0f, 180f - 18f * i);
            Frames(1, 0.02f);
            Assert.True(controller.GetCamera()!.position.Z > -1.5f, $"step {i}: the camera is in the wall at z {controller.GetCamera()!.position.Z:0.00}");
            Assert.True(view.position.Z > -1.5f, $"step {i}: the view is in the wall at z {view.position.Z:0.00}");
        }
    }

    [Fact]
    public void A_wall_at_the_players_shoulder_keeps_the_rig_and_the_camera_on_the_players_side()
    {
        var controller = FollowingRig(out var target, out var view);
        // The right side of the player 0.3 from a wall: the shoulder offset of 0.7 would put the rig inside it.
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>().size = new Vector3(1f, 10f, 10f);
        wall.transform.position = new Vector3(0.8f, 0f, 0f);
        for (var i = 0; i < 120; i++)
        {
            Frames(1, 0.02f);
        }
        Assert.True(controller.transform.position.X < 0.3f, $"the rig is in the wall at x {controller.transform.position.X:0.00}");
        Assert.True(controller.GetCamera()!.position.X < 0.3f && view.position.X < 0.3f, "the camera is in the wall");
        Assert.Equal(target.position.Y + 1f, controller.transform.position.Y, 3);
    }

    [Fact]
    public void The_kill_cam_looks_at_the_killer_and_stays_above_the_water()
    {
        var controller = MakeRig(out _);
        var target = new GameObject("Dead").transform;
        controller.SetTarget(target);
        var killer = new GameObject("Killer").transform;
        killer.position = new Vector3(0f, 8f, 10f);
        var killCam = new GameObject("KillCam").transform;
        var killCamera = new GameObject("KillCamCamera").transform;
        killCamera.SetParent(killCam, false);
        (controller.KillCam, controller.KillCamCamera, controller.KillCamTarget) = (killCam, killCamera, killer);
        controller.KillCamOffset = Vector3.Zero;
        controller.KillCamTargetOffset = Vector3.Zero;
        var water = new GameObject("Lake") { tag = MapBuilder.WaterTag };
        water.transform.position = new Vector3(50f, 1f, 50f);
        Frames(1, 0.02f);
        controller.ShowKillCam(true);
        for (var i = 0; i < 60; i++)
        {
            Frames(1, 0.02f);
        }
        Assert.True(Vector3.Dot(killCam.forward, Vector3.Normalize(killer.position - killCam.position)) > 0.999f);
        // Looking up at the killer puts the camera low behind the body; the lake's surface (wherever it lies) is a floor at 1.5.
        Assert.Equal(1.5f, killCamera.position.Y, 3);
        Assert.True(killCamera.position.Z < 0f);
    }
}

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

    [Fact]
    public void The_distance_follows_the_wall_smoothly_and_comes_back_when_it_is_gone()
    {
        var controller = MakeRig(out _);
        Frames(1, 0.02f);
        var wall = Wall(1f);
        Frames(1, 0.02f);
        // One step at rate 10 and 0.02 s moves a fifth of the way.
        Assert.InRange(controller.cameraDistance, 2.4f, 2.6f);
        for (var i = 0; i < 120; i++)
        {
            Frames(1, 0.02f);
        }
        Assert.Equal(0.4f, controller.cameraDistance, 2);
        EngineObject.Destroy(wall);
        Frames(1, 0.02f);
        Assert.InRange(controller.cameraDistance, 0.4f, 1.2f);
        for (var i = 0; i < 200; i++)
        {
            Frames(1, 0.02f);
        }
        Assert.Equal(3f, controller.cameraDistance, 2);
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

using System.Numerics;
using Zarnok.Engine;
using Zarnok.Game.Tests.Content;
using Zarnok.Tests;

namespace Zarnok.Game.Tests.match;

/// <summary>What the player sees from the team's base: the flag behind the main spawn stays behind the camera.</summary>
public sealed class SpawnViewTests : MatchTest
{
    public static TheoryData<string> Maps() => new(ContentFixtures.Shipped.maps.Select(m => m.name));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Theory]
    [MemberData(nameof(Maps))]
    public void With_the_base_flag_straight_behind_the_player_the_camera_stops_in_front_of_its_pole(string map)
    {
        StartMatch(dummies: 0, map: map);
        UntilPlaying();
        var controller = TPSCameraController.GetInstance()!;
        var pole = GameObject.Find("Flag_" + me.GetTeam().name)!.transform.Find("Pole")!;
        // The player where the camera looks at its back along the spawn's direction and the pole is right behind the rig.
        var facing = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0f, controller.GetCameraRotation().Y, 0f));
        var right = Vector3.Transform(Vector3.UnitX, MathUtil.FromEuler(0f, controller.GetCameraRotation().Y, 0f));
        var at = new Vector3(pole.position.X, me.transform.position.Y, pole.position.Z) + facing * 2.6f - right * controller.CameraPositionOffset.X;
        me.transform.position = at;
        if (me.rb)
        {
            me.rb!.velocity = Vector3.Zero;
        }
        Physics.SyncTransforms();
        Seconds(2f);

        var rig = Flat(controller.transform.position);
        var camera = Flat(controller.GetVisibileCamera()!.position);
        var toPole = Vector2.Distance(rig, Flat(pole.position));
        Assert.True(toPole < controller.TPSCameraDistance, $"the pole is {toPole:0.00} behind the rig, not in the camera's way");
        Assert.True(Vector2.Distance(rig, camera) < toPole - 0.3f,
            $"the camera is {Vector2.Distance(rig, camera):0.00} behind the rig, the pole {toPole:0.00}: it looks through the pole");
    }
}

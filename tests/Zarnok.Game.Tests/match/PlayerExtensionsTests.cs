/*
 * Checks two helpers inside a running match: the static accessors that reach a player through its
 * network view, and the pool manager's way with a networked template when pooling is switched off.
 * Results are read back from the player itself or from the count of Network.allViews.
 */
using Zarnok.Engine;
using Zarnok.Net;
using Zarnok.Tests;

namespace Zarnok.Game.Tests.match;

public class PlayerExtensionsTests : MatchTest
{
    [Fact]
    public void The_accessors_read_and_write_the_player_behind_a_view_without_bounds()
    {
        StartMatch();
        var view = me.GetView()!;
        Assert.Equal(me.myName, PlayerExtensions.GetName(view));
        PlayerExtensions.SetTeam(view, 1);
        Assert.Equal(1, me.teamIndex);
        PlayerExtensions.SetAmmo(view, 1);
        // 1 minus 2 gives -1: the decrease does not stop at zero, and the returned number is the
        // one now stored.
        Assert.Equal(-1, PlayerExtensions.DecreaseAmmo(view, 2));
        Assert.Equal(-1, me.ammo);
        PlayerExtensions.SetShield(view, 2);
        Assert.Equal(-3, PlayerExtensions.DecreaseShield(view, 5));
        PlayerExtensions.SetHealth(view, 7);
        Assert.Equal(7, PlayerExtensions.GetHealth(view));
        PlayerExtensions.Clear(view);
        Assert.Equal((0, 0), (me.health, me.shield));
    }

    [Fact]
    public void A_networked_template_taken_without_a_pool_is_created_through_the_room_and_destroyed_through_it()
    {
        StartMatch(dummies: 0);
        var template = Resources.Load("Player")!;
        var before = Network.allViews.Count;
        var go = PoolManager.Spawn(template, me.transform.position + new System.Numerics.Vector3(3f, 0f, 0f), System.Numerics.Quaternion.Identity, usePool: false);
        Assert.NotNull(go);
        Assert.True(go!.GetComponent<NetworkView>()!.viewID > 0);
        Assert.Equal(before + 1, Network.allViews.Count);
        PoolManager.Despawn(go, usePool: false);
        // Time moves on once before counting, so the destruction has gone through.
        Seconds(Dt);
        Assert.Equal(before, Network.allViews.Count);
    }
}

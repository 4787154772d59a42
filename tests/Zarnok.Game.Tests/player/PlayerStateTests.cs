/*
 * Passes one character's state to another through a byte record, without a network between them,
 * and checks what the receiver accepts. OnSerializeState serves both directions: Record gives it a
 * stream over a writer, Apply a stream over a reader. The local player acts as the owner and a
 * dummy of the same match as the copy.
 */
using System.Numerics;
using LiteNetLib.Utils;
using Zarnok.Engine;
using Zarnok.Net;
using Zarnok.Net.Protocol;

namespace Zarnok.Tests;

/// <summary>A character's state record: what its owner streams each tick and what a copy makes of it.</summary>
public class PlayerStateTests : MatchTest
{
    private static byte[] Record(Player owner)
    {
        var w = new NetDataWriter();
        owner.OnSerializeState(new NetStream(w), default);
        return w.CopyData();
    }

    private static void Apply(Player copy, byte[] record) =>
        copy.OnSerializeState(new NetStream(new MessageReader(record)), default);

    public static TheoryData<int, int, int, int> States() => new()
    {
        // health sent, kills, deaths, health the copy keeps (its own maximum is 10)
        { 7, 3, 2, 7 },
        { 0, 0, 9, 0 },
        { 15, 1, 0, 10 },
        { 40000, 40000, 5, 10 },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void A_copy_takes_health_kills_deaths_and_aim_from_the_owners_record_and_keeps_health_within_its_maximum(int health, int kills, int deaths, int kept)
    {
        StartMatch(dummies: 1);
        var owner = me;
        var copy = Dummy(0);
        copy.maxHealth = 10;
        (owner.health, owner.kills, owner.deaths) = (health, kills, deaths);
        owner.upperBodyLookAt = new Vector3(1f, 2f, 3f);
        Apply(copy, Record(owner));
        Assert.Equal(kept, copy.health);
        // 40000 does not fit in 16 bits: it must arrive as 32767, not wrap round to -25536.
        Assert.Equal(Math.Clamp(kills, short.MinValue, short.MaxValue), copy.kills);
        Assert.Equal(deaths, copy.deaths);
        Assert.Equal(new Vector3(1f, 2f, 3f), copy.upperBodyLookAt);
    }

    /// <summary>
    /// 3e38 is still a finite float, so a check for NaN and infinity alone would let it through.
    /// </summary>
    public static TheoryData<int, int, float> Impossible() => new()
    {
        // health, deaths, aim point's x: one of them cannot be
        { -1, 0, 1f },
        { 5, -5, 1f },
        { 5, 0, float.NaN },
        { 5, 0, float.PositiveInfinity },
        { 5, 0, 3e38f },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public void A_record_with_a_count_below_nothing_or_an_aim_point_of_no_real_place_leaves_the_copy_as_it_was(int health, int deaths, float aimX)
    {
        StartMatch(dummies: 1);
        var copy = Dummy(0);
        // The copy starts with 2 kills while the record carries a valid 4, so a record applied
        // only in part would show.
        copy.kills = 2;
        (me.health, me.kills, me.deaths) = (health, 4, deaths);
        me.upperBodyLookAt = new Vector3(aimX, 2f, 3f);
        var aim = copy.upperBodyLookAt;
        ExpectLog("Refused a character's state");
        Apply(copy, Record(me));
        Assert.Equal((copy.maxHealth, 2, 0), (copy.health, copy.kills, copy.deaths));
        Assert.Equal(aim, copy.upperBodyLookAt);
    }

    [Fact]
    public void The_record_is_three_16_bit_numbers_then_the_aim_point()
    {
        StartMatch(dummies: 0);
        me.health = 5;
        var stream = new NetStream(new MessageReader(Record(me)));
        Assert.Equal((short)5, stream.ReceiveNext<short>());
        stream.ReceiveNext<short>();
        stream.ReceiveNext<short>();
        stream.ReceiveNext<Vector3>();
        // Reaching the end proves that nothing follows the aim point; an added field must change
        // this test too.
        Assert.True(stream.AtEnd);
    }
}

using Zarnok.Engine;
using Zarnok.Engine.Tests;
using Zarnok.Net;
using Zarnok.Net.Protocol;

namespace Zarnok.Game.Tests.match;

/// <summary>
/// The team arrays ("size", "score") are read, changed and written whole, and the server sends each write back a
/// little later: a client's writes in a row must build on one another even while only some have come back.
/// </summary>
public class TeamArrayTests : EngineTest
{
    /// <summary>Adds to a team when the room's first echo comes back, as a member's arrival handled in the same poll would.</summary>
    private sealed class AddOnFirstEcho(string key) : IRoomCallbacks
    {
        public bool done;

        public void OnRoomPropertiesUpdate(Properties changed)
        {
            if (!done && changed.ContainsKey(key))
            {
                done = true;
                Add(key, Network.room!, 0);
            }
        }
    }

    private static int[] Add(string key, Room room, int team)
    {
        if (key == RoomExtensions.size)
        {
            RoomExtensions.AddSize(room, team, 1);
        }
        else
        {
            RoomExtensions.AddScore(room, team, 1);
        }
        return Get(key, room);
    }

    private static int[] Get(string key, Room room) => key == RoomExtensions.size ? RoomExtensions.GetSize(room) : RoomExtensions.GetScore(room);

    [Theory]
    [InlineData("size")]
    [InlineData("score")]
    public void Writes_made_while_earlier_ones_are_on_their_way_all_count(string key)
    {
        Network.offlineMode = true; // the stand-in server sends every update back at the next poll, in order
        Network.Poll();
        Network.CreateRoom("arrays");
        Network.Poll();
        var room = Network.room!;
        Assert.Equal(new[] { 1, 0 }, Add(key, room, 0));
        Assert.Equal(new[] { 1, 1 }, Add(key, room, 1)); // two in one frame: the second builds on the first
        var hook = new AddOnFirstEcho(key);
        Network.AddCallbackTarget(hook);
        Network.Poll(); // the first comes back; the third write is made before the second comes back
        Network.Poll();
        Assert.True(hook.done);
        Assert.Equal(new[] { 2, 1 }, Get(key, room));
        Assert.Equal(new[] { 2, 1 }, room.customProperties[key]);
        Assert.Equal(0, room.UnconfirmedWrites(key));
    }

    private static int[] AddReturning(string key, Room room, int team, int value = 1) =>
        key == RoomExtensions.size ? RoomExtensions.AddSize(room, team, value) : RoomExtensions.AddScore(room, team, value);

    [Theory]
    [InlineData("size", "score")]
    [InlineData("score", "size")]
    public void An_addition_returns_the_array_it_stored_one_array_per_key_written_again_by_the_next(string key, string other)
    {
        Network.offlineMode = true;
        Network.Poll();
        Network.CreateRoom("arrays");
        Network.Poll();
        var room = Network.room!;
        var first = AddReturning(key, room, 1);
        Assert.Equal(new[] { 0, 1 }, first);
        AddReturning(other, room, 0, 5); // the other key's write leaves this key's array alone
        Assert.Equal(new[] { 0, 1 }, first);
        var second = AddReturning(key, room, 1);
        Assert.Same(first, second); // nothing made per write
        Assert.Equal(new[] { 0, 2 }, second);
        Network.Poll();
        Assert.Equal(second, room.customProperties[key]);
        Assert.Equal(second, Get(key, room));
        // A team that does not exist changes nothing: the array comes back as it is.
        ExpectLog("there is no team 2");
        Assert.Equal(new[] { 0, 2 }, AddReturning(key, room, 2));
        Assert.Equal(new[] { 0, 2 }, Get(key, room));
    }

    /// <summary>Keeps every team array it is told, as it came.</summary>
    private sealed class KeepArrays(string key) : IRoomCallbacks
    {
        public readonly List<int[]> told = new();

        public void OnRoomPropertiesUpdate(Properties changed)
        {
            if (changed.TryGetValue(key, out var v) && v is int[] a)
            {
                told.Add((int[])a.Clone()); // the room's own array: copied to keep this value
            }
        }
    }

    [Theory]
    [InlineData("size")]
    [InlineData("score")]
    public void Arrays_told_and_read_from_the_room_carry_each_value_and_the_room_keeps_one_array_per_key(string key)
    {
        Network.offlineMode = true;
        Network.Poll();
        Network.CreateRoom("arrays");
        Network.Poll();
        var room = Network.room!;
        var keep = new KeepArrays(key);
        Network.AddCallbackTarget(keep);
        var fromRoom = new List<int[]>();
        var held = new List<int[]>();
        foreach (var team in new[] { 0, 1, 0, 0 })
        {
            Add(key, room, team);
            Network.Poll();
            held.Add((int[])room.customProperties[key]!);
            fromRoom.Add((int[])held[^1].Clone());
        }
        int[][] expected = [[1, 0], [1, 1], [2, 1], [3, 1]];
        Assert.Equal(expected, keep.told);
        Assert.Equal(expected, fromRoom);
        Assert.Equal(new[] { 3, 1 }, Get(key, room));
        // The first update's array is the room's from then on: the later ones are written into it.
        Assert.All(held, a => Assert.Same(held[0], a));
    }
}

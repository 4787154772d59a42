using Zarnok.Net;

namespace Zarnok;

/// <summary>
/// The room properties every client of a match agrees on: the players per team ("size"), the team scores
/// ("score"), both two 32-bit integers, and the match clock ("time", whole seconds as a 16-bit integer).
/// Updates go through the server and come back to every member, the writer included.
/// </summary>
public static class RoomExtensions
{
    public const string size = "size";
    public const string score = "score";
    public const string time = "time";
    public const string mode = "mode";

    public static int[] GetSize(Room room) => GetTeamArray(room, size);

    public static int[] AddSize(Room room, int teamIndex, int value) => AddTeamArray(room, size, teamIndex, value);

    public static int[] GetScore(Room room) => GetTeamArray(room, score);

    public static int[] AddScore(Room room, int teamIndex, int value) => AddTeamArray(room, score, teamIndex, value);

    /// <summary>The match clock; before anybody wrote it, minus the waiting time.</summary>
    public static int GetTime(Room room) =>
        room.customProperties.TryGetValue(time, out var v) && v is short s ? s : -NetworkManagerCustom.WaitingForPlayersTime();

    /// <summary>Only the master client writes the clock; elsewhere this does nothing, so every client may call it.</summary>
    public static void SetTime(Room room, int value)
    {
        if (!Network.isMasterClient)
        {
            return;
        }
        room.SetCustomProperty(time, (short)Math.Clamp(value, short.MinValue, short.MaxValue));
    }

    private static int[] GetTeamArray(Room room, string key)
    {
        // The array known here is a copy: changing it must go through the server like any other update.
        if (room.customProperties.TryGetValue(key, out var v) && v is int[] { Length: 2 } a)
        {
            return (int[])a.Clone();
        }
        return new int[2];
    }

    private static int[] AddTeamArray(Room room, string key, int teamIndex, int value)
    {
        var a = GetTeamArray(room, key);
        if ((uint)teamIndex >= (uint)a.Length)
        {
            Zarnok.Engine.Debug.LogError($"room property \"{key}\": there is no team {teamIndex}");
            return a;
        }
        a[teamIndex] += value;
        room.SetCustomProperty(key, a);
        return a;
    }
}

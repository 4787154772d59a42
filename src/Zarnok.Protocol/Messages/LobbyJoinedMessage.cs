using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>The lobby's answer: the rooms it lists (the server stops where its listing budget ends).</summary>
public readonly record struct LobbyJoinedMessage(IReadOnlyList<LobbyEntry> rooms)
{
    public const EventCode Code = EventCode.LobbyJoined;

    /// <summary>Starts a listing whose count is set by <see cref="SetCount"/>; returns where the count is.</summary>
    public static int Begin(NetDataWriter w)
    {
        w.Put((byte)Code);
        var countAt = w.Length;
        w.Put((ushort)0);
        return countAt;
    }

    public static void SetCount(NetDataWriter w, int countAt, int count)
    {
        w.Data[countAt] = (byte)count;
        w.Data[countAt + 1] = (byte)(count >> 8);
    }

    public void Write(NetDataWriter w)
    {
        var countAt = Begin(w);
        foreach (var room in rooms)
        {
            room.Write(w);
        }
        SetCount(w, countAt, rooms.Count);
    }

    public static LobbyJoinedMessage Read(MessageReader r)
    {
        var n = r.ReadUShort();
        var list = new List<LobbyEntry>(Math.Min((int)n, r.Remaining));
        for (var i = 0; i < n; i++)
        {
            list.Add(LobbyEntry.Read(r));
        }
        r.ExpectEnd();
        return new LobbyJoinedMessage(list);
    }
}

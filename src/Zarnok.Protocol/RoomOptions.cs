using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>How a new room is set up.</summary>
public sealed class RoomOptions
{
    /// <summary>Capacity; 0 means the server's largest room.</summary>
    public byte maxPlayers;

    /// <summary>Open rooms take new members.</summary>
    public bool isOpen = true;

    /// <summary>Visible rooms are listed in the lobby and found by random join.</summary>
    public bool isVisible = true;

    public Properties? customRoomProperties;

    /// <summary>Keys of <see cref="customRoomProperties"/> the lobby shows and random join filters on.</summary>
    public string[]? customRoomPropertiesForLobby;

    /// <summary>Members see each other's user ids.</summary>
    public bool publishUserId;

    /// <summary>True: a leaver's objects are removed from the room; false: they stay (run by the master).</summary>
    public bool cleanupCacheOnLeave = true;

    internal void Write(NetDataWriter w)
    {
        w.Put(maxPlayers);
        byte flags = 0;
        if (isOpen)
        {
            flags |= 1;
        }
        if (isVisible)
        {
            flags |= 2;
        }
        if (publishUserId)
        {
            flags |= 4;
        }
        if (cleanupCacheOnLeave)
        {
            flags |= 8;
        }
        w.Put(flags);
        ValueCodec.WriteProperties(w, customRoomProperties);
        ValueCodec.WriteNames(w, customRoomPropertiesForLobby);
    }

    internal static RoomOptions Read(MessageReader r)
    {
        var o = new RoomOptions { maxPlayers = r.ReadByte() };
        var flags = r.ReadByte();
        o.isOpen = (flags & 1) != 0;
        o.isVisible = (flags & 2) != 0;
        o.publishUserId = (flags & 4) != 0;
        o.cleanupCacheOnLeave = (flags & 8) != 0;
        o.customRoomProperties = ValueCodec.ReadProperties(r);
        o.customRoomPropertiesForLobby = ValueCodec.ReadNames(r);
        return o;
    }
}

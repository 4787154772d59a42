using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>One room as the lobby lists it, with only its lobby-visible properties.</summary>
public readonly record struct LobbyEntry(string name, byte playerCount, byte maxPlayers, bool isOpen, Properties properties)
{
    /// <summary>Everything but the properties, which the server writes within a budget.</summary>
    public static void WriteHead(NetDataWriter w, string name, byte playerCount, byte maxPlayers, bool isOpen)
    {
        w.PutName(name);
        w.Put(playerCount);
        w.Put(maxPlayers);
        w.Put(isOpen);
    }

    public void Write(NetDataWriter w)
    {
        WriteHead(w, name, playerCount, maxPlayers, isOpen);
        ValueCodec.WriteProperties(w, properties);
    }

    public static LobbyEntry Read(MessageReader r) => new(r.ReadName(), r.ReadByte(), r.ReadByte(), r.ReadBool(), ValueCodec.ReadProperties(r));
}

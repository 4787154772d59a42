using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>Asks for any open, visible room with space whose lobby properties equal <c>expected</c> and whose capacity is <c>expectedMaxPlayers</c> (0: any).</summary>
public readonly record struct JoinRandomMessage(Properties? expected, byte expectedMaxPlayers)
{
    public const OpCode Code = OpCode.JoinRandom;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        ValueCodec.WriteProperties(w, expected);
        w.Put(expectedMaxPlayers);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static JoinRandomMessage Read(MessageReader r)
    {
        var m = new JoinRandomMessage(ValueCodec.ReadProperties(r), r.ReadByte());
        r.ExpectEnd();
        return m;
    }
}

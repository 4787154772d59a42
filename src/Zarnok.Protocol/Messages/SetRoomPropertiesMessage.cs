using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>A change to the room's properties (a null value removes its key).</summary>
public readonly record struct SetRoomPropertiesMessage(Properties update)
{
    public const OpCode Code = OpCode.SetRoomProperties;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        ValueCodec.WriteProperties(w, update);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static SetRoomPropertiesMessage Read(MessageReader r, NameTable names)
    {
        var m = new SetRoomPropertiesMessage(ValueCodec.ReadProperties(r, names));
        r.ExpectEnd();
        return m;
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static SetRoomPropertiesMessage Read(MessageReader r)
    {
        var m = new SetRoomPropertiesMessage(ValueCodec.ReadProperties(r));
        r.ExpectEnd();
        return m;
    }
}

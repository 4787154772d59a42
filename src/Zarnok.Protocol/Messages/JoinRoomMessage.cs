using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>Asks to join the room of that name.</summary>
public readonly record struct JoinRoomMessage(string name)
{
    public const OpCode Code = OpCode.JoinRoom;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.PutName(name);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static JoinRoomMessage Read(MessageReader r)
    {
        var m = new JoinRoomMessage(r.ReadName());
        r.ExpectEnd();
        return m;
    }
}

using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>Asks for a new room; an empty name lets the server choose one.</summary>
public readonly record struct CreateRoomMessage(string name, RoomOptions options)
{
    public const OpCode Code = OpCode.CreateRoom;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.PutName(name);
        options.Write(w);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static CreateRoomMessage Read(MessageReader r)
    {
        var m = new CreateRoomMessage(r.ReadName(), RoomOptions.Read(r));
        r.ExpectEnd();
        return m;
    }
}

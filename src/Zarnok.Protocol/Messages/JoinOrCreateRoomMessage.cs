using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>Joins the room of that name, or creates it with these options when there is none (the name is required).</summary>
public readonly record struct JoinOrCreateRoomMessage(string name, RoomOptions options)
{
    public const OpCode Code = OpCode.JoinOrCreate;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.PutName(name);
        options.Write(w);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static JoinOrCreateRoomMessage Read(MessageReader r)
    {
        var name = r.ReadName();
        if (name.Length == 0)
        {
            throw new ProtocolException("join-or-create needs a room name");
        }
        var m = new JoinOrCreateRoomMessage(name, RoomOptions.Read(r));
        r.ExpectEnd();
        return m;
    }
}

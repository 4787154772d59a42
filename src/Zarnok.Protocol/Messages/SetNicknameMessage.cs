using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>A client's new nickname.</summary>
public readonly record struct SetNicknameMessage(string name)
{
    public const OpCode Code = OpCode.SetNickname;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.PutName(name);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static SetNicknameMessage Read(MessageReader r)
    {
        var m = new SetNicknameMessage(r.ReadName());
        r.ExpectEnd();
        return m;
    }
}

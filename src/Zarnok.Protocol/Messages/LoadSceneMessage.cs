using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>The master tells the room which scene to follow.</summary>
public readonly record struct LoadSceneMessage(string scene)
{
    public const OpCode Code = OpCode.LoadScene;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.PutName(scene);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static LoadSceneMessage Read(MessageReader r)
    {
        var m = new LoadSceneMessage(r.ReadName());
        r.ExpectEnd();
        return m;
    }
}

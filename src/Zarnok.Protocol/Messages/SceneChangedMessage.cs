using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>The scene the room's master loaded.</summary>
public readonly record struct SceneChangedMessage(string scene)
{
    public const EventCode Code = EventCode.SceneChanged;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.PutName(scene);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static SceneChangedMessage Read(MessageReader r)
    {
        var m = new SceneChangedMessage(r.ReadName());
        r.ExpectEnd();
        return m;
    }
}

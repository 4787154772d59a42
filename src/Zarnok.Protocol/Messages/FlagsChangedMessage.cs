using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>The room's flags after a change.</summary>
public readonly record struct FlagsChangedMessage(bool isOpen, bool isVisible)
{
    public const EventCode Code = EventCode.FlagsChanged;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.Put(isOpen);
        w.Put(isVisible);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static FlagsChangedMessage Read(MessageReader r)
    {
        var m = new FlagsChangedMessage(r.ReadBool(), r.ReadBool());
        r.ExpectEnd();
        return m;
    }
}

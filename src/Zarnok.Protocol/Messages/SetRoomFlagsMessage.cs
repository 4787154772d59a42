using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>Opens, closes, shows or hides the room: <c>mask</c> says which of the two flags <c>values</c> sets (1: open, 2: visible).</summary>
public readonly record struct SetRoomFlagsMessage(byte mask, byte values)
{
    public const OpCode Code = OpCode.SetRoomFlags;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.Put(mask);
        w.Put(values);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static SetRoomFlagsMessage Read(MessageReader r)
    {
        var m = new SetRoomFlagsMessage(r.ReadByte(), r.ReadByte());
        r.ExpectEnd();
        return m;
    }

    /// <summary>Sets the flags that have a value and leaves the others.</summary>
    public static SetRoomFlagsMessage Of(bool? open, bool? visible)
    {
        byte mask = 0, values = 0;
        if (open is { } o)
        {
            mask |= 1;
            values |= o ? (byte)1 : (byte)0;
        }
        if (visible is { } v)
        {
            mask |= 2;
            values |= v ? (byte)2 : (byte)0;
        }
        return new SetRoomFlagsMessage(mask, values);
    }

    public bool Open(bool current) => (mask & 1) != 0 ? (values & 1) != 0 : current;

    public bool Visible(bool current) => (mask & 2) != 0 ? (values & 2) != 0 : current;
}

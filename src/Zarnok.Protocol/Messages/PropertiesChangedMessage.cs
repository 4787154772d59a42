using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>The keys of one property change, as every member hears it.</summary>
public readonly record struct PropertiesChangedMessage(int senderActor, Properties changed)
{
    public const EventCode Code = EventCode.PropertiesChanged;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.Put(senderActor);
        ValueCodec.WriteProperties(w, changed);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static PropertiesChangedMessage Read(MessageReader r)
    {
        var m = new PropertiesChangedMessage(r.ReadInt(), ValueCodec.ReadProperties(r));
        r.ExpectEnd();
        return m;
    }

    /// <summary>Passes on an update as it came (see <see cref="ValueCodec.SkipPropertiesSegment"/>), its bytes copied.</summary>
    public static void Write(NetDataWriter w, int senderActor, ReadOnlySpan<byte> changed)
    {
        w.Put((byte)Code);
        w.Put(senderActor);
        w.Put(changed);
    }

    /// <summary>As <see cref="Read(MessageReader, NameTable)"/>, the keys and values put in <paramref name="changed"/> (emptied first); returns the sender.</summary>
    public static int Read(MessageReader r, NameTable names, Properties changed, ValueCodec.IIntArrayLender? arrays = null)
    {
        var sender = r.ReadInt();
        ValueCodec.ReadProperties(r, names, changed, arrays);
        r.ExpectEnd();
        return sender;
    }

    /// <summary>As <see cref="Read(MessageReader)"/>, the keys taken from (or kept in) <paramref name="names"/>.</summary>
    public static PropertiesChangedMessage Read(MessageReader r, NameTable names)
    {
        var m = new PropertiesChangedMessage(r.ReadInt(), ValueCodec.ReadProperties(r, names));
        r.ExpectEnd();
        return m;
    }
}

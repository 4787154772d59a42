using LiteNetLib.Utils;
using Zarnok.Net.Protocol;

namespace Zarnok.Net;

/// <summary>One object's state record: the owner writes typed values in a fixed order, every other copy reads them back.</summary>
public sealed class NetStream
{
    private readonly NetDataWriter? writer;
    private readonly MessageReader? reader;

    internal NetStream(NetDataWriter writer)
    {
        this.writer = writer;
        isWriting = true;
    }

    internal NetStream(MessageReader reader) => this.reader = reader;

    public bool isWriting { get; }

    public bool isReading => !isWriting;

    /// <summary>Values written so far.</summary>
    public int count { get; private set; }

    public void SendNext(object? value)
    {
        if (writer is null)
        {
            throw new InvalidOperationException("SendNext on a stream that is reading");
        }
        ValueCodec.Write(writer, value);
        count++;
    }

    public object? ReceiveNext()
    {
        if (reader is null)
        {
            throw new InvalidOperationException("ReceiveNext on a stream that is writing");
        }
        count++;
        return ValueCodec.Read(reader);
    }

    /// <summary>Reads the next value as <typeparamref name="T"/>; a different type means writer and reader disagree.</summary>
    public T ReceiveNext<T>()
    {
        var v = ReceiveNext();
        if (v is T t)
        {
            return t;
        }
        throw new ProtocolException($"state value {count} is a {v?.GetType().Name ?? "null"}, not a {typeof(T).Name}");
    }

    internal bool AtEnd => reader?.AtEnd ?? true;
}

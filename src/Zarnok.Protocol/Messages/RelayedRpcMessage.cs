using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>A remote call as the server relays it: the sender is who the server knows, never what the client claimed.</summary>
public readonly record struct RelayedRpcMessage(int senderActor, int viewId, string methodName, object?[]? args, int serverTime)
{
    public const EventCode Code = EventCode.Rpc;

    /// <summary>Relays a call as it came, its name and arguments copied as bytes.</summary>
    public static void Write(NetDataWriter w, int senderActor, in RpcMessage call, int serverTime)
    {
        w.Put((byte)Code);
        w.Put(senderActor);
        w.Put(call.viewId);
        w.Put(call.method.AsSpan());
        w.Put(call.arguments.AsSpan());
        w.Put(serverTime);
    }

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.Put(senderActor);
        w.Put(viewId);
        w.PutName(methodName);
        ValueCodec.Write(w, args);
        w.Put(serverTime);
    }

    public static RelayedRpcMessage Read(MessageReader r)
    {
        var m = new RelayedRpcMessage(r.ReadInt(), r.ReadInt(), r.ReadName(), ValueCodec.ReadArguments(r), r.ReadInt());
        r.ExpectEnd();
        return m;
    }

    /// <summary>As <see cref="Read(MessageReader)"/>, the method's name taken from (or kept in) <paramref name="names"/>.</summary>
    public static RelayedRpcMessage Read(MessageReader r, NameTable names)
    {
        var m = new RelayedRpcMessage(r.ReadInt(), r.ReadInt(), r.ReadName(names), ValueCodec.ReadArguments(r), r.ReadInt());
        r.ExpectEnd();
        return m;
    }
}

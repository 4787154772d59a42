using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>
/// A remote call as a client sends it. Read, it is checked in place and keeps its method name and arguments as
/// bytes (<see cref="method"/> with its length prefix, <see cref="arguments"/>), pointing into the message: the
/// relay passes them on without making a string or boxing a value. They are valid while the message is.
/// </summary>
public readonly record struct RpcMessage(int viewId, RemoteTarget target, int targetActor, ArraySegment<byte> method, ArraySegment<byte> arguments)
{
    public const OpCode Code = OpCode.Rpc;

    public static void Write(NetDataWriter w, int viewId, RemoteTarget target, int targetActor, string methodName, object?[]? args)
    {
        WriteHead(w, viewId, target, targetActor);
        w.PutName(methodName);
        ValueCodec.Write(w, args);
    }

    public void Write(NetDataWriter w)
    {
        WriteHead(w, viewId, target, targetActor);
        w.Put(method.AsSpan());
        w.Put(arguments.AsSpan());
    }

    private static void WriteHead(NetDataWriter w, int viewId, RemoteTarget target, int targetActor)
    {
        w.Put((byte)Code);
        w.Put(viewId);
        w.Put((byte)target);
        w.Put(targetActor);
    }

    public static RpcMessage Read(MessageReader r)
    {
        var viewId = r.ReadInt();
        var target = (RemoteTarget)r.ReadByte();
        var targetActor = r.ReadInt();
        var methodStart = r.SkipName();
        var argsStart = r.Position;
        var args = ValueCodec.SkipArgumentsSegment(r);
        r.ExpectEnd();
        if (target > RemoteTarget.Player)
        {
            throw new ProtocolException($"unknown call target {(byte)target}");
        }
        return new RpcMessage(viewId, target, targetActor, new ArraySegment<byte>(r.Buffer, methodStart, argsStart - methodStart), args);
    }

    /// <summary>The method's name as text (it makes a string: for messages to people and the offline stand-in).</summary>
    public string MethodName => System.Text.Encoding.UTF8.GetString(method.AsSpan(2));

    /// <summary>The arguments as values.</summary>
    public object?[]? ReadArguments() => ValueCodec.ReadArguments(new MessageReader(arguments.Array ?? Array.Empty<byte>(), arguments.Offset, arguments.Count));
}

using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>
/// The messages that are their first byte alone: joining and leaving the lobby or a room (client to server), and
/// the lobby left and room left answers (server to client).
/// </summary>
public static class EmptyMessage
{
    public static void Write(NetDataWriter w, OpCode op) => w.Put((byte)op);

    public static void Write(NetDataWriter w, EventCode code) => w.Put((byte)code);

    /// <summary>Checks nothing follows the first byte.</summary>
    public static void Read(MessageReader r) => r.ExpectEnd();
}

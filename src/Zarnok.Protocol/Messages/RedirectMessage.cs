using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>
/// The answer to a create, join or random join whose room lives on another process of the region: connect to
/// <paramref name="host"/>:<paramref name="port"/> and claim the seat with <paramref name="token"/> (single-use,
/// expires within seconds).
/// </summary>
public readonly record struct RedirectMessage(JoinKind kind, string host, int port, string token)
{
    public const EventCode Code = EventCode.Redirect;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.Put((byte)kind);
        w.PutName(host);
        w.Put((ushort)port);
        w.PutName(token);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static RedirectMessage Read(MessageReader r)
    {
        var kind = (JoinKind)r.ReadByte();
        if (kind is not (JoinKind.Create or JoinKind.Join or JoinKind.JoinRandom or JoinKind.JoinOrCreate))
        {
            throw new ProtocolException($"unknown request kind {(byte)kind} in a redirect");
        }
        var host = r.ReadName();
        var port = r.ReadUShort();
        var token = r.ReadName();
        r.ExpectEnd();
        if (host.Length == 0 || port == 0 || token.Length == 0)
        {
            throw new ProtocolException("a redirect without an address or a token");
        }
        return new RedirectMessage(kind, host, port, token);
    }
}

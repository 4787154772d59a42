using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>Takes the seat another process of the region reserved for this client (see <see cref="RedirectMessage"/>).</summary>
public readonly record struct ClaimSeatMessage(string token)
{
    public const OpCode Code = OpCode.ClaimSeat;

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Code);
        w.PutName(token);
    }

    /// <summary>Reads what follows the message's first byte, to the end.</summary>
    public static ClaimSeatMessage Read(MessageReader r)
    {
        var m = new ClaimSeatMessage(r.ReadName());
        r.ExpectEnd();
        return m;
    }
}

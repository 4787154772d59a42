using LiteNetLib.Utils;

namespace Zarnok.Net.Protocol;

/// <summary>The data a client connects with: its protocol version first, then who it is.</summary>
public readonly record struct ConnectMessage(byte version, string appId, string gameVersion, string nickName, string userId)
{
    public void Write(NetDataWriter w)
    {
        w.Put(version);
        w.PutName(appId);
        w.PutName(gameVersion);
        w.PutName(nickName);
        w.PutName(userId);
    }

    /// <summary>
    /// Reads the connection data. A client of another protocol version is read no further than its version: the
    /// rest may be laid out differently, and the answer is the same whatever follows.
    /// </summary>
    public static ConnectMessage Read(MessageReader r)
    {
        var version = r.ReadByte();
        if (version != ProtocolInfo.Version)
        {
            return new ConnectMessage(version, "", "", "", "");
        }
        var m = new ConnectMessage(version, r.ReadName(), r.ReadName(), r.ReadName(), r.ReadName());
        r.ExpectEnd();
        return m;
    }
}

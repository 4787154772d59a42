namespace Zarnok.Net;

/// <summary>Who sent a call, a state record or a creation, and when by the server's clock.</summary>
public readonly struct MessageInfo
{
    public MessageInfo(int senderActor, int serverTimestamp, NetworkView? view)
    {
        this.senderActor = senderActor;
        this.serverTimestamp = serverTimestamp;
        this.view = view;
    }

    public int senderActor { get; }

    /// <summary>The server's clock in milliseconds when the message was sent (wraps; see <see cref="Protocol.ServerTime"/>).</summary>
    public int serverTimestamp { get; }

    public NetworkView? view { get; }

    public Member? sender => Network.room?.GetMember(senderActor);

    /// <summary>
    /// Sent by this client itself: its own call, or a handler called directly (sender 0, which no member is: the
    /// server names every relayed message's sender).
    /// </summary>
    public bool isLocal => senderActor == 0 || senderActor == Network.client.localActor;

    /// <summary>The timestamp in seconds, on the same scale as <see cref="Network.time"/>.</summary>
    public double timestamp => (uint)serverTimestamp / 1000.0;
}

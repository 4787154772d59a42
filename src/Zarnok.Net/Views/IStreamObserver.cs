namespace Zarnok.Net;

/// <summary>A component whose state travels in its network view's state stream.</summary>
public interface IStreamObserver
{
    /// <summary>On the owner the stream is writing (SendNext); elsewhere it is reading (ReceiveNext) in the same order.</summary>
    void OnSerializeState(NetStream stream, MessageInfo info);
}

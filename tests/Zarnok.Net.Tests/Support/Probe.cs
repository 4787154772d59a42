/*
 * Lets a test see what reached a networked object: remote calls pile up as text in the order they
 * ran, creation data and state land in public fields, and the same class writes state on the
 * owning client.
 */
using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Net.Tests;

/// <summary>A networked component that writes down the calls, creation and state it receives.</summary>
public sealed class Probe : Behaviour, IStreamObserver, INetworkInstantiated
{
    public readonly List<string> calls = new();
    public short health = 100;
    public object?[]? createdWith;
    public int records;
    public int lastRecordTime;

    /// <summary>
    /// Missing creation data is stored as an empty array, so a null createdWith means this callback
    /// has not run.
    /// </summary>
    public void OnNetworkInstantiate(MessageInfo info) => createdWith = GetComponent<NetworkView>()!.instantiationData ?? Array.Empty<object?>();

    /// <summary>
    /// Both branches must keep the same order and types, a short and then a Vector3. The stream
    /// test in ViewTests builds and decodes payloads by hand in this layout, so a change here must
    /// be made there too.
    /// </summary>
    public void OnSerializeState(NetStream stream, MessageInfo info)
    {
        if (stream.isWriting)
        {
            stream.SendNext(health);
            stream.SendNext(transform.position);
        }
        else
        {
            health = stream.ReceiveNext<short>();
            transform.position = stream.ReceiveNext<Vector3>();
            records++;
            lastRecordTime = info.serverTimestamp;
        }
    }

    public int pings;

    [RemoteCall]
    private void RpcHit(short damage) => calls.Add($"RpcHit {damage}");

    [RemoteCall]
    private void RpcPing() => pings++;

    [RemoteCall]
    private void RpcFrom(short value, MessageInfo info) => calls.Add($"RpcFrom {value} by {info.senderActor}");

    [RemoteCall]
    public void AddPlayer(string name, int team) => calls.Add($"AddPlayer {name} {team}");

    /// <summary>A public method no remote call may run.</summary>
    public void Unmarked() => calls.Add("Unmarked");
}

using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net;

namespace Zarnok;

/// <summary>
/// Streams a networked object's position and rotation; the remote copies follow. A respawned copy restarts
/// from the start position it was given, so it takes the next record at once. Remote copies take each record as it comes; the smoothing comes with online play.
/// </summary>
public class TransformSynchronizer : Behaviour, IStreamObserver
{
    public Vector3 initPos;
    public Quaternion initRot = Quaternion.Identity;
    public bool initPosSet;

    protected override void Awake() => Restart();

    protected override void OnEnable() => Restart();

    /// <summary>Sets the position the object restarts from, then restarts.</summary>
    public void SetInitPos(Vector3 pos, Quaternion rot)
    {
        initPos = pos;
        initRot = rot;
        initPosSet = true;
        Restart();
    }

    public void Restart()
    {
        if (initPosSet)
        {
            transform.position = initPos;
            transform.rotation = initRot;
        }
    }

    public void OnSerializeState(NetStream stream, MessageInfo info)
    {
        if (stream.isWriting)
        {
            stream.SendNext(transform.position);
            stream.SendNext(transform.rotation);
            return;
        }
        var position = stream.ReceiveNext<Vector3>();
        var rotation = stream.ReceiveNext<Quaternion>();
        if (enabled)
        {
            transform.position = position;
            transform.rotation = rotation;
        }
    }
}

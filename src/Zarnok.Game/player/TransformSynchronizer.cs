using System.Numerics;
using Zarnok.Engine;
using Zarnok.Net;

namespace Zarnok;

/// <summary>
/// Streams a networked object's position (with its last displacement) and rotation; the other copies follow
/// smoothly, extrapolating by the record's age, and jump when too far off. A respawned copy restarts from the
/// start position it was given and takes the next record at once.
/// </summary>
public class TransformSynchronizer : Behaviour, IStreamObserver
{
    public float teleport_distance = 3f;
    public float position_xz_smooth = 10f;
    public float position_y_smooth = 20f;
    public float rotation_smooth = 10f;
    public float m_Distance;
    public float m_Angle;
    public Vector3 m_Direction;
    public Vector3 m_NetworkPosition;
    public Vector3 m_StoredPosition;
    public Quaternion m_NetworkRotation = Quaternion.Identity;
    public bool m_SynchronizePosition = true;
    public bool m_SynchronizeRotation = true;
    public bool m_SynchronizeScale;
    public bool m_UseLocal = true;
    public bool m_firstTake = true;
    public Vector3 initPos;
    public Quaternion initRot = Quaternion.Identity;
    public bool initPosSet;

    private const string BadState = "a placement with a position, displacement, rotation or scale that cannot be";

    // Whether the last record of this object was this client's own send (not one it read).
    private bool sentLast;

    private Vector3 CurrentPosition
    {
        get => m_UseLocal ? transform.localPosition : transform.position;
        set
        {
            if (m_UseLocal)
            {
                transform.localPosition = value;
            }
            else
            {
                transform.position = value;
            }
        }
    }

    private Quaternion CurrentRotation
    {
        get => m_UseLocal ? transform.localRotation : transform.rotation;
        set
        {
            if (m_UseLocal)
            {
                transform.localRotation = value;
            }
            else
            {
                transform.rotation = value;
            }
        }
    }

    protected override void Awake() => Restart();

    protected override void OnEnable() => Restart();

    protected override void Start() => Restart();

    /// <summary>Sets the position the copies restart from, then restarts.</summary>
    public void SetInitPos(Vector3 pos, Quaternion rot)
    {
        initPos = pos;
        initRot = rot;
        initPosSet = true;
        Restart();
    }

    /// <summary>Forgets what was received: the next record is taken at once.</summary>
    public void Restart()
    {
        m_NetworkPosition = initPosSet ? initPos : transform.localPosition;
        m_StoredPosition = m_NetworkPosition;
        m_NetworkRotation = initPosSet ? initRot : transform.localRotation;
        m_Direction = Vector3.Zero;
        m_firstTake = true;
    }

    private bool IsMine() => GetComponent<NetworkView>() is not { } v || v.isMine;

    protected override void Update()
    {
        if (IsMine())
        {
            return;
        }
        var dt = Time.deltaTime;
        if (m_UseLocal)
        {
            var p = transform.localPosition;
            if (Statics.IsZero(m_Direction, 0.01f) || Vector3.Distance(p, m_NetworkPosition) > teleport_distance)
            {
                transform.localPosition = m_NetworkPosition;
            }
            else
            {
                var xz = Math.Clamp(position_xz_smooth * dt, 0f, 1f);
                var y = Math.Clamp(position_y_smooth * dt, 0f, 1f);
                transform.localPosition = new Vector3(
                    p.X + (m_NetworkPosition.X - p.X) * xz,
                    p.Y + (m_NetworkPosition.Y - p.Y) * y,
                    p.Z + (m_NetworkPosition.Z - p.Z) * xz);
            }
            transform.localRotation = Quaternion.Slerp(transform.localRotation, m_NetworkRotation, MathF.Min(rotation_smooth * dt, 1f));
            return;
        }
        var rate = Math.Max(Network.sendRate, 1);
        var step = m_Distance * (1f / rate);
        var position = transform.position;
        var toTarget = m_NetworkPosition - position;
        transform.position = toTarget.Length() <= step ? m_NetworkPosition : position + Vector3.Normalize(toTarget) * step;
        var rotation = transform.rotation;
        var remaining = AngleBetween(rotation, m_NetworkRotation);
        if (remaining > 0f)
        {
            var turn = m_Angle * (1f / rate);
            transform.rotation = Quaternion.Slerp(rotation, m_NetworkRotation, MathF.Min(1f, turn / remaining));
        }
    }

    /// <summary>Degrees between two rotations; 0 when they all but match.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = MathF.Abs(Quaternion.Dot(a, b));
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(dot, 1f)) * MathUtil.Rad2Deg;
    }

    public void OnSerializeState(NetStream stream, MessageInfo info)
    {
        if (stream.isWriting)
        {
            if (m_SynchronizePosition)
            {
                var position = CurrentPosition;
                // The displacement spans this client's own last two sends. A copy that has just taken the object over
                // (a bot under a new master) has sent nothing yet, and a character between two lives (disabled until
                // its respawn) lies where it fell: neither has moved by the distance to a position stored long ago.
                if (!sentLast || !enabled)
                {
                    m_StoredPosition = position;
                }
                m_Direction = position - m_StoredPosition;
                m_StoredPosition = position;
                stream.SendNext(position);
                stream.SendNext(m_Direction);
            }
            if (m_SynchronizeRotation)
            {
                stream.SendNext(CurrentRotation);
            }
            if (m_SynchronizeScale)
            {
                stream.SendNext(transform.localScale);
            }
            sentLast = true;
            return;
        }
        sentLast = false;
        // The whole record is read before any of it is taken: one value that cannot be drops the record, so a
        // place, displacement or rotation of no number never reaches the object.
        var at = m_SynchronizePosition ? stream.ReceiveNext<Vector3>() : default;
        var moved = m_SynchronizePosition ? stream.ReceiveNext<Vector3>() : default;
        var turn = m_SynchronizeRotation ? stream.ReceiveNext<Quaternion>() : Quaternion.Identity;
        var size = m_SynchronizeScale ? stream.ReceiveNext<Vector3>() : default;
        if (!RemoteValues.IsSane(at) || !RemoteValues.IsSane(moved) || !RemoteValues.IsSane(turn, out turn) || !RemoteValues.IsSane(size))
        {
            Network.Refuse(info.senderActor, BadState, info.view, at);
            return;
        }
        if (m_SynchronizePosition)
        {
            m_NetworkPosition = at;
            m_Direction = moved;
            if (m_firstTake)
            {
                if (enabled)
                {
                    CurrentPosition = m_NetworkPosition;
                }
                m_Distance = 0f;
            }
            else
            {
                var age = (float)Math.Abs(Network.time - info.timestamp);
                m_NetworkPosition += m_Direction * age;
                m_Distance = Vector3.Distance(CurrentPosition, m_NetworkPosition);
            }
        }
        if (m_SynchronizeRotation)
        {
            m_NetworkRotation = turn;
            if (m_firstTake)
            {
                m_Angle = 0f;
                if (enabled)
                {
                    CurrentRotation = m_NetworkRotation;
                }
            }
            else
            {
                m_Angle = AngleBetween(CurrentRotation, m_NetworkRotation);
            }
        }
        if (m_SynchronizeScale)
        {
            transform.localScale = size;
        }
        m_firstTake = false;
    }
}

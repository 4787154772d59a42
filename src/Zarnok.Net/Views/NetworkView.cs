using Zarnok.Engine;
using Zarnok.Net.Protocol;

namespace Zarnok.Net;

/// <summary>
/// A networked object's identity: its view id (the same on every client), its owner, its creation data, remote
/// calls by method name and the state stream of its observed components. Scene objects get a fixed id (such as
/// 999) from their scene; objects created through <see cref="Network.Instantiate"/> get theirs from the creator.
/// </summary>
public sealed class NetworkView : Behaviour
{
    private int id;
    private bool bound;
    internal ushort sendSequence;
    internal ushort lastSequence;
    internal int lastSender = -1;

    /// <summary>Components whose state is streamed, in stream order. Empty: every <see cref="IStreamObserver"/> on the object, in component order.</summary>
    public List<Component> observedComponents = new();

    /// <summary>The view id; setting it (scene objects) registers the view under that id.</summary>
    public int viewID
    {
        get
        {
            EnsureBound();
            return id;
        }
        set
        {
            if (value == id)
            {
                return;
            }
            Network.Unregister(this, id);
            id = value;
            Network.Register(this);
        }
    }

    /// <summary>Actor number of the owner; 0 for room objects and scene objects (run by the master client).</summary>
    public int ownerActorNr
    {
        get
        {
            EnsureBound();
            return owner;
        }
    }

    private int owner;

    public int creatorActorNr { get; private set; }

    /// <summary>
    /// Whether this client created the object (through <see cref="Network.Instantiate"/> here), fixed at creation:
    /// unlike <see cref="isMine"/> it stays as it was when the owner leaves or this client leaves the room.
    /// </summary>
    public bool isCreatedHere { get; private set; }

    public bool isRoomObject => ownerActorNr == 0;

    /// <summary>Whether this client runs the object: its owner, or the master client for room objects and for objects whose owner left.</summary>
    public bool isMine => Network.IsMine(this);

    public Member? ownerMember => Network.room?.GetMember(ownerActorNr);

    /// <summary>
    /// The member that runs this object, whose calls decide for it: its owner, or the master client for room objects
    /// and for objects whose owner left.
    /// </summary>
    public int runnerActorNr => Network.RunnerOf(this);

    /// <summary>Whether the member <paramref name="actor"/> runs this object (see <see cref="runnerActorNr"/>).</summary>
    public bool IsRunBy(int actor) => actor == Network.RunnerOf(this);

    /// <summary>The data given at creation (the same on every client), or null.</summary>
    public object?[]? instantiationData
    {
        get
        {
            EnsureBound();
            return data;
        }
    }

    private object?[]? data;

    public byte group { get; private set; }

    /// <summary>The root of the networked creation this view belongs to (destroyed as one).</summary>
    internal GameObject? creationRoot;

    /// <summary>Whether the object was created through the network (not placed in a scene).</summary>
    public bool isNetworkCreated => creationRoot is not null;

    protected override void Awake() => EnsureBound();

    protected override void OnDestroy() => Network.Unregister(this, id);

    private void EnsureBound()
    {
        if (!bound && Network.pendingCreation is { } ctx && !IsDestroyed)
        {
            Network.Bind(transform.root.gameObject, ctx);
        }
    }

    internal void BindTo(int viewId, Network.Creation ctx, GameObject root)
    {
        bound = true;
        owner = ctx.owner;
        creatorActorNr = ctx.creator;
        isCreatedHere = ctx.madeHere;
        data = ctx.data;
        group = ctx.group;
        creationRoot = root;
        viewID = viewId;
    }

    /// <summary>Calls <paramref name="methodName"/> on the components of this object on the clients <paramref name="target"/> names.</summary>
    public void RPC(string methodName, RemoteTarget target, params object?[]? args)
    {
        if (target == RemoteTarget.Player)
        {
            Debug.LogError($"RPC \"{methodName}\": the Player target needs a member; use RPC(name, member, args)");
            return;
        }
        Network.SendRpc(this, methodName, target, 0, args);
    }

    // Typed calls of one to three arguments: the argument array and the structs' boxes are lent for the call
    // (written out, and run here for targets that include this client, before it returns): a call boxes nothing.
    [ThreadStatic] private static ArgumentPool? sendArgs;

    /// <summary>As <see cref="RPC(string, RemoteTarget, object[])"/>, with nothing made per call.</summary>
    public void RPC<T1>(string methodName, RemoteTarget target, T1 a)
    {
        var pool = sendArgs ??= new ArgumentPool();
        var mark = pool.Mark;
        var args = pool.Rent(1);
        try
        {
            args[0] = pool.Box(a);
            RPC(methodName, target, args);
        }
        finally
        {
            pool.Return(args, mark);
        }
    }

    /// <summary>As <see cref="RPC(string, RemoteTarget, object[])"/>, with nothing made per call.</summary>
    public void RPC<T1, T2>(string methodName, RemoteTarget target, T1 a, T2 b)
    {
        var pool = sendArgs ??= new ArgumentPool();
        var mark = pool.Mark;
        var args = pool.Rent(2);
        try
        {
            args[0] = pool.Box(a);
            args[1] = pool.Box(b);
            RPC(methodName, target, args);
        }
        finally
        {
            pool.Return(args, mark);
        }
    }

    /// <summary>As <see cref="RPC(string, RemoteTarget, object[])"/>, with nothing made per call.</summary>
    public void RPC<T1, T2, T3>(string methodName, RemoteTarget target, T1 a, T2 b, T3 c)
    {
        var pool = sendArgs ??= new ArgumentPool();
        var mark = pool.Mark;
        var args = pool.Rent(3);
        try
        {
            args[0] = pool.Box(a);
            args[1] = pool.Box(b);
            args[2] = pool.Box(c);
            RPC(methodName, target, args);
        }
        finally
        {
            pool.Return(args, mark);
        }
    }

    /// <summary>Calls <paramref name="methodName"/> on one member's copy of this object.</summary>
    public void RPC(string methodName, Member target, params object?[]? args) =>
        Network.SendRpc(this, methodName, RemoteTarget.Player, target.actorNumber, args);

    internal List<IStreamObserver> Observers()
    {
        var list = new List<IStreamObserver>();
        if (observedComponents.Count > 0)
        {
            foreach (var c in observedComponents)
            {
                if (c is IStreamObserver o && c)
                {
                    list.Add(o);
                }
            }
            return list;
        }
        foreach (var b in gameObject.GetComponents<Behaviour>())
        {
            if (b is IStreamObserver o)
            {
                list.Add(o);
            }
        }
        return list;
    }

    public override string ToString() => $"view {id} ({(IsDestroyed ? "destroyed" : gameObject.name)})";
}

using System.Collections;

namespace Zarnok.Engine;

/// <summary>
/// A component with an enabled flag and the frame callbacks. Override only what you need: the loop calls
/// Update, FixedUpdate and LateUpdate only on types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledSelf = true;
    internal bool started;
    internal bool live;
    internal int updateIndex = -1;
    internal int fixedIndex = -1;
    internal int lateIndex = -1;
    internal int startIndex = -1;
    internal int updatePass;
    internal int fixedPass;
    internal int latePass;
    internal int invokeCount;
    internal int routineCount;
    internal readonly BehaviourTypeInfo typeInfo;

    protected Behaviour()
    {
        typeInfo = BehaviourTypeInfo.For(GetType());
    }

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value || destroyed)
            {
                enabledSelf = value;
                return;
            }
            enabledSelf = value;
            var owner = gameObject;
            if (!owner.activeInHierarchy || !awoken)
            {
                return;
            }
            if (value)
            {
                OnBecameLive();
            }
            else
            {
                OnBecameDead();
            }
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool isActiveAndEnabled => live && !destroyed;

    /// <summary>Creation: once, when the object is first active in the hierarchy.</summary>
    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    /// <summary>Before the first Update (or FixedUpdate) after the behaviour was first enabled.</summary>
    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Inverse-kinematics pass of an animator on this object, per animator layer that asks for it.</summary>
    protected internal virtual void OnAnimatorIK(int layerIndex)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    internal override void RunAwake()
    {
        EngineLoop.Guard(this, static b => b.Awake());
    }

    internal override void OnBecameLive()
    {
        if (live || destroyed || !enabledSelf)
        {
            return;
        }
        live = true;
        EngineLoop.Guard(this, static b => b.OnEnable());
        if (!live)
        {
            return; // OnEnable disabled it again
        }
        EngineLoop.Register(this);
    }

    internal override void OnBecameDead()
    {
        if (!live)
        {
            return;
        }
        live = false;
        EngineLoop.Unregister(this);
        EngineLoop.Guard(this, static b => b.OnDisable());
    }

    internal override void RunDestroy()
    {
        if (awoken)
        {
            OnBecameDead();
            EngineLoop.Guard(this, static b => b.OnDestroy());
        }
        EngineLoop.StopRoutines(this);
        Invokes.CancelAll(this);
        EngineLoop.ForgetStart(this);
    }

    internal void RunStart()
    {
        started = true;
        EngineLoop.Guard(this, static b => b.Start());
    }

    internal void RunUpdate() => Update();

    internal void RunFixedUpdate() => FixedUpdate();

    internal void RunLateUpdate() => LateUpdate();

    // ---- routines

    /// <summary>Starts a routine; it runs at once up to its first yield, then once per frame as its yields say.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        if (destroyed || !gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive or destroyed");
            return null;
        }
        return EngineLoop.StartRoutine(this, routine);
    }

    /// <summary>
    /// Starts a routine as <see cref="StartCoroutine"/> does, without handing out a handle: stop it with
    /// <c>StopCoroutine(routine)</c> or <see cref="StopAllCoroutines"/>. Its bookkeeping is reused once it has ended,
    /// so a routine started again and again (one per life, per shot) costs no garbage once warm.
    /// </summary>
    public void RunCoroutine(IEnumerator routine)
    {
        if (destroyed || !gameObject.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive or destroyed");
            return;
        }
        EngineLoop.StartRoutine(this, routine, recyclable: true);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
        {
            EngineLoop.StopRoutine(routine);
        }
    }

    public void StopCoroutine(IEnumerator routine) => EngineLoop.StopRoutine(this, routine);

    public void StopAllCoroutines() => EngineLoop.StopRoutines(this);

    // ---- named calls

    /// <summary>Calls the method named <paramref name="methodName"/> after <paramref name="time"/> seconds; scheduling it again replaces the pending call.</summary>
    public void Invoke(string methodName, float time) => Invokes.Schedule(this, methodName, time, -1f);

    /// <summary>Calls the method after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds; replaces a pending call of the same name.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate) => Invokes.Schedule(this, methodName, time, repeatRate);

    public void CancelInvoke() => Invokes.CancelAll(this);

    public void CancelInvoke(string methodName) => Invokes.Cancel(this, methodName);

    public bool IsInvoking() => Invokes.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => Invokes.IsInvoking(this, methodName);
}

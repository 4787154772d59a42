namespace Zarnok.Engine;

/// <summary>A part of a game object. Every object has exactly one <see cref="Transform"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => owner?.name ?? "";
        set { if (owner is not null) owner.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    internal void Attach(GameObject go) => owner = go;

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class =>
        gameObject.GetComponentsInChildren(includeInactive, results);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null) => owner?.SendMessage(methodName, value);

    public void BroadcastMessage(string methodName, object? value = null) => owner?.BroadcastMessage(methodName, value);

    /// <summary>Called by the owner when it becomes active in the hierarchy or this component becomes enabled.</summary>
    internal virtual void OnBecameLive()
    {
    }

    /// <summary>Called by the owner when it leaves the active hierarchy or this component becomes disabled.</summary>
    internal virtual void OnBecameDead()
    {
    }

    /// <summary>The creation step: runs once, when the owner is first active in the hierarchy.</summary>
    internal virtual void RunAwake()
    {
    }

    internal bool awoken;

    /// <summary>Runs the destruction callbacks; the owner removes the component from its list.</summary>
    internal virtual void RunDestroy()
    {
    }

    internal override void DestroyNow()
    {
        if (destroyed)
        {
            return;
        }
        if (this is Transform)
        {
            // A transform goes with its object.
            gameObject.DestroyNow();
            return;
        }
        owner?.RemoveComponentNow(this);
    }
}

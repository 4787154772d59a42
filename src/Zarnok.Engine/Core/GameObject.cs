namespace Zarnok.Engine;

/// <summary>An object in a scene: a name, a tag, a layer, an active flag, a transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private bool activeSelfFlag = true;
    private bool activeInHierarchyFlag;
    private string tagName = Tags.Untagged;
    private int layerIndex;
    internal Scene? scene;

    public readonly Transform transform;

    /// <summary>Creates an object at the root of the active scene.</summary>
    public GameObject(string name = "New Game Object")
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        transform.awoken = true;
        var target = SceneManager.AddRoot(this, null);
        activeInHierarchyFlag = !target.isTemplateStore;
    }

    /// <summary>Creates an object and adds the given components in order.</summary>
    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes)
        {
            AddComponent(t);
        }
    }

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy => activeInHierarchyFlag && !destroyed;

    public string tag
    {
        get => tagName;
        set => tagName = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
    }

    public bool CompareTag(string t) => string.Equals(tagName, t, StringComparison.Ordinal);

    /// <summary>Layer 0 to 31.</summary>
    public int layer
    {
        get => layerIndex;
        set
        {
            if (value is < 0 or > 31)
            {
                Debug.LogError($"A game object can only be in one layer. The layer needs to be in the range [0...31], not {value}");
                return;
            }
            if (layerIndex != value)
            {
                layerIndex = value;
                World.current.layerChanges++;
            }
        }
    }

    public Scene? Scene => transform.root.gameObject.scene;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelfFlag == value)
        {
            return;
        }
        activeSelfFlag = value;
        var parent = transform.parent;
        var parentActive = parent is null ? !IsTemplate : parent.gameObject.activeInHierarchyFlag;
        UpdateActiveInHierarchy(parentActive && value);
    }

    /// <summary>True for the hidden objects that back prefabs: they never run.</summary>
    internal bool IsTemplate => transform.root.gameObject.scene is { isTemplateStore: true };

    internal void UpdateActiveInHierarchy(bool nowActive)
    {
        if (activeInHierarchyFlag == nowActive)
        {
            return;
        }
        activeInHierarchyFlag = nowActive;
        if (nowActive && EngineLoop.awakeDeferral > 0)
        {
            // Awake and enable run when the prefab or scene being built is complete.
            EngineLoop.DeferAwake(this);
            foreach (var child in transform.children)
            {
                child.gameObject.UpdateActiveInHierarchy(nowActive && child.gameObject.activeSelfFlag);
            }
            return;
        }
        if (nowActive)
        {
            AwakeAndEnableComponents();
        }
        else
        {
            // Stops if an OnDisable brought the object back: that activation has set every part live again.
            for (var i = 0; i < components.Count && !activeInHierarchyFlag; i++)
            {
                var c = components[i];
                if (c.awoken)
                {
                    c.OnBecameDead();
                }
                if (c is Behaviour b)
                {
                    EngineLoop.StopRoutines(b);
                }
            }
        }
        var kids = transform.children;
        for (var i = 0; i < kids.Count; i++)
        {
            var kid = kids[i];
            var child = kid.gameObject;
            child.UpdateActiveInHierarchy(activeInHierarchyFlag && child.activeSelfFlag);
            i = Resync(kids, i, kid); // OnEnable or OnDisable may have moved children
        }
    }

    /// <summary>Runs Awake and OnEnable for a deferred object whose building has ended.</summary>
    internal void FlushAwake()
    {
        if (!destroyed)
        {
            AwakeAndEnableComponents();
        }
    }

    /// <summary>Awake (once) and OnEnable per component, in order, while the object stays active.</summary>
    private void AwakeAndEnableComponents()
    {
        for (var i = 0; i < components.Count && activeInHierarchyFlag; i++)
        {
            var c = components[i];
            if (c.destroyed)
            {
                continue;
            }
            if (!c.awoken)
            {
                c.awoken = true;
                c.RunAwake();
            }
            if (activeInHierarchyFlag && !c.destroyed)
            {
                c.OnBecameLive();
            }
        }
    }

    // ---- components

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        }
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponentInstance(c);
        return c;
    }

    private void AddComponentInstance(Component c)
    {
        if (destroyed)
        {
            Debug.LogError($"AddComponent on destroyed object '{name}' ignored");
            return;
        }
        c.Attach(this);
        c.name = name;
        components.Add(c);
        if (activeInHierarchyFlag && EngineLoop.awakeDeferral == 0)
        {
            c.awoken = true;
            c.RunAwake();
            if (activeInHierarchyFlag && !c.destroyed)
            {
                c.OnBecameLive();
            }
        }
        else if (activeInHierarchyFlag)
        {
            EngineLoop.DeferAwake(this);
        }
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && !list[i].destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (!c.destroyed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>This object first, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with this object's and its descendants' components, without allocating.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                into.Add(t);
            }
        }
        foreach (var child in transform.children)
        {
            child.gameObject.CollectInChildren(into, includeInactive);
        }
    }

    /// <summary>This object first, then its parents up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy)
            {
                continue;
            }
            var found = t.gameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    // ---- messages

    /// <summary>Calls the method named <paramref name="methodName"/> on every component of this object that has one. No receiver is fine.</summary>
    public void SendMessage(string methodName, object? value = null)
    {
        if (destroyed || !activeInHierarchyFlag)
        {
            return;
        }
        var list = components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.destroyed)
            {
                MethodTable.TryCall(c, methodName, value);
            }
        }
    }

    /// <summary>
    /// <see cref="SendMessage(string, object?)"/>, but a method that takes <paramref name="preferred"/>'s type is
    /// handed <paramref name="preferred"/> instead of <paramref name="value"/> (an animation event to a receiver
    /// that wants the whole event).
    /// </summary>
    internal void SendMessage(string methodName, object? value, object preferred)
    {
        if (destroyed || !activeInHierarchyFlag)
        {
            return;
        }
        var list = components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.destroyed)
            {
                MethodTable.TryCall(c, methodName, MethodTable.Accepts(c, methodName, preferred) ? preferred : value);
            }
        }
    }

    /// <summary>
    /// Looks up ahead of time the handlers of <paramref name="methodName"/> on every component of this object and
    /// its descendants, inactive ones included, so that the first send or broadcast that reaches them (maybe late in
    /// a match, on a rare path) finds them ready instead of looking them up then.
    /// </summary>
    public void PrepareMessage(string methodName)
    {
        var list = components;
        for (var i = 0; i < list.Count; i++)
        {
            MethodTable.Get(list[i].GetType(), methodName);
        }
        var kids = transform.children;
        for (var i = 0; i < kids.Count; i++)
        {
            kids[i].gameObject.PrepareMessage(methodName);
        }
    }

    /// <summary><see cref="SendMessage"/> to this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null)
    {
        if (destroyed || !activeInHierarchyFlag)
        {
            return;
        }
        SendMessage(methodName, value);
        var kids = transform.children;
        for (var i = 0; i < kids.Count; i++)
        {
            var kid = kids[i];
            kid.gameObject.BroadcastMessage(methodName, value);
            i = Resync(kids, i, kid); // a handler may have moved children
        }
    }

    /// <summary>
    /// The index to carry on from after visiting <paramref name="kid"/> at <paramref name="i"/>, when the visit
    /// may have moved children: after it where it is now, or at its old place when it left.
    /// </summary>
    private static int Resync(List<Transform> kids, int i, Transform kid)
    {
        if (i < kids.Count && kids[i] == kid)
        {
            return i;
        }
        var at = kids.IndexOf(kid);
        return at >= 0 ? at : i - 1;
    }

    /// <summary><see cref="SendMessage"/> to this object and each of its parents.</summary>
    public void SendMessageUpwards(string methodName, object? value = null)
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            t.gameObject.SendMessage(methodName, value);
        }
    }

    // ---- finding

    /// <summary>The first active object with this name, or a path "A/B/C" from a root.</summary>
    public static GameObject? Find(string name) => SceneManager.Find(name);

    public static GameObject? FindWithTag(string tag) => SceneManager.FindWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => SceneManager.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => SceneManager.FindAllWithTag(tag);

    // ---- destruction

    internal override void DestroyNow()
    {
        if (destroyed || destroying)
        {
            return; // destroyed again from its own destruction callbacks
        }
        destroying = true;
        try
        {
            // Callbacks first, for the whole tree, while everything still exists.
            RunDestroyCallbacks();
            transform.DetachForDestroy();
            MarkDestroyed();
        }
        finally
        {
            destroying = false;
        }
    }

    private void RunDestroyCallbacks()
    {
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Marked first: a callback that destroys an ancestor at once walks this object again.
            if (!c.destroyed && !c.destroying)
            {
                c.destroying = true;
                c.RunDestroy();
            }
        }
        var kids = transform.children;
        for (var i = 0; i < kids.Count; i++)
        {
            var kid = kids[i];
            kid.gameObject.RunDestroyCallbacks();
            i = Resync(kids, i, kid); // OnDestroy may have moved children
        }
    }

    private void MarkDestroyed()
    {
        destroyed = true;
        activeInHierarchyFlag = false;
        foreach (var c in components)
        {
            c.destroyed = true;
            if (c is Behaviour b)
            {
                // Other parts' OnDestroy may have started calls on it after its own callbacks ran.
                EngineLoop.StopRoutines(b);
                Invokes.CancelAll(b);
            }
        }
        foreach (var child in transform.children)
        {
            child.gameObject.MarkDestroyed();
        }
    }

    internal void RemoveComponentNow(Component c)
    {
        var index = components.IndexOf(c);
        if (index < 0)
        {
            return;
        }
        if (c.destroying)
        {
            return; // destroyed again from its own OnDestroy
        }
        c.destroying = true;
        c.RunDestroy();
        c.destroyed = true;
        components.Remove(c);
    }
}

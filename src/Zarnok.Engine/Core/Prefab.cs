using System.Numerics;

namespace Zarnok.Engine;

/// <summary>
/// A named recipe that builds a fresh object tree. The builder fills in the root object it is given (components,
/// children); <see cref="asset"/> is one built copy kept out of every scene, for looking at what the prefab holds
/// without running it.
/// </summary>
public sealed class Prefab
{
    private readonly Action<GameObject> builder;
    private GameObject? template;

    public Prefab(string name, Action<GameObject> builder)
    {
        this.name = name;
        this.builder = builder;
    }

    public string name { get; }

    /// <summary>A built copy that never runs (its Awake is never called): ask it for components, not for behaviour.</summary>
    public GameObject asset
    {
        get
        {
            if (template is null || template.destroyed)
            {
                var previous = SceneManager.creationScene;
                SceneManager.creationScene = SceneManager.TemplateStore;
                try
                {
                    template = new GameObject(name);
                    builder(template);
                }
                catch (Exception e)
                {
                    // As when instantiating: the part built so far stands and the fault is reported.
                    Debug.LogError($"Building prefab '{name}' failed: {e.Message}");
                }
                finally
                {
                    SceneManager.creationScene = previous;
                }
            }
            return template!;
        }
    }

    public T? GetComponent<T>() where T : class => asset.GetComponent<T>();

    internal GameObject Build(Vector3 position, Quaternion rotation, Transform? parent, bool placeInWorld)
    {
        EngineLoop.BeginDeferAwake();
        GameObject go;
        try
        {
            go = new GameObject(name + "(Clone)");
            try
            {
                builder(go);
            }
            catch (Exception e)
            {
                Debug.LogError($"Building prefab '{name}' failed: {e.Message}");
            }
            if (parent is not null)
            {
                go.transform.SetParent(parent, false);
            }
            if (placeInWorld)
            {
                go.transform.SetPositionAndRotation(position, rotation);
            }
        }
        finally
        {
            EngineLoop.EndDeferAwake();
        }
        return go;
    }

    /// <summary>Drops the cached asset (after content is reloaded).</summary>
    public void Invalidate()
    {
        if (template is not null)
        {
            EngineObject.DestroyImmediate(template);
            template = null;
        }
    }

    public override string ToString() => name;
}

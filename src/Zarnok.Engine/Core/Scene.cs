/*
 * Keeps the ordered list of root objects that SceneManager and Transform edit as objects are
 * added, reparented or moved. Both GetRootGameObjects overloads skip destroyed roots still in the
 * list, while rootCount counts them.
 */
namespace Zarnok.Engine;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    internal readonly bool isTemplateStore;

    internal Scene(string name, bool isTemplateStore = false)
    {
        this.name = name;
        this.isTemplateStore = isTemplateStore;
    }

    public string name { get; }

    /// <summary>
    /// Turned false once a load has torn the scene down; SceneManager.AddRoot then sends new roots
    /// to the active scene instead.
    /// </summary>
    public bool isLoaded { get; internal set; } = true;

    public int rootCount => roots.Count;

    public GameObject[] GetRootGameObjects()
    {
        var list = new List<GameObject>(roots.Count);
        foreach (var r in roots)
        {
            if (!r.destroyed)
            {
                list.Add(r);
            }
        }
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the live roots, without allocating.</summary>
    public void GetRootGameObjects(List<GameObject> into)
    {
        into.Clear();
        foreach (var r in roots)
        {
            if (!r.destroyed)
            {
                into.Add(r);
            }
        }
    }

    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal void MoveRoot(GameObject go, int index)
    {
        // The index counts after the removal: moving A to 1 in A, B, C gives B, A, C.
        if (roots.Remove(go))
        {
            roots.Insert(Math.Clamp(index, 0, roots.Count), go);
        }
    }

    public override string ToString() => name;
}

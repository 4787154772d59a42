using Zarnok.Engine;

namespace Zarnok;

/// <summary>
/// On each generic spawn point of the match scene: takes the place and size of the child of the map's "Spawner"
/// layout that bears this point's name, so every map moves the same points to its own places.
/// </summary>
public class Spawner : Behaviour
{
    protected override void Awake() => Init();

    public void Init()
    {
        var layout = GameObject.FindWithTag(SpawnLayout.SpawnerTag);
        if (!layout)
        {
            return;
        }
        var child = layout!.transform.Find(name);
        if (child is null)
        {
            return;
        }
        transform.position = child.position;
        transform.rotation = child.rotation;
        var mine = GetComponent<SphereCollider>();
        var theirs = child.GetComponent<SphereCollider>();
        if (mine && theirs)
        {
            mine!.radius = theirs!.radius;
        }
    }
}

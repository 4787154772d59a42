using Zarnok.Engine;

namespace Zarnok;

/// <summary>Keeps one instance of an object across scene loads: a later copy on another object removes its object.</summary>
public class DontDestroyManager : Behaviour
{
    private static readonly WorldInstance<DontDestroyManager> single = new();

    protected override void Awake()
    {
        if (!single.Claim(this))
        {
            if (single.Value!.gameObject != gameObject)
            {
                Destroy(gameObject);
            }
            return;
        }
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy() => single.Release(this);
}

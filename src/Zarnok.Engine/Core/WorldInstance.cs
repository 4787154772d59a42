namespace Zarnok.Engine;

/// <summary>
/// The one instance of a manager component in each world: the first live one claims it, a later one is told it
/// lost (and usually removes its object), and the holder lets go only of its own claim.
/// </summary>
public sealed class WorldInstance<T> where T : Component
{
    private sealed class Holder
    {
        public T? value;
    }

    private readonly WorldLocal<Holder> local = new(static () => new Holder());

    /// <summary>The instance of the calling thread's world, or null (also when it was destroyed).</summary>
    public T? Value
    {
        get => local.Value.value is { } v && v ? v : null;
        set => local.Value.value = value;
    }

    /// <summary>Makes <paramref name="candidate"/> the instance unless another live one holds it; false then.</summary>
    public bool Claim(T candidate)
    {
        var current = Value;
        if (current is not null && current != candidate)
        {
            return false;
        }
        Value = candidate;
        return true;
    }

    /// <summary>Lets go of the instance if <paramref name="leaving"/> holds it.</summary>
    public void Release(T leaving)
    {
        if (local.Value.value == leaving)
        {
            local.Value.value = null;
        }
    }
}

using Zarnok.Engine;

namespace Zarnok;

/// <summary>Remembers which content record an object was built from, so game components can read its values.</summary>
public sealed class ContentRecord : Component
{
    public object? data;

    public T? As<T>() where T : class => data as T;
}

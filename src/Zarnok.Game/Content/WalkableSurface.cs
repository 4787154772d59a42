using Zarnok.Engine;

namespace Zarnok;

/// <summary>Marks a static piece whose top a character can walk on; the navigation bake takes only these.</summary>
public sealed class WalkableSurface : Component
{
}

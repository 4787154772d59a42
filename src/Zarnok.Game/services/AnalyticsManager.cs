using Zarnok.Engine;

namespace Zarnok;

/// <summary>The analytics component of the scenes; it has no behaviour.</summary>
public sealed class AnalyticsManager : Behaviour
{
}

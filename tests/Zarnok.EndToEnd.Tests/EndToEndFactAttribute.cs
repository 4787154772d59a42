namespace Zarnok.EndToEnd.Tests;

/// <summary>A fact that runs a cluster of real processes: skipped, saying why, where Redis is not installed.</summary>
public sealed class EndToEndFactAttribute : FactAttribute
{
    public EndToEndFactAttribute()
    {
        if (RoomCluster.RedisBinary is null)
        {
            Skip = "redis-server is not installed (apt-get install redis-server; bash .ci/run installs it)";
        }
    }
}

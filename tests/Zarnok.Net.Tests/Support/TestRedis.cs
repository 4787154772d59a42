namespace Zarnok.Net.Tests;

/// <summary>The Redis the cluster tests use: <c>ZARNOK_TEST_REDIS</c> (host:port; <c>bash .ci/run</c> starts a throw-away one).</summary>
public static class TestRedis
{
    public static string? Connection => Environment.GetEnvironmentVariable("ZARNOK_TEST_REDIS") is { Length: > 0 } c ? c : null;

    public const string SkipReason = "no Redis for the cluster tests: set ZARNOK_TEST_REDIS=host:port (bash .ci/run starts one)";

    /// <summary>A region of its own for one test: tests share the Redis, never each other's rooms.</summary>
    public static string FreshRegion() => "t" + Guid.NewGuid().ToString("N")[..10];
}

/// <summary>A fact that needs Redis: skipped, saying why, when <c>ZARNOK_TEST_REDIS</c> is not set.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (TestRedis.Connection is null)
        {
            Skip = TestRedis.SkipReason;
        }
    }
}

/// <summary>A theory that needs Redis: skipped, saying why, when <c>ZARNOK_TEST_REDIS</c> is not set.</summary>
public sealed class RedisTheoryAttribute : TheoryAttribute
{
    public RedisTheoryAttribute()
    {
        if (TestRedis.Connection is null)
        {
            Skip = TestRedis.SkipReason;
        }
    }
}

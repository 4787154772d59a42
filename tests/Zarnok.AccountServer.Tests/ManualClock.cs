namespace Zarnok.AccountServer.Tests;

/// <summary>A clock that stands still until a test steps it.</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset now = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => now;

    public void Step(TimeSpan by) => now += by;
}

namespace Brickwell.Server.Tests;

/// <summary>A clock the test moves; it starts on a Wednesday morning in Beijing.</summary>
public sealed class TestClock : TimeProvider
{
    public static readonly DateTimeOffset Start = new(2025, 3, 12, 10, 0, 0, TimeSpan.FromHours(8));

    private DateTimeOffset _now = Start;

    public override DateTimeOffset GetUtcNow() => _now.ToUniversalTime();

    public void Advance(TimeSpan by) => _now += by;

    public void Set(DateTimeOffset now) => _now = now;
}

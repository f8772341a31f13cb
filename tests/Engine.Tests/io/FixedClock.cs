namespace Engine.Tests.IO;

/// <summary>A clock that always reads the same moment.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}

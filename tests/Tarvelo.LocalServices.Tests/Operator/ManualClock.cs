namespace Tarvelo.LocalServices.Tests.Operator;

/// <summary>A clock that moves only when told.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset mNow = new(2026, 12, 1, 8, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => mNow;

    public void Advance(TimeSpan by) => mNow += by;
}

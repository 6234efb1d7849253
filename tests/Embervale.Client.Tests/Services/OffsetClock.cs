namespace Embervale.Client.Tests.Services;

/// <summary>The wall clock at its making, moved on only by <see cref="Advance"/>: "now" agrees with DateTime.Now at the start.</summary>
public sealed class OffsetClock : TimeProvider
{
    private readonly DateTimeOffset _start = DateTimeOffset.UtcNow;
    private readonly TestClock _moved = new();

    public override DateTimeOffset GetUtcNow() => _start + TimeSpan.FromSeconds(_moved.Now);

    public void Advance(TimeSpan by) => _moved.Advance(by);
}

namespace Embervale.Client.Tests.Lua.Safety;

/// <summary>A clock that moves on by a fixed step each time it is read: a script's running time in hook checks.</summary>
internal sealed class SteppingClock(TimeSpan step) : TimeProvider
{
    private long _now;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _now += step.Ticks;
}

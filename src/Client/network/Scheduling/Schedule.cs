namespace Network;

/// <summary>One timed callback of the <see cref="NetworkScheduler"/>.</summary>
public sealed class Schedule
{
    public Schedule(Action callback, int id, bool repeat, float frequency, double lastTick)
    {
        this.callback = callback;
        this.id = id;
        this.repeat = repeat;
        this.frequency = frequency;
        this.lastTick = lastTick;
    }

    public readonly Action callback;
    public readonly int id;
    public readonly bool repeat;

    /// <summary>Seconds: the interval of a repeated schedule, the delay of a one-shot.</summary>
    public readonly float frequency;

    /// <summary>Real seconds since start-up when it last fired; below 0 when it never did.</summary>
    public double lastTick;
}

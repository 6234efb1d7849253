using Common;
using Embervale.Engine;

namespace Network;

/// <summary>
/// Runs callbacks after a delay or at a fixed interval of real time (game-time scaling does not touch it). New
/// schedules and stops are kept in their own lists and take effect at the next frame step, so callbacks may
/// schedule and stop freely.
/// </summary>
public sealed class NetworkScheduler : MonoSingletonBase<NetworkScheduler>
{
    private readonly List<Schedule> _toAdd = new();
    private readonly List<Schedule> _toRemove = new();
    private readonly List<Schedule> _schedules = new();
    private int _nextFreeId;
    private Schedule? _firing;
    private bool _firingStopped;

    /// <summary>Active schedules, in the order they became active.</summary>
    public int ActiveCount => _schedules.Count;

    /// <summary>Schedules created since the last frame step.</summary>
    public int PendingCount => _toAdd.Count;

    /// <summary>A repeating schedule; it first fires at the next frame step, whatever its interval.</summary>
    public int ScheduleRealtimeRepeated(Action callback, float frequency)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(new Schedule(callback, _nextFreeId, true, frequency, -1));
    }

    /// <summary>A one-shot that fires at the first frame step more than <paramref name="delay"/> seconds from now.</summary>
    public int ScheduleRealtimeDelay(Action callback, float delay)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Add(new Schedule(callback, _nextFreeId, false, delay, Time.RealtimeSinceStartupAsDouble));
    }

    public void StopSchedule(int id)
    {
        var pending = _toAdd.FindIndex(s => s.id == id);
        if (pending >= 0)
        {
            _toAdd.RemoveAt(pending);
            return;
        }

        var active = _schedules.Find(s => s.id == id);
        if (active is not null && !_toRemove.Contains(active))
        {
            _toRemove.Add(active);
            return;
        }

        // A one-shot that stops itself from its own callback is already on its way out: the first stop is
        // quiet, a second one warns like any second stop.
        if (active is not null && ReferenceEquals(active, _firing) && !active.repeat && !_firingStopped)
        {
            _firingStopped = true;
            return;
        }

        LogUtil.Instance.Warning("Schedule To Remove Not Found => " + id);
    }

    /// <summary>Drops every schedule; ids keep counting from where they were.</summary>
    public void Clear()
    {
        _toAdd.Clear();
        _toRemove.Clear();
        _schedules.Clear();
    }

    protected override void Update() => Step();

    /// <summary>One frame step: activate new schedules, drop stopped ones, fire the due ones.</summary>
    internal void Step()
    {
        var now = Time.RealtimeSinceStartupAsDouble;
        _schedules.AddRange(_toAdd);
        _toAdd.Clear();
        foreach (var stopped in _toRemove)
        {
            _schedules.Remove(stopped);
        }

        _toRemove.Clear();

        // Indexed, so a callback that clears the scheduler ends the walk instead of breaking it.
        for (var i = 0; i < _schedules.Count; i++)
        {
            var schedule = _schedules[i];
            if (schedule.lastTick >= 0 && !(now - schedule.lastTick > schedule.frequency))
            {
                continue;
            }

            // The schedule's state moves before its callback runs: a callback that throws is not due again
            // every frame, and the schedules after it still run.
            schedule.lastTick = now;
            if (!schedule.repeat)
            {
                _toRemove.Add(schedule);
            }

            _firing = schedule;
            _firingStopped = false;
            try
            {
                schedule.callback();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"Scheduled callback {schedule.id}");
            }
            finally
            {
                _firing = null;
            }
        }
    }

    private int Add(Schedule schedule)
    {
        _nextFreeId++;
        _toAdd.Add(schedule);
        return schedule.id;
    }
}

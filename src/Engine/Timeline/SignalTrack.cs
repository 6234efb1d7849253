using Embervale.Engine.Animation;

namespace Embervale.Engine.Timeline;

/// <summary>
/// Signals at times: each fires once each time play passes it (also when a long frame skips over it, and again
/// on every loop pass), calling a method by name on the bound object (the director's object when unbound).
/// </summary>
public sealed class SignalTrack(string name) : TimelineTrack(name)
{
    public const string KindName = "signal";

    private readonly List<SignalMarker> _signals = new();

    public override string Kind => KindName;

    public IReadOnlyList<SignalMarker> Signals => _signals;

    public override double End => Math.Max(base.End, _signals.Count == 0 ? 0 : _signals[^1].Time);

    /// <summary>Raised for every signal fired, before it is sent to the bound object.</summary>
    public event Action<TimelineDirector, SignalMarker>? Fired;

    public SignalMarker AddSignal(double time, string method, string argument = "", bool retroactive = false)
    {
        if (!double.IsFinite(time) || time < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, "A signal needs a finite time of zero or more.");
        }

        var signal = new SignalMarker(time, method, argument, retroactive);
        var at = _signals.Count;
        while (at > 0 && _signals[at - 1].Time > time)
        {
            at--;
        }

        _signals.Insert(at, signal);
        return signal;
    }

    protected internal override void ProcessFrame(in TimelineFrame frame)
    {
        foreach (var signal in _signals)
        {
            var jumpedPast = !frame.IsPlaying && signal.Retroactive && signal.Time > frame.PreviousTime && signal.Time <= frame.Time;
            if (frame.Passed(signal.Time) || jumpedPast)
            {
                Fire(frame, signal);
            }
        }
    }

    private void Fire(in TimelineFrame frame, SignalMarker signal)
    {
        Fired?.Invoke(frame.Director, signal);
        var target = frame.TargetObject ?? (frame.Director.IsDestroyed ? null : frame.Director.SceneObject);
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        if (MethodDispatch.Send(target, signal.Method, signal.Argument) == 0 && Fired is null)
        {
            EngineLog.Warning($"Timeline \"{frame.Director.Asset?.Name}\", track \"{Name}\": no behaviour on \"{target.Name}\" has a method \"{signal.Method}\" for the signal at {signal.Time:0.###} s.");
        }
    }
}

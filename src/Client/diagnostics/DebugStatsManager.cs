using Common;
using Embervale.Engine;

namespace Managers;

/// <summary>
/// Measures the frame rate (a sample every half second of real time) and three memory figures while the game
/// runs, and every ten minutes of game time sends them as one "debug_stats" analytics event with the scripts'
/// common fields. Lives on the long-lived managers object; the overlay's trackers read its figures.
/// </summary>
public sealed class DebugStatsManager : MonoSingletonBase<DebugStatsManager>
{
    /// <summary>Seconds of game time between statistics events.</summary>
    public const float LOG_INTERVAL = 600f;

    public const string EventName = "debug_stats";

    /// <summary>Seconds of real time per frame-rate sample.</summary>
    public const float FpsMeasurePeriod = 0.5f;

    private readonly FrameRateSampler _sampler = new(FpsMeasurePeriod);
    private bool _started;
    private bool _recordingMemory;

    /// <summary>Called after each frame-rate sample.</summary>
    public event Action? OnFpsUpdatedEvent;

    public int CurrentFps => _sampler.CurrentFps;

    /// <summary>The average sent with the last event.</summary>
    public int AvgFps { get; private set; }

    /// <summary>When the last event was due, in game seconds.</summary>
    public double LastLogTime { get; private set; }

    /// <summary>Megabytes, as of the last sample.</summary>
    public float TotalUsedMemory { get; private set; }

    public float TotalReservedMemory { get; private set; }

    public float SystemUsedMemory { get; private set; }

    /// <summary>The fields of the last event sent (for the overlay and checks).</summary>
    public IReadOnlyDictionary<string, object>? LastEvent { get; private set; }

    internal FrameRateSampler Sampler => _sampler;

    private DiagnosticsSeams Seams => (Runtime ?? EngineRuntime.Require("Debug statistics")).GetOrAddSystem<DiagnosticsSeams>();

    protected override void OnEnable() => _recordingMemory = true;

    protected override void OnDisable() => _recordingMemory = false;

    protected override void Start()
    {
        _sampler.Start(RealNow());
        _started = true;
    }

    protected override void Update()
    {
        if (!_started)
        {
            return;
        }

        if (_sampler.Frame(RealNow()))
        {
            OnFpsUpdatedEvent?.Invoke();
            if (_recordingMemory)
            {
                ReadMemory();
            }
        }

        var gameTime = Runtime!.Time.GameTimeAsDouble;
        if (gameTime - LastLogTime > LOG_INTERVAL)
        {
            LastLogTime = gameTime;
            AvgFps = _sampler.TakeAverage();
            SendEvent();
        }
    }

    /// <summary>Sends the statistics event unless the game is on its splash, the scripts give no fields, or the player is an admin or unknown; returns what was sent.</summary>
    public IReadOnlyDictionary<string, object>? SendEvent()
    {
        var seams = Seams;
        if (seams.IsSplash())
        {
            return null;
        }

        if (seams.CommonFields() is not { } common)
        {
            return null;
        }

        if (common.TryGetValue("admin", out var admin) && IsTrue(admin))
        {
            return null;
        }

        if (!common.TryGetValue("user_id", out var user) || AsLong(user) == 0)
        {
            return null;
        }

        var fields = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in common)
        {
            if (key != "admin" && value is not null)
            {
                fields[key] = value;
            }
        }

        if (seams.BuildSettings() is { } build)
        {
            fields["opId"] = (byte)build.GetOpId();
            fields["server_type"] = (byte)build.GetServerType();
        }

        fields["fps"] = AvgFps;
        fields["total_reserved_mem"] = (int)MathF.Round(TotalReservedMemory);
        fields["total_used_mem"] = (int)MathF.Round(TotalUsedMemory);
        fields["system_used_mem"] = (int)MathF.Round(SystemUsedMemory);
        LastEvent = fields;
        if (seams.Analytics is { } analytics)
        {
            analytics.SendAnalyticsEventParameters(EventName, fields);
        }
        else
        {
            LogUtil.Instance.Debug($"No analytics service: \"{EventName}\" is not sent.");
        }

        return fields;
    }

    private void ReadMemory()
    {
        var figures = Seams.Memory.Read();
        TotalUsedMemory = MemoryText.ToMegabytes(figures.TotalUsedBytes);
        TotalReservedMemory = MemoryText.ToMegabytes(figures.TotalReservedBytes);
        SystemUsedMemory = MemoryText.ToMegabytes(figures.SystemUsedBytes);
    }

    private double RealNow() => Runtime!.Time.RealtimeSinceStartupAsDouble;

    private static bool IsTrue(object? value) => value switch
    {
        bool b => b,
        long l => l != 0,
        int i => i != 0,
        double d => d != 0,
        _ => false,
    };

    private static long AsLong(object? value) => value switch
    {
        long l => l,
        int i => i,
        double d => (long)d,
        string s when long.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => 0,
    };
}

/*
 * Keeps a short rolling average of the frame rate and writes it with the newest sample to a text.
 * While enabled it listens to the statistics manager's sample event, which leads to AddSample.
 */
using System.Globalization;
using Embervale.Engine;
using Embervale.Engine.UI;

namespace Managers;

/// <summary>Shows the statistics' frame rate with the integer average of the last six samples (three seconds).</summary>
public sealed class FPSCounter : Behaviour
{
    public const string Display = "{0} FPS ({1} AVG)";
    public const int MEASURE_STEPS = 6;

    public Text? text;

    private readonly Queue<int> _fpsRolling = new(MEASURE_STEPS);
    private DebugStatsManager? _manager;
    private int _fpsSum;

    public int AvgFps { get; private set; }

    public string Shown { get; private set; } = string.Empty;

    /// <summary>Takes one sample into the rolling average and shows it.</summary>
    public void AddSample(int currentFps)
    {
        _fpsRolling.Enqueue(currentFps);
        _fpsSum += currentFps;
        AvgFps = _fpsSum / _fpsRolling.Count;
        // The oldest sample leaves only after the average is taken, so five stay queued for the
        // next call to make six. Six samples of 60 give 360 / 6 = 60 and leave 300; a 30 then
        // gives 330 / 6 = 55.
        if (_fpsRolling.Count == MEASURE_STEPS)
        {
            _fpsSum -= _fpsRolling.Dequeue();
        }

        Shown = string.Format(CultureInfo.InvariantCulture, Display, currentFps, AvgFps);
        if (text is not null)
        {
            text.Value = Shown;
        }
    }

    protected override void OnEnable()
    {
        _fpsSum = 0;
        AvgFps = 0;
        _fpsRolling.Clear();
        _manager = DebugStatsManager.InstanceOrNull;
        if (_manager is not null)
        {
            _manager.OnFpsUpdatedEvent += OnFpsUpdated;
        }
    }

    protected override void OnDisable()
    {
        if (_manager is not null)
        {
            // Unsubscribes from the instance stored at enabling, so a disabled counter takes no
            // more samples from it.
            _manager.OnFpsUpdatedEvent -= OnFpsUpdated;
            _manager = null;
        }
    }

    private void OnFpsUpdated() => AddSample(_manager?.CurrentFps ?? 0);
}

using System.Globalization;
using System.Text;
using Embervale.Engine;
using Embervale.Engine.Diagnostics;
using Embervale.Engine.UI;

namespace Managers;

/// <summary>
/// Shows the last duration of four parts of the engine's frame, in this order: the whole frame loop, the fixed
/// update, the scripts' update and the UI overlay's rendering. <see cref="PrintAllHandles"/> logs every timing
/// and statistic the engine offers, for finding their names.
/// </summary>
public sealed class CPUTracker : Behaviour
{
    public const string Line = "{0} Time: {1:F1} ms";

    /// <summary>The engine's frame-loop timings, in display order.</summary>
    public static readonly IReadOnlyList<int> Markers = [FrameTimings.Frame, FrameTimings.FixedUpdate, FrameTimings.Update, FrameTimings.UIRendering];

    public Text? content;

    private readonly StringBuilder _text = new();
    private FrameTimings? _timings;

    public string Shown { get; private set; } = string.Empty;

    /// <summary>The lines for the markers' last durations now.</summary>
    public string Describe(FrameTimings timings)
    {
        _text.Clear();
        foreach (var handle in Markers)
        {
            var marker = timings[handle];
            _text.AppendFormat(CultureInfo.InvariantCulture, Line, marker.Name, marker.LastMilliseconds).Append('\n');
        }

        return _text.ToString();
    }

    /// <summary>Logs "Category.{category}: {name}" for each frame timing and memory statistic; returns the lines.</summary>
    public IReadOnlyList<string> PrintAllHandles()
    {
        var timings = _timings ?? (Runtime ?? EngineRuntime.Require("CPU tracker")).GetOrAddSystem<FrameTimings>();
        var lines = new List<string>();
        foreach (var marker in timings.Markers)
        {
            lines.Add(string.Format(CultureInfo.InvariantCulture, "Category.{0}: {1}", "FrameLoop", marker.Name));
        }

        foreach (var name in IMemoryStatistics.Names)
        {
            lines.Add(string.Format(CultureInfo.InvariantCulture, "Category.{0}: {1}", "Memory", name));
        }

        foreach (var line in lines)
        {
            LogUtil.Instance.Info(line);
        }

        return lines;
    }

    protected override void Awake() => _timings = (Runtime ?? EngineRuntime.Require("CPU tracker")).GetOrAddSystem<FrameTimings>();

    protected override void Update()
    {
        if (_timings is null)
        {
            return;
        }

        Shown = Describe(_timings);
        if (content is not null)
        {
            content.Value = Shown;
        }
    }
}

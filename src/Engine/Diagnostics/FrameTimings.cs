using System.Diagnostics;
using System.Text;

namespace Embervale.Engine.Diagnostics;

/// <summary>
/// How long the parts of each frame took, by named markers: the engine's own (the whole frame, fixed steps,
/// scripts' updates, late updates, rendering and the UI overlay inside it) and any a game defines. Recording is
/// two timestamp reads and a few array writes, nothing allocated, so the loop always times itself. Read and
/// recorded on the runtime's main thread.
/// </summary>
public sealed class FrameTimings
{
    /// <summary>Samples kept per marker for its average and maximum.</summary>
    public const int WindowFrames = 60;

    public const int Frame = 0;
    public const int FixedUpdate = 1;
    public const int Update = 2;
    public const int LateUpdate = 3;
    public const int Rendering = 4;
    public const int UIRendering = 5;

    private readonly List<FrameMarker> _markers = new();

    public FrameTimings()
    {
        Define("Frame");
        Define("FixedUpdate");
        Define("Update");
        Define("LateUpdate");
        Define("Rendering");
        Define("UIRendering");
    }

    /// <summary>The current runtime's timings.</summary>
    public static FrameTimings Current => EngineRuntime.Require("Frame timings").GetOrAddSystem<FrameTimings>();

    /// <summary>Every marker, by handle.</summary>
    public IReadOnlyList<FrameMarker> Markers => _markers;

    /// <summary>Frames timed so far.</summary>
    public long Frames => _markers[Frame].Samples;

    public FrameMarker this[int handle] => _markers[handle];

    /// <summary>The marker called <paramref name="name"/> (case-sensitive), or null.</summary>
    public FrameMarker? Find(string name) => _markers.Find(m => m.Name == name);

    /// <summary>The handle of the marker called <paramref name="name"/>, made when there is none yet.</summary>
    public int Define(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (Find(name) is { } existing)
        {
            return existing.Handle;
        }

        var marker = new FrameMarker(_markers.Count, name);
        _markers.Add(marker);
        return marker.Handle;
    }

    /// <summary>Records the time since <paramref name="since"/> (a <see cref="Stopwatch.GetTimestamp"/>) on a marker and returns now, the start of the next part.</summary>
    public long Lap(int handle, long since)
    {
        var now = Stopwatch.GetTimestamp();
        _markers[handle].Record(now - since);
        return now;
    }

    /// <summary>Records a duration measured elsewhere, in <see cref="Stopwatch"/> ticks.</summary>
    public void Record(int handle, long ticks) => _markers[handle].Record(ticks);

    /// <summary>One line per marker: handle, name, last, average and maximum milliseconds.</summary>
    public string PrintAllHandles()
    {
        var text = new StringBuilder();
        foreach (var marker in _markers)
        {
            text.AppendLine(marker.ToString());
        }

        return text.ToString();
    }
}

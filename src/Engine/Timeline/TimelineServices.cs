namespace Embervale.Engine.Timeline;

/// <summary>
/// One runtime's timeline seams: the audio player timelines hand their sounds to (the game's sound manager) and
/// the track kinds timeline documents may use (the game adds its own, such as camera tracks).
/// </summary>
public sealed class TimelineServices
{
    public static TimelineServices Current => EngineRuntime.Require("Timelines").GetOrAddSystem<TimelineServices>();

    public static TimelineServices Of(EngineRuntime runtime) => runtime.GetOrAddSystem<TimelineServices>();

    /// <summary>Null: sounds go to a one-shot on the bound audio source.</summary>
    public ITimelineAudioPlayer? AudioPlayer { get; set; }

    public TimelineTrackKinds TrackKinds { get; } = new();
}

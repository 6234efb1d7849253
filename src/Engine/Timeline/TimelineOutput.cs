namespace Embervale.Engine.Timeline;

/// <summary>An output of a timeline: the stream name bindings use and the track that feeds it.</summary>
public readonly record struct TimelineOutput(string StreamName, TimelineTrack SourceObject);

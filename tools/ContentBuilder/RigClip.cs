namespace Embervale.ContentBuilder;

/// <summary>A generated animation: its name, length in seconds, whether it loops, and its tracks.</summary>
public sealed record RigClip(string Name, float Length, bool Loop, IReadOnlyList<RigTrack> Tracks);

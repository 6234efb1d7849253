namespace Embervale.Engine.Timeline;

/// <summary>
/// A call at a timeline time: the method named <see cref="Method"/> on the bound object's behaviours, with the
/// text <see cref="Argument"/> when the method takes one. A retroactive signal also fires when time jumps past it.
/// </summary>
public sealed record SignalMarker(double Time, string Method, string Argument = "", bool Retroactive = false);

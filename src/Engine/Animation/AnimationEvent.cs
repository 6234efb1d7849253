namespace Embervale.Engine.Animation;

/// <summary>
/// A call a clip makes at a time of its own: the method named <see cref="FunctionName"/> on the components of the
/// animated object, given <see cref="Argument"/> when the method takes one text.
/// </summary>
public sealed record AnimationEvent(float Time, string FunctionName, string Argument = "");

namespace Embervale.Engine.Animation;

/// <summary>One test of a transition: a parameter, a comparison and (for numbers) a threshold.</summary>
public sealed record AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0f);

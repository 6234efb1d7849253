/*
 * Copies of an event share one TriggerPair, including its heard flags.
 */
namespace Embervale.Engine.Physics;

internal readonly record struct TriggerEvent(TriggerPhase Phase, TriggerPair Pair);

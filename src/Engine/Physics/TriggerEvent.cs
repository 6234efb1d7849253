namespace Embervale.Engine.Physics;

internal readonly record struct TriggerEvent(TriggerPhase Phase, Collider A, Collider B);

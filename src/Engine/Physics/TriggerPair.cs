namespace Embervale.Engine.Physics;

internal readonly record struct TriggerPair(Collider A, Collider B);

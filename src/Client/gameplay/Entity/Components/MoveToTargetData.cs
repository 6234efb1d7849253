namespace Gameplay.Entity.Components;

/// <summary>Following another entity.</summary>
public struct MoveToTargetData
{
    /// <summary>Units per second.</summary>
    public float Speed;

    /// <summary>The square of the ground distance at which following stops pushing.</summary>
    public float SqrEndReachedDistance;
}

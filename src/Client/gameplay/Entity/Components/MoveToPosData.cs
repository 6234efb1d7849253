using System.Numerics;

namespace Gameplay.Entity.Components;

/// <summary>A go-to-point move (also a knockback): only the target's x and z count.</summary>
public struct MoveToPosData
{
    public Vector3 TargetPos;

    /// <summary>Units per second.</summary>
    public float Speed;

    /// <summary>True: the entity does not turn while going.</summary>
    public bool FixRotation;

    /// <summary>The ground direction of the previous tick; zero at the start of a move.</summary>
    public Vector3 LastDirection;
}

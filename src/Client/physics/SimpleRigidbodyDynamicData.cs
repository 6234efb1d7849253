using System.Numerics;

namespace SimplePhysics;

/// <summary>What one body brings into a step: where it stands and what its owner asked for since the last step.</summary>
public struct SimpleRigidbodyDynamicData
{
    /// <summary>World position at the start of the step.</summary>
    public Vector3 position;

    /// <summary>Requested velocity in units per second; collision pushes are added during the step.</summary>
    public Vector3 transition;

    /// <summary>Requested facing direction; the zero vector keeps the current facing.</summary>
    public Vector3 rotation;

    /// <summary>Whether the body takes part in collisions in this step.</summary>
    public bool isCollisionOn;

    public SimpleRigidbodyDynamicData(Vector3 position, Vector3 transition, Vector3 rotation, bool isCollisionOn)
    {
        this.position = position;
        this.transition = transition;
        this.rotation = rotation;
        this.isCollisionOn = isCollisionOn;
    }
}

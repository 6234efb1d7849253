using System.Numerics;
using Embervale.Engine;

/// <summary>Moves its world position by <see cref="movementVector"/> units per second.</summary>
public sealed class Movement : Behaviour
{
    public Vector3 movementVector;

    protected override void Update() => Transform.Position += movementVector * Time.DeltaTime;
}

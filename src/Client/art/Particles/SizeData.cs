using System.Numerics;
using Embervale.Engine;

namespace Common.ParticleSystem;

/// <summary>One transform of a size variant and the local placement it gets.</summary>
public sealed class SizeData
{
    public Transform? system;

    public Vector3 translate;

    public Quaternion rotation = Quaternion.Identity;

    public Vector3 scale = Vector3.One;
}

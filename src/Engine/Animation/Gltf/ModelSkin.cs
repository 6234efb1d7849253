using System.Numerics;

namespace Embervale.Engine.Animation.Gltf;

/// <summary>
/// A skin: the nodes acting as its joints, in the order vertices index them, and for each the inverse bind matrix
/// taking the mesh's bind space into the joint's space (identity when the file gives none).
/// </summary>
public sealed class ModelSkin
{
    internal ModelSkin(string name, int[] joints, Matrix4x4[] inverseBindMatrices, int skeleton)
    {
        Name = name;
        Joints = joints;
        InverseBindMatrices = inverseBindMatrices;
        Skeleton = skeleton;
    }

    public string Name { get; }

    /// <summary>Node indices of the joints.</summary>
    public IReadOnlyList<int> Joints { get; }

    public Matrix4x4[] InverseBindMatrices { get; }

    /// <summary>The common root node of the joints when the file names one, else -1.</summary>
    public int Skeleton { get; }

    public override string ToString() => $"ModelSkin {Name} ({Joints.Count} joints)";
}

using System.Numerics;

namespace Embervale.Engine.Animation.Gltf;

/// <summary>
/// One node of a model: its name (unique among its siblings, so paths are unambiguous), parent, children, rest
/// pose and the mesh and skin it carries. <see cref="Path"/> is relative to the model's root object, the form
/// clip curves are bound by.
/// </summary>
public sealed class ModelNode
{
    internal ModelNode(int index, string name)
    {
        Index = index;
        Name = name;
    }

    public int Index { get; }

    public string Name { get; internal set; }

    /// <summary>The parent node's index, -1 for a root of the scene.</summary>
    public int Parent { get; internal set; } = -1;

    public IReadOnlyList<int> Children { get; internal set; } = [];

    public Vector3 Translation { get; internal set; }

    public Quaternion Rotation { get; internal set; } = Quaternion.Identity;

    public Vector3 Scale { get; internal set; } = Vector3.One;

    /// <summary>Index into <see cref="GltfModel.Meshes"/>, -1 when the node has no mesh.</summary>
    public int Mesh { get; internal set; } = -1;

    /// <summary>Index into <see cref="GltfModel.Skins"/>, -1 when the node's mesh is not skinned.</summary>
    public int Skin { get; internal set; } = -1;

    /// <summary>"Armature/Hips/Spine": the node names from the scene root down to this node.</summary>
    public string Path { get; internal set; } = string.Empty;

    /// <summary>Whether the node belongs to the model's scene (only those are instantiated and animated).</summary>
    public bool InScene { get; internal set; }

    public override string ToString() => $"ModelNode {Index} {Path}";
}

using System.Numerics;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.Animation.Gltf;

/// <summary>
/// One triangle list of a mesh: per-vertex positions, normals and texture coordinates, and for skinned meshes four
/// joint indices (into the skin's joints) and four weights per vertex. Missing normals and coordinates are zero.
/// </summary>
public sealed class ModelPrimitive
{
    internal ModelPrimitive(Vector3[] positions, Vector3[] normals, Vector2[] uv, ushort[] joints, Vector4[] weights, int[] indices, int material, Color baseColor)
    {
        Positions = positions;
        Normals = normals;
        Uv = uv;
        Joints = joints;
        Weights = weights;
        Indices = indices;
        Material = material;
        BaseColor = baseColor;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uv { get; }

    /// <summary>Four joint indices per vertex (empty when not skinned).</summary>
    public ushort[] Joints { get; }

    /// <summary>Four joint weights per vertex, summing to 1 (empty when not skinned).</summary>
    public Vector4[] Weights { get; }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Indices { get; }

    /// <summary>The material index in the file, -1 when none is named.</summary>
    public int Material { get; }

    /// <summary>The material's base colour factor (white without a material), the colour the primitive is drawn in.</summary>
    public Color BaseColor { get; }

    public bool IsSkinned => Joints.Length > 0;

    public int VertexCount => Positions.Length;

    /// <summary>The highest joint index any vertex uses (-1 when not skinned).</summary>
    public int MaxJoint => Joints.Length == 0 ? -1 : Joints.Max();

    /// <summary>
    /// An engine mesh with copies of this primitive's data in its rest pose, or null when it has more vertices than
    /// an engine mesh can index.
    /// </summary>
    public Mesh? ToMesh(string name) =>
        Positions.Length > ushort.MaxValue + 1
            ? null
            : new Mesh(name, (Vector3[])Positions.Clone(), (Vector3[])Normals.Clone(), (Vector2[])Uv.Clone(), Indices.Select(i => (ushort)i).ToArray());
}

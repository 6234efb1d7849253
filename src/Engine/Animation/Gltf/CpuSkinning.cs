using System.Numerics;

namespace Embervale.Engine.Animation.Gltf;

/// <summary>
/// Linear blend skinning on the CPU into buffers the caller keeps: joint matrices from the joints' world
/// transforms, then each vertex moved by its four weighted joints. Nothing is allocated, so it can run every frame.
/// Matrices are row-vector (v' = v × M), as everywhere in this engine.
/// </summary>
public static class CpuSkinning
{
    /// <summary>
    /// joint = inverseBind × jointWorld × worldToMesh: takes a bind-pose vertex of the mesh to where the joint's
    /// current pose puts it, in the mesh node's own space.
    /// </summary>
    public static void JointMatrices(ReadOnlySpan<Transform> joints, ReadOnlySpan<Matrix4x4> inverseBind, in Matrix4x4 worldToMesh, Span<Matrix4x4> result)
    {
        if (inverseBind.Length < joints.Length || result.Length < joints.Length)
        {
            throw new ArgumentException($"{joints.Length} joints need as many inverse bind matrices ({inverseBind.Length} given) and results ({result.Length} given).");
        }

        for (var j = 0; j < joints.Length; j++)
        {
            result[j] = inverseBind[j] * joints[j].LocalToWorld * worldToMesh;
        }
    }

    /// <summary>Skins <paramref name="positions"/> (four joint indices and one weight vector per vertex) into <paramref name="result"/>.</summary>
    public static void SkinPositions(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> joints, ReadOnlySpan<Vector4> weights,
        ReadOnlySpan<Matrix4x4> jointMatrices, Span<Vector3> result)
    {
        Check(positions.Length, joints.Length, weights.Length, result.Length);
        for (var v = 0; v < positions.Length; v++)
        {
            result[v] = Vector3.Transform(positions[v], Blend(joints.Slice(v * 4, 4), weights[v], jointMatrices));
        }
    }

    /// <summary>Skins normals the same way (directions: no translation), normalised.</summary>
    public static void SkinNormals(ReadOnlySpan<Vector3> normals, ReadOnlySpan<ushort> joints, ReadOnlySpan<Vector4> weights,
        ReadOnlySpan<Matrix4x4> jointMatrices, Span<Vector3> result)
    {
        Check(normals.Length, joints.Length, weights.Length, result.Length);
        for (var v = 0; v < normals.Length; v++)
        {
            var n = Vector3.TransformNormal(normals[v], Blend(joints.Slice(v * 4, 4), weights[v], jointMatrices));
            var length = n.Length();
            result[v] = length > 1e-8f ? n / length : normals[v];
        }
    }

    private static Matrix4x4 Blend(ReadOnlySpan<ushort> joints, Vector4 w, ReadOnlySpan<Matrix4x4> matrices) =>
        matrices[joints[0]] * w.X + matrices[joints[1]] * w.Y + matrices[joints[2]] * w.Z + matrices[joints[3]] * w.W;

    private static void Check(int vertices, int joints, int weights, int result)
    {
        if (joints != vertices * 4 || weights != vertices || result < vertices)
        {
            throw new ArgumentException($"{vertices} vertices need {vertices * 4} joint indices ({joints} given), {vertices} weights ({weights} given) and room for {vertices} results ({result} given).");
        }
    }
}

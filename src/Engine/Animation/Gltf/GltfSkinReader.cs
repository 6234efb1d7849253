/*
 * Turns the skins of a glTF document into ModelSkin objects and then checks them against the
 * meshes that use them. Read needs finished nodes, since it tests InScene on each joint, and
 * finished meshes, since CheckJointsInRange compares their highest joint number with the skin's
 * joint count. That comparison runs last because a mesh does not know its skin; a node pairs the
 * two.
 */
using System.Numerics;

namespace Embervale.Engine.Animation.Gltf;

/// <summary>
/// Reads skins (joint nodes and inverse bind matrices) and checks that every skinned mesh a node carries indexes
/// only joints its skin has.
/// </summary>
internal static class GltfSkinReader
{
    public static ModelSkin[] Read(GltfDocument doc, (ModelNode[] Nodes, int[] Roots) nodes, ModelMesh[] meshes)
    {
        var list = doc.List("skins");
        var skins = new ModelSkin[list.Count];
        for (var s = 0; s < list.Count; s++)
        {
            var place = $"skins[{s}]";
            var json = list[s];
            doc.RequireObject(json, place);
            var jointList = doc.List(json, "joints", place);
            if (jointList.Count == 0)
            {
                throw doc.Fail(place + ".joints", "a skin needs at least one joint.");
            }

            var joints = new int[jointList.Count];
            for (var j = 0; j < joints.Length; j++)
            {
                var node = doc.Int(jointList[j], $"{place}.joints[{j}]");
                // ModelInstantiation makes transforms only for nodes in the scene and looks up a
                // transform for each joint, so a joint outside the scene would leave a null bone
                // there.
                if (node >= nodes.Nodes.Length || !nodes.Nodes[node].InScene)
                {
                    throw doc.Fail($"{place}.joints[{j}]", node >= nodes.Nodes.Length
                        ? $"nodes[{node}] does not exist (the model has {nodes.Nodes.Length}); the bone is missing."
                        : $"nodes[{node}] is not in the scene; the bone is missing.");
                }

                // List order is kept, because vertices name joints by position in this list: with
                // joints [5, 7, 9], vertex joint 1 means node 7.
                joints[j] = node;
            }

            skins[s] = new ModelSkin(doc.OptionalString(json, "name", place) ?? $"Skin{s}", joints,
                InverseBinds(doc, json, place, joints.Length), doc.Index(json, "skeleton", place, "nodes", -1));
        }

        foreach (var node in nodes.Nodes)
        {
            CheckJointsInRange(doc, node, meshes, skins);
        }

        return skins;
    }

    /// <summary>
    /// Returns one matrix per joint, in the same order as the joints. Without the accessor each
    /// joint gets the identity, which leaves vertices unchanged by the inverse bind step.
    /// </summary>
    private static Matrix4x4[] InverseBinds(GltfDocument doc, System.Text.Json.JsonElement json, string place, int jointCount)
    {
        var matrices = new Matrix4x4[jointCount];
        if (!doc.Has(json, "inverseBindMatrices"))
        {
            Array.Fill(matrices, Matrix4x4.Identity);
            return matrices;
        }

        var at = place + ".inverseBindMatrices";
        var (values, count, _) = GltfAccessors.Read(doc, doc.Int(json, "inverseBindMatrices", place), at, "MAT4");
        // Too few matrices fail, while extra ones are accepted and ignored: only the first
        // jointCount are copied.
        if (count < jointCount)
        {
            throw doc.Fail(at, $"gives {count} matrices for {jointCount} joints.");
        }

        for (var j = 0; j < jointCount; j++)
        {
            // Matrix j occupies 16 consecutive numbers, so joint 2 starts at 32. They are passed
            // in stored order, as GltfNodeReader does for node matrices.
            var m = values.AsSpan(j * 16, 16);
            matrices[j] = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
        }

        return matrices;
    }

    /// <summary>
    /// Runs per node and not per mesh, because nodes may share a mesh yet name different skins.
    /// Unskinned primitives are skipped, so a node without a skin may carry them.
    /// </summary>
    private static void CheckJointsInRange(GltfDocument doc, ModelNode node, ModelMesh[] meshes, ModelSkin[] skins)
    {
        if (node.Mesh < 0)
        {
            return;
        }

        var mesh = meshes[node.Mesh];
        for (var p = 0; p < mesh.Primitives.Count; p++)
        {
            var primitive = mesh.Primitives[p];
            if (!primitive.IsSkinned)
            {
                continue;
            }

            if (node.Skin < 0)
            {
                throw doc.Fail($"nodes[{node.Index}]", $"carries the skinned meshes[{node.Mesh}] but names no skin.");
            }

            var joints = skins[node.Skin].Joints.Count;
            // Joint numbers start at zero: a skin with 3 joints allows 0 to 2, so a highest joint
            // of 3 fails.
            if (primitive.MaxJoint >= joints)
            {
                throw doc.Fail($"nodes[{node.Index}].skin", $"meshes[{node.Mesh}].primitives[{p}] uses joint {primitive.MaxJoint}; skins[{node.Skin}] has {joints}.");
            }
        }
    }
}

/*
 * Turns the meshes of a glTF document into ModelMesh objects, one ModelPrimitive per glTF
 * primitive. Read walks the meshes and hands each primitive to ReadPrimitive, which reads
 * positions first because their number is the vertex count that normals, texture coordinates,
 * joints and weights must match. Vectors3, Vectors2 and Skinning fetch those attributes through
 * GltfAccessors as flat number arrays and regroup them per vertex. No state is kept between calls,
 * and bad input ends the read with the exception from doc.Fail, which carries the place in the
 * document.
 */
using System.Numerics;
using System.Text.Json;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.Animation.Gltf;

/// <summary>
/// Reads meshes: triangle primitives with positions and, when present, normals, first texture coordinates, first
/// joints and weights, indices (every index inside the vertices) and the base colour of the material. Weights are
/// normalised to sum to 1.
/// </summary>
internal static class GltfMeshReader
{
    private const int Triangles = 4;

    /// <summary>
    /// The result keeps document order, so meshes[m] of the document is element m here. Nodes refer
    /// to meshes by that index, so skipping or reordering entries would attach the wrong mesh.
    /// </summary>
    public static ModelMesh[] Read(GltfDocument doc)
    {
        var list = doc.List("meshes");
        var meshes = new ModelMesh[list.Count];
        for (var m = 0; m < list.Count; m++)
        {
            var place = $"meshes[{m}]";
            doc.RequireObject(list[m], place);
            var primitives = doc.List(list[m], "primitives", place);
            if (primitives.Count == 0)
            {
                throw doc.Fail(place + ".primitives", "a mesh needs at least one primitive.");
            }

            var read = new ModelPrimitive[primitives.Count];
            for (var p = 0; p < primitives.Count; p++)
            {
                read[p] = ReadPrimitive(doc, primitives[p], $"{place}.primitives[{p}]");
            }

            // An unnamed mesh is called after its index, for example "Mesh2" for the third one.
            meshes[m] = new ModelMesh(doc.OptionalString(list[m], "name", place) ?? $"Mesh{m}", read);
        }

        return meshes;
    }

    private static ModelPrimitive ReadPrimitive(GltfDocument doc, JsonElement json, string place)
    {
        doc.RequireObject(json, place);
        // A primitive that leaves out "mode" counts as a triangle list; strips, fans, lines and
        // points are refused, because the indices are later taken three at a time.
        var mode = doc.Int(json, "mode", place, Triangles);
        if (mode != Triangles)
        {
            throw doc.Fail(place + ".mode", $"{mode} is not a triangle list (4); only triangles are read.");
        }

        // TryGetProperty throws InvalidOperationException on anything but an object, which is why
        // RequireObject runs on the primitive before this.
        if (!json.TryGetProperty("attributes", out var attributes))
        {
            throw doc.Fail(place + ".attributes", "is missing.");
        }

        var at = place + ".attributes";
        doc.RequireObject(attributes, at);
        // Passing null as the count means any length is accepted; the length found becomes the
        // vertex count for everything below.
        var positions = Vectors3(doc, attributes, "POSITION", at, null) ?? throw doc.Fail(at + ".POSITION", "is missing; a primitive needs positions.");
        var count = positions.Length;
        // Absent normals and texture coordinates become arrays of zeros with one entry per vertex,
        // so both arrays have the same length as the positions whether or not the document
        // supplied them.
        var normals = Vectors3(doc, attributes, "NORMAL", at, count) ?? new Vector3[count];
        var uv = Vectors2(doc, attributes, "TEXCOORD_0", at, count) ?? new Vector2[count];
        var (joints, weights) = Skinning(doc, attributes, at, count);
        // Without an index list the vertices are used in stored order: 6 vertices give 0 to 5,
        // which is two triangles.
        var indices = doc.Has(json, "indices")
            ? GltfAccessors.ReadIndices(doc, doc.Int(json, "indices", place), place + ".indices")
            : Enumerable.Range(0, count).ToArray();
        // This also covers the generated indices, so an unindexed primitive with 7 vertices fails
        // here.
        if (indices.Length % 3 != 0)
        {
            throw doc.Fail(place + ".indices", $"{indices.Length} indices do not make whole triangles.");
        }

        // Valid indices run from 0 to count - 1: with 4 vertices, index 3 passes and index 4
        // fails. Checking here reports a bad index with its position in the list.
        for (var i = 0; i < indices.Length; i++)
        {
            if (indices[i] >= count)
            {
                throw doc.Fail(place + ".indices", $"index {i} is {indices[i]}, past the {count} vertices.");
            }
        }

        var material = doc.Int(json, "material", place, -1, -1);
        return new ModelPrimitive(positions, normals, uv, joints, weights, indices, material, BaseColor(doc, material, place));
    }

    // The material's base colour factor tints the primitive; textures and the other PBR factors are not read.
    private static Color BaseColor(GltfDocument doc, int material, string place)
    {
        // A primitive without a material has -1 here and stays white, so "materials" is not
        // consulted for it.
        if (material < 0)
        {
            return Color.White;
        }

        var materials = doc.List("materials");
        if (material >= materials.Count)
        {
            throw doc.Fail(place + ".material", $"materials[{material}] does not exist (the model has {materials.Count}).");
        }

        var at = $"materials[{material}]";
        doc.RequireObject(materials[material], at);
        if (!materials[material].TryGetProperty("pbrMetallicRoughness", out var pbr))
        {
            return Color.White;
        }

        var pbrAt = at + ".pbrMetallicRoughness";
        doc.RequireObject(pbr, pbrAt);
        // A missing factor falls back to four ones, the same neutral tint as a material with no
        // PBR block.
        var f = doc.Numbers(pbr, "baseColorFactor", pbrAt, 4, [1f, 1f, 1f, 1f]);
        return new Color(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// Returns joints as a flat array with four entries per vertex and weights as one vector per
    /// vertex, or two empty arrays when the primitive is not skinned. The joint numbers are
    /// positions in a skin's joint list, not node indices; GltfSkinReader compares them with the
    /// skin once the skins are read.
    /// </summary>
    private static (ushort[] Joints, Vector4[] Weights) Skinning(GltfDocument doc, JsonElement attributes, string at, int count)
    {
        var hasJoints = doc.Has(attributes, "JOINTS_0");
        // Either attribute alone is useless: a joint needs its weight and a weight needs its
        // joint. Both or neither must be present.
        if (hasJoints != doc.Has(attributes, "WEIGHTS_0"))
        {
            throw doc.Fail(at, "JOINTS_0 and WEIGHTS_0 come together; one of them is missing.");
        }

        if (!hasJoints)
        {
            return ([], []);
        }

        var jointPlace = at + ".JOINTS_0";
        var jointAccessor = doc.Int(attributes, "JOINTS_0", at);
        var (jointValues, jointCount, _) = GltfAccessors.Read(doc, jointAccessor, jointPlace, "VEC4");
        // The accessor's values arrive as plain numbers, so the stored type has to be looked up
        // separately. Only unsigned bytes and shorts are accepted, and both fit the ushort cast
        // below without loss.
        var jointType = doc.Int(doc.List("accessors")[jointAccessor], "componentType", $"accessors[{jointAccessor}]");
        if (jointType is not (GltfAccessors.UnsignedByte or GltfAccessors.UnsignedShort))
        {
            throw doc.Fail(jointPlace, $"accessors[{jointAccessor}] must hold unsigned bytes or shorts to be joint indices.");
        }

        RequireCount(doc, jointPlace, jointCount, count);
        var weightPlace = at + ".WEIGHTS_0";
        var (weightValues, weightCount, _) = GltfAccessors.Read(doc, doc.Int(attributes, "WEIGHTS_0", at), weightPlace, "VEC4");
        RequireCount(doc, weightPlace, weightCount, count);
        var joints = new ushort[count * 4];
        var weights = new Vector4[count];
        for (var v = 0; v < count; v++)
        {
            for (var c = 0; c < 4; c++)
            {
                // Vertex v owns entries v * 4 to v * 4 + 3; the second joint of vertex 2 is entry
                // 9.
                joints[v * 4 + c] = (ushort)jointValues[v * 4 + c];
            }

            var w = new Vector4(weightValues[v * 4], weightValues[v * 4 + 1], weightValues[v * 4 + 2], weightValues[v * 4 + 3]);
            var sum = w.X + w.Y + w.Z + w.W;
            // Negative weights are refused even when the sum is positive, and the small threshold
            // keeps the division below from working with a sum at or near zero.
            if (w.X < 0 || w.Y < 0 || w.Z < 0 || w.W < 0 || sum <= 1e-6f)
            {
                throw doc.Fail(weightPlace, $"vertex {v} has weights {w}; they must be zero or more and not all zero.");
            }

            // Weights (2, 1, 1, 0) sum to 4 and are stored as (0.5, 0.25, 0.25, 0).
            weights[v] = w / sum;
        }

        return (joints, weights);
    }

    /// <summary>
    /// Gives null when the attribute is absent, leaving the caller to choose between failing
    /// (positions) and a default (normals). A null count skips the length comparison by comparing
    /// the length with itself.
    /// </summary>
    private static Vector3[]? Vectors3(GltfDocument doc, JsonElement attributes, string name, string at, int? count)
    {
        if (!doc.Has(attributes, name))
        {
            return null;
        }

        var place = at + "." + name;
        var (values, n, _) = GltfAccessors.Read(doc, doc.Int(attributes, name, at), place, "VEC3");
        RequireCount(doc, place, n, count ?? n);
        var result = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            result[i] = new Vector3(values[i * 3], values[i * 3 + 1], values[i * 3 + 2]);
        }

        return result;
    }

    /// <summary>
    /// Works like Vectors3 with two numbers per element, but the vertex count is required, since
    /// positions have been read by the time this is called.
    /// </summary>
    private static Vector2[]? Vectors2(GltfDocument doc, JsonElement attributes, string name, string at, int count)
    {
        if (!doc.Has(attributes, name))
        {
            return null;
        }

        var place = at + "." + name;
        var (values, n, _) = GltfAccessors.Read(doc, doc.Int(attributes, name, at), place, "VEC2");
        RequireCount(doc, place, n, count);
        var result = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            result[i] = new Vector2(values[i * 2], values[i * 2 + 1]);
        }

        return result;
    }

    /// <summary>
    /// Attributes are parallel arrays addressed by vertex index, so a longer one is refused as well
    /// as a shorter one.
    /// </summary>
    private static void RequireCount(GltfDocument doc, string place, int found, int expected)
    {
        if (found != expected)
        {
            throw doc.Fail(place, $"has {found} elements; the primitive has {expected} vertices.");
        }
    }
}

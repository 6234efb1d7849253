/*
 * Builds the ModelNode array from a glTF document and works out which nodes are the scene's roots.
 * Read runs its steps in a fixed order: ReadNode makes nodes without links, LinkChildren fills in
 * parents and children, RootsOf relies on those parents, MakeUnique settles the names, and
 * AssignPaths builds paths from the settled names. The steps share the node array and change it in
 * place. A node's array position is its glTF index throughout, which is how children, joints and
 * roots refer to it.
 */
using System.Numerics;
using System.Text.Json;

namespace Embervale.Engine.Animation.Gltf;

/// <summary>
/// Reads the node hierarchy: one parent per node and no cycles, rest poses from a matrix or translation, rotation
/// and scale, the scene's roots, and names made unique among siblings (and free of '/') so that every node has
/// one path.
/// </summary>
internal static class GltfNodeReader
{
    public static (ModelNode[] Nodes, int[] Roots) Read(GltfDocument doc)
    {
        var list = doc.List("nodes");
        var nodes = new ModelNode[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            nodes[i] = ReadNode(doc, list[i], i);
        }

        // Linking waits until the whole array exists, because a node may list children that come
        // later in the document.
        LinkChildren(doc, list, nodes);
        var roots = RootsOf(doc, nodes);
        // Names must be final before the paths are built: a path contains the names of its
        // ancestors, so a later rename would leave stale paths in the whole subtree.
        MakeUnique(nodes, roots);
        foreach (var root in roots)
        {
            AssignPaths(nodes, root, string.Empty);
        }

        return (nodes, roots);
    }

    private static ModelNode ReadNode(GltfDocument doc, JsonElement json, int index)
    {
        var place = $"nodes[{index}]";
        doc.RequireObject(json, place);
        var name = doc.OptionalString(json, "name", place);
        // A blank name becomes "Node" plus the index. A slash is replaced because AssignPaths uses
        // it as the separator: "Arm/L" becomes "Arm_L" instead of looking like two levels.
        name = string.IsNullOrWhiteSpace(name) ? $"Node{index}" : name.Replace('/', '_').Trim();
        // Mesh and Skin are -1 when the node names none; later code tests for values below zero.
        var node = new ModelNode(index, name)
        {
            Mesh = doc.Index(json, "mesh", place, "meshes", -1),
            Skin = doc.Index(json, "skin", place, "skins", -1),
        };
        // A matrix takes precedence: when there is one, the method returns before translation,
        // rotation and scale are looked at.
        if (doc.Has(json, "matrix"))
        {
            var m = doc.Numbers(json, "matrix", place, 16, []);
            // Column-major numbers read in order are the row-vector matrix this engine multiplies with.
            var matrix = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
            if (!Matrix4x4.Decompose(matrix, out var scale, out var rotation, out var translation))
            {
                throw doc.Fail(place + ".matrix", "is not a translation, rotation and scale.");
            }

            (node.Translation, node.Rotation, node.Scale) = (translation, Quaternion.Normalize(rotation), scale);
            return node;
        }

        var t = doc.Numbers(json, "translation", place, 3, [0, 0, 0]);
        var r = doc.Numbers(json, "rotation", place, 4, [0, 0, 0, 1]);
        var s = doc.Numbers(json, "scale", place, 3, [1, 1, 1]);
        var q = new Quaternion(r[0], r[1], r[2], r[3]);
        // Normalising a quaternion of zero length would divide by zero and spread NaN into the
        // pose, so lengths below about 1e-6 are refused. Other lengths are accepted and scaled,
        // for example (0, 0, 0, 2) to (0, 0, 0, 1).
        if (q.LengthSquared() < 1e-12f)
        {
            throw doc.Fail(place + ".rotation", "is a zero quaternion, not a rotation.");
        }

        node.Translation = new Vector3(t[0], t[1], t[2]);
        node.Rotation = Quaternion.Normalize(q);
        node.Scale = new Vector3(s[0], s[1], s[2]);
        return node;
    }

    /// <summary>
    /// Sets Parent and Children together so that they agree, then checks that following parents
    /// upwards comes to an end. A Parent below zero means that no node has claimed this one.
    /// </summary>
    private static void LinkChildren(GltfDocument doc, IReadOnlyList<JsonElement> list, ModelNode[] nodes)
    {
        for (var i = 0; i < nodes.Length; i++)
        {
            var place = $"nodes[{i}].children";
            var children = doc.List(list[i], "children", $"nodes[{i}]");
            var indices = new int[children.Count];
            for (var c = 0; c < children.Count; c++)
            {
                var child = doc.Int(children[c], $"{place}[{c}]");
                if (child >= nodes.Length)
                {
                    throw doc.Fail($"{place}[{c}]", $"nodes[{child}] does not exist (the model has {nodes.Length}).");
                }

                // A child listed twice by the same node is caught here too, since the first
                // mention already set its Parent.
                if (nodes[child].Parent >= 0 || child == i)
                {
                    throw doc.Fail($"{place}[{c}]", child == i
                        ? "a node cannot be its own child."
                        : $"nodes[{child}] is already a child of nodes[{nodes[child].Parent}]; a node has one parent.");
                }

                nodes[child].Parent = i;
                indices[c] = child;
            }

            nodes[i].Children = indices;
        }

        // One parent per node does not rule out loops, so each node's ancestors are walked. Among
        // n nodes a chain without a loop has at most n - 1 ancestors. If nodes 0 and 1 are each
        // other's child, the walk from 0 visits 1, 0, 1, and the third step exceeds 2 and fails.
        for (var i = 0; i < nodes.Length; i++)
        {
            var steps = 0;
            for (var at = nodes[i].Parent; at >= 0; at = nodes[at].Parent)
            {
                if (++steps > nodes.Length)
                {
                    throw doc.Fail($"nodes[{i}]", "its parents form a cycle.");
                }
            }
        }
    }

    /// <summary>
    /// Without scenes, the nodes that have no parent are the roots. Otherwise the scene named by
    /// the document is used, or the first when it names none, and nodes outside that scene never
    /// become reachable.
    /// </summary>
    private static int[] RootsOf(GltfDocument doc, ModelNode[] nodes)
    {
        var scenes = doc.List("scenes");
        if (scenes.Count == 0)
        {
            return nodes.Where(n => n.Parent < 0).Select(n => n.Index).ToArray();
        }

        var scene = doc.Index(doc.Root, "scene", string.Empty, "scenes", 0);
        var place = $"scenes[{scene}]";
        doc.RequireObject(scenes[scene], place);
        var list = doc.List(scenes[scene], "nodes", place);
        var roots = new int[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var index = doc.Int(list[i], $"{place}.nodes[{i}]");
            if (index >= nodes.Length || nodes[index].Parent >= 0)
            {
                throw doc.Fail($"{place}.nodes[{i}]", index >= nodes.Length
                    ? $"nodes[{index}] does not exist (the model has {nodes.Length})."
                    : $"nodes[{index}] has a parent, so it cannot be a root of the scene.");
            }

            roots[i] = index;
        }

        // A root listed twice is kept once; otherwise MakeUnique would see it as its own namesake
        // and Instantiate would build its subtree twice.
        return roots.Distinct().ToArray();
    }

    /// <summary>
    /// Names need to differ only among siblings. Roots form one sibling group and each node's
    /// children another; the same name under different parents is kept.
    /// </summary>
    private static void MakeUnique(ModelNode[] nodes, int[] roots)
    {
        Rename(nodes, roots);
        foreach (var node in nodes)
        {
            Rename(nodes, node.Children);
        }
    }

    private static void Rename(ModelNode[] nodes, IReadOnlyList<int> siblings)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var index in siblings)
        {
            var node = nodes[index];
            if (!seen.Add(node.Name))
            {
                // The first sibling keeps its name and a later one gets its node index: a second
                // "Bone" at index 7 becomes "Bone_7". The new name is recorded too, so a later
                // sibling already called that is renamed in turn.
                node.Name = $"{node.Name}_{index}";
                seen.Add(node.Name);
            }
        }
    }

    /// <summary>
    /// Walks down from a root, giving paths such as "Hips/Spine/Head", with no leading slash and
    /// without the model's name. Only nodes reached this way are marked InScene, which
    /// GltfSkinReader requires of joints.
    /// </summary>
    private static void AssignPaths(ModelNode[] nodes, int index, string parentPath)
    {
        var node = nodes[index];
        node.Path = parentPath.Length == 0 ? node.Name : parentPath + "/" + node.Name;
        node.InScene = true;
        foreach (var child in node.Children)
        {
            AssignPaths(nodes, child, node.Path);
        }
    }
}

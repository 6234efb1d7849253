/*
 * Turns a Rig into the bytes of a binary glTF file in two phases. Write first adds the vertex,
 * matrix and key data to one GlbWriter, whose add calls return accessor numbers, and then passes
 * Finish a callback that writes JSON referring to the data by those numbers. The parts agree by
 * index: bone i is node i, joint i and inverse bind matrix i, the mesh node follows the last bone,
 * and animation a belongs to clip a. A change to the order in one place must be made in the others
 * too.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Embervale.ContentBuilder;

/// <summary>
/// Writes a generated model as a binary glTF container: a node per bone at its rest offset, one skinned "Body" mesh
/// of a box per bone (each box moved by its own bone only), the skin with inverse bind matrices, a material of the
/// model's colour, and every clip as an animation with linear samplers and its frame rate and loop flag in extras.
/// </summary>
public static class RigModelWriter
{
    public const string BodyName = "Body";

    public static byte[] Write(Rig rig)
    {
        var glb = new GlbWriter();
        var world = WorldOffsets(rig);
        var mesh = Body(rig, world, glb);
        var inverseBind = glb.AddFloats(InverseBinds(world), "MAT4");
        // ToList runs Samplers for each clip now, so the key data is in the writer, and a missing
        // bone has thrown, before Finish is called.
        var animations = rig.Clips.Select(c => Samplers(rig, c, glb)).ToList();
        return glb.Finish(writer =>
        {
            writer.WriteStartObject("asset");
            writer.WriteString("version", "2.0");
            writer.WriteString("generator", "Embervale content builder");
            writer.WriteEndObject();
            writer.WriteNumber("scene", 0);
            WriteScenes(writer, rig);
            WriteNodes(writer, rig);
            WriteMesh(writer, mesh);
            WriteMaterial(writer, rig);
            WriteSkin(writer, rig, inverseBind);
            WriteAnimations(writer, rig, animations);
        });
    }

    /// <summary>Each bone's rest position in model space (rest rotations are all identity).</summary>
    public static Vector3[] WorldOffsets(Rig rig)
    {
        var world = new Vector3[rig.Bones.Count];
        for (var i = 0; i < world.Length; i++)
        {
            var bone = rig.Bones[i];
            // Relies on parents coming before children, because the parent's entry must already be
            // filled in. A root at (0, 1, 0) with a child offset of (0, 0.5, 0) puts the child at
            // (0, 1.5, 0).
            world[i] = bone.Parent < 0 ? bone.Offset : world[bone.Parent] + bone.Offset;
        }

        return world;
    }

    /// <summary>
    /// Builds the mesh data and returns its accessor numbers. Each drawn box adds 24 vertices and
    /// 36 indices: corners are not shared between faces, because each face needs its own normal to
    /// look flat.
    /// </summary>
    private static (int Position, int Normal, int Uv, int Joints, int Weights, int Indices) Body(Rig rig, Vector3[] world, GlbWriter glb)
    {
        var positions = new List<float>();
        var normals = new List<float>();
        var uv = new List<float>();
        var joints = new List<ushort>();
        var weights = new List<float>();
        var indices = new List<ushort>();
        for (var b = 0; b < rig.Bones.Count; b++)
        {
            var bone = rig.Bones[b];
            // A bone without a box still has its node and joint, so b remains the right joint
            // number for the boxes after it.
            if (bone.BoxSize == Vector3.Zero)
            {
                continue;
            }

            foreach (var normal in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
            {
                // Two axes spanning the face, so the corners run counter-clockwise seen from outside.
                var up = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
                // For the +X face, up is +Y and right is -Z. The face normals on Y take Z as up,
                // since a cross product with a parallel axis would be zero.
                var right = Vector3.Cross(up, normal);
                // Three floats make a vertex, so this is the number of the face's first corner; it
                // must be read before the corners are added.
                var start = (ushort)(positions.Count / 3);
                foreach (var (cx, cy) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                {
                    // The bracket gives a corner of a cube from -1 to 1, which is halved, scaled
                    // to the box and moved into model space. With size (0.2, 1, 0.2), centre (0,
                    // 0.5, 0) and the bone at (0, 1, 0), the first +X corner (1, -1, 1) becomes
                    // (0.1, 1, 0.1).
                    var corner = (normal + right * cx + up * cy) * 0.5f * bone.BoxSize + bone.BoxCenter + world[b];
                    positions.AddRange([corner.X, corner.Y, corner.Z]);
                    normals.AddRange([normal.X, normal.Y, normal.Z]);
                    // Maps -1..1 to 0..1 and flips v, because glTF puts v = 0 at the top of the
                    // image: the lower left corner gets (0, 1).
                    uv.AddRange([(cx + 1f) / 2f, 1f - (cy + 1f) / 2f]);
                    // The format has four joint slots per vertex; the first carries the full
                    // weight and the other three are padding with weight 0.
                    joints.AddRange([(ushort)b, 0, 0, 0]);
                    weights.AddRange([1f, 0f, 0f, 0f]);
                }

                // Two triangles share the diagonal from the first corner to the third: a start of
                // 24 gives 24, 25, 26 and 24, 26, 27. Both keep the corners' winding, so they face
                // outwards.
                indices.AddRange([start, (ushort)(start + 1), (ushort)(start + 2), start, (ushort)(start + 2), (ushort)(start + 3)]);
            }
        }

        // glTF requires minimum and maximum values on the position accessor, hence the bounds on
        // that one only.
        return (glb.AddFloats(positions.ToArray(), "VEC3", withBounds: true), glb.AddFloats(normals.ToArray(), "VEC3"),
            glb.AddFloats(uv.ToArray(), "VEC2"), glb.AddUShorts(joints.ToArray(), "VEC4"), glb.AddFloats(weights.ToArray(), "VEC4"),
            glb.AddUShorts(indices.ToArray(), "SCALAR"));
    }

    /// <summary>
    /// Rest rotations are identity, so undoing a bone's rest pose only takes the negated
    /// model-space position. Rotated or scaled rest poses would need a true matrix inverse here.
    /// </summary>
    private static float[] InverseBinds(Vector3[] world)
    {
        var values = new float[world.Length * 16];
        for (var i = 0; i < world.Length; i++)
        {
            // The row-vector matrix's numbers in order are the column-major numbers the format stores.
            var m = Matrix4x4.CreateTranslation(-world[i]);
            // The translation sits in M41 to M43, which land at places 12 to 14, where a
            // column-major matrix keeps it. A bone at (0, 1, 0) gets 0, -1, 0 there.
            float[] numbers = [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];
            numbers.CopyTo(values, i * 16);
        }

        return values;
    }

    /// <summary>
    /// Adds two accessors per track, key times and key values, and returns them with the target
    /// node and property, in track order.
    /// </summary>
    private static List<(int Node, string Path, int Input, int Output)> Samplers(Rig rig, RigClip clip, GlbWriter glb)
    {
        var samplers = new List<(int, string, int, int)>();
        foreach (var track in clip.Tracks)
        {
            // The bone index doubles as the node number, because WriteNodes writes the bones first
            // and in order.
            var node = rig.IndexOf(track.Bone);
            if (node < 0)
            {
                throw new BuildException($"Generated model '{rig.Name}', clip '{clip.Name}': no bone '{track.Bone}'.");
            }

            // Animation times are the other accessors for which glTF requires bounds.
            var input = glb.AddFloats(track.Keys.Select(k => k.Time).ToArray(), "SCALAR", withBounds: true);
            // An animated value replaces the node's own, so a move must include the rest offset:
            // offset (0, 1, 0), axis Y and key 0.1 give (0, 1.1, 0). A turn needs nothing added,
            // as the rest rotation is identity. The axis length scales a move but not a turn,
            // since Turn normalizes it.
            var output = track.Kind == RigTrackKind.Turn
                ? glb.AddFloats(track.Keys.SelectMany(k => Components(Turn(track.Axis, k.Value))).ToArray(), "VEC4")
                : glb.AddFloats(track.Keys.SelectMany(k => Components(rig.Bones[node].Offset + track.Axis * k.Value)).ToArray(), "VEC3");
            samplers.Add((node, track.Kind == RigTrackKind.Turn ? "rotation" : "translation", input, output));
        }

        return samplers;
    }

    /// <summary>The rotation of <paramref name="degrees"/> about <paramref name="axis"/>.</summary>
    public static Quaternion Turn(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    /// <summary>
    /// glTF stores rotations in the order x, y, z, w.
    /// </summary>
    private static float[] Components(Quaternion q) => [q.X, q.Y, q.Z, q.W];

    private static float[] Components(Vector3 v) => [v.X, v.Y, v.Z];

    private static void WriteScenes(Utf8JsonWriter writer, Rig rig)
    {
        writer.WriteStartArray("scenes");
        writer.WriteStartObject();
        writer.WriteString("name", rig.Name);
        writer.WriteStartArray("nodes");
        for (var i = 0; i < rig.Bones.Count; i++)
        {
            // Only parentless bones are listed; the others are reached through their parents'
            // children arrays.
            if (rig.Bones[i].Parent < 0)
            {
                writer.WriteNumberValue(i);
            }
        }

        // The number of the mesh node, which WriteNodes appends after the last bone.
        writer.WriteNumberValue(rig.Bones.Count);
        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.WriteEndArray();
    }

    private static void WriteNodes(Utf8JsonWriter writer, Rig rig)
    {
        writer.WriteStartArray("nodes");
        for (var i = 0; i < rig.Bones.Count; i++)
        {
            var bone = rig.Bones[i];
            writer.WriteStartObject();
            writer.WriteString("name", bone.Name);
            // A node without a translation defaults to zero, so it can be left out.
            if (bone.Offset != Vector3.Zero)
            {
                WriteFloats(writer, "translation", Components(bone.Offset));
            }

            var children = Enumerable.Range(0, rig.Bones.Count).Where(c => rig.Bones[c].Parent == i).ToList();
            // glTF does not allow an empty children array, so leaf bones omit the property.
            if (children.Count > 0)
            {
                writer.WriteStartArray("children");
                children.ForEach(writer.WriteNumberValue);
                writer.WriteEndArray();
            }

            writer.WriteEndObject();
        }

        writer.WriteStartObject();
        writer.WriteString("name", BodyName);
        writer.WriteNumber("mesh", 0);
        writer.WriteNumber("skin", 0);
        writer.WriteEndObject();
        writer.WriteEndArray();
    }

    private static void WriteMesh(Utf8JsonWriter writer, (int Position, int Normal, int Uv, int Joints, int Weights, int Indices) mesh)
    {
        writer.WriteStartArray("meshes");
        writer.WriteStartObject();
        writer.WriteString("name", BodyName);
        writer.WriteStartArray("primitives");
        writer.WriteStartObject();
        writer.WriteStartObject("attributes");
        writer.WriteNumber("POSITION", mesh.Position);
        writer.WriteNumber("NORMAL", mesh.Normal);
        writer.WriteNumber("TEXCOORD_0", mesh.Uv);
        writer.WriteNumber("JOINTS_0", mesh.Joints);
        writer.WriteNumber("WEIGHTS_0", mesh.Weights);
        writer.WriteEndObject();
        writer.WriteNumber("indices", mesh.Indices);
        writer.WriteNumber("material", 0);
        writer.WriteEndObject();
        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.WriteEndArray();
    }

    private static void WriteMaterial(Utf8JsonWriter writer, Rig rig)
    {
        // The colour is read as hex RRGGBB, with or without a leading '#'. For example, "#ff8000"
        // gives the factors 1, 0.502 and 0, with alpha fixed at 1.
        var hex = rig.Color.TrimStart('#');
        var rgb = uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        writer.WriteStartArray("materials");
        writer.WriteStartObject();
        writer.WriteString("name", rig.Name);
        writer.WriteStartObject("pbrMetallicRoughness");
        WriteFloats(writer, "baseColorFactor", [(rgb >> 16 & 0xff) / 255f, (rgb >> 8 & 0xff) / 255f, (rgb & 0xff) / 255f, 1f]);
        writer.WriteNumber("metallicFactor", 0);
        writer.WriteNumber("roughnessFactor", 0.8f);
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.WriteEndArray();
    }

    private static void WriteSkin(Utf8JsonWriter writer, Rig rig, int inverseBind)
    {
        writer.WriteStartArray("skins");
        writer.WriteStartObject();
        writer.WriteString("name", rig.Name);
        writer.WriteNumber("inverseBindMatrices", inverseBind);
        writer.WriteNumber("skeleton", 0);
        writer.WriteStartArray("joints");
        // Vertex joint numbers and inverse bind matrices index into this list, not into the nodes.
        // Listing each bone in order makes both numberings the same.
        for (var i = 0; i < rig.Bones.Count; i++)
        {
            writer.WriteNumberValue(i);
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.WriteEndArray();
    }

    private static void WriteAnimations(Utf8JsonWriter writer, Rig rig, List<List<(int Node, string Path, int Input, int Output)>> animations)
    {
        writer.WriteStartArray("animations");
        for (var a = 0; a < rig.Clips.Count; a++)
        {
            var clip = rig.Clips[a];
            writer.WriteStartObject();
            writer.WriteString("name", clip.Name);
            writer.WriteStartArray("channels");
            // Channel s uses sampler s; this holds because the loop below writes the samplers from
            // the same list in the same order.
            for (var s = 0; s < animations[a].Count; s++)
            {
                writer.WriteStartObject();
                writer.WriteNumber("sampler", s);
                writer.WriteStartObject("target");
                writer.WriteNumber("node", animations[a][s].Node);
                writer.WriteString("path", animations[a][s].Path);
                writer.WriteEndObject();
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteStartArray("samplers");
            foreach (var sampler in animations[a])
            {
                writer.WriteStartObject();
                writer.WriteNumber("input", sampler.Input);
                writer.WriteNumber("output", sampler.Output);
                writer.WriteString("interpolation", "LINEAR");
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            // Core glTF animations have no fields for these values, so they go in extras, where a
            // reader has to look for them explicitly.
            writer.WriteStartObject("extras");
            writer.WriteNumber("frameRate", rig.FrameRate);
            writer.WriteBoolean("loop", clip.Loop);
            writer.WriteNumber("length", clip.Length);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
    }

    private static void WriteFloats(Utf8JsonWriter writer, string name, float[] values)
    {
        writer.WriteStartArray(name);
        foreach (var v in values)
        {
            writer.WriteNumberValue(v);
        }

        writer.WriteEndArray();
    }
}

/*
 * Builds a small glTF document and its binary buffer in memory, and writes them as JSON text or as
 * a binary container. Default packs each array through Floats or UShorts, which pass the bytes to
 * Add; Add appends them to one shared buffer and returns an accessor index, and the JSON refers to
 * the data by that index. The JSON tree stays open to changes until ToGltf or ToGlb serialises it,
 * so a test can alter a single value first. Glb can also be called alone with any two chunks.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Embervale.Engine.Tests.Animation.Gltf;

/// <summary>
/// A small skinned model written by hand for the reader's tests, as JSON nodes the tests may break before writing:
/// Hips (at 0,1,0) with a child Arm (at 1,0,0), and Body, a four-vertex mesh skinned to both. Clips: "Swing" turns
/// the arm about Z (linear) and steps the hips up; "Cubic" moves the arm on a cubic spline.
/// </summary>
public sealed class TinyGltf
{
    private readonly List<byte> _bin = new();
    private readonly JsonArray _accessors = new();
    private readonly JsonArray _views = new();

    /// <summary>
    /// A new array on every read, so a test that changes its copy does not affect other tests.
    /// </summary>
    public static float[] SwingTimes => [0f, 1f, 2f];

    public static float[] SwingDegrees => [0f, 90f, 0f];

    /// <summary>Cubic keys of the arm's position: time, in-tangent, value, out-tangent (x only).</summary>
    public static (float Time, float In, float Value, float Out)[] CubicKeys => [(0f, 0f, 1f, 2f), (2f, -1f, 3f, 0f)];

    private TinyGltf()
    {
    }

    public JsonObject Json { get; } = new();

    /// <summary>
    /// Rest positions in model space. The first vertex sits on the hips joint and the third on the
    /// arm joint at (1,1,0), so turning the arm moves the second and fourth but leaves the third in
    /// place.
    /// </summary>
    public static Vector3[] BodyPositions => [new(0, 1, 0), new(2, 1, 0), new(1, 1, 0), new(1, 2, 0)];

    /// <summary>
    /// Every time needs one angle, so a caller that passes an array of another length has to
    /// replace both.
    /// </summary>
    public static TinyGltf Default(float[]? swingDegrees = null, float[]? swingTimes = null)
    {
        var model = new TinyGltf();
        var degrees = swingDegrees ?? SwingDegrees;
        var times = swingTimes ?? SwingTimes;
        var positions = model.Floats(BodyPositions.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(), "VEC3");
        // Four joint slots per vertex, of which only the first carries weight: vertex 0 follows
        // joint 0 (Hips), the other three follow joint 1 (Arm).
        var joints = model.UShorts([0, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0], "VEC4");
        var weights = model.Floats([1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0], "VEC4");
        var indices = model.UShorts([0, 1, 2, 1, 3, 2], "SCALAR");
        // Each matrix undoes its joint's rest position in the model: (0,1,0) for Hips and (1,1,0)
        // for Arm, which includes its parent's offset. At rest the two cancel out and the vertices
        // stay where BodyPositions puts them.
        var inverseBind = model.Floats([.. Matrix(Matrix4x4.CreateTranslation(0, -1, 0)), .. Matrix(Matrix4x4.CreateTranslation(-1, -1, 0))], "MAT4");
        var swingIn = model.Floats(times, "SCALAR");
        var swingOut = model.Floats(degrees.SelectMany(d => Components(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, d * MathF.PI / 180f))).ToArray(), "VEC4");
        var stepIn = model.Floats([0f, 1f], "SCALAR");
        // Two positions for the hips, (0,1,0) at 0 s and (0,2,0) at 1 s. The first equals the
        // node's own translation, so the clip starts from the rest pose.
        var stepOut = model.Floats([0, 1, 0, 0, 2, 0], "VEC3");
        var cubicIn = model.Floats(CubicKeys.Select(k => k.Time).ToArray(), "SCALAR");
        // A cubic spline sampler stores in-tangent, value and out-tangent for every key, in that
        // order. Two keys therefore give six VEC3 elements against two times.
        var cubicOut = model.Floats(CubicKeys.SelectMany(k => new[] { k.In, 0, 0, k.Value, 0, 0, k.Out, 0, 0 }).ToArray(), "VEC3");
        var json = model.Json;
        json["asset"] = new JsonObject { ["version"] = "2.0" };
        json["scene"] = 0;
        // The scene lists only root nodes. Arm (1) is reached through the children of Hips, and
        // listing it here too would place it twice.
        json["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0, 2) });
        json["nodes"] = new JsonArray(
            new JsonObject { ["name"] = "Hips", ["translation"] = new JsonArray(0, 1, 0), ["children"] = new JsonArray(1) },
            new JsonObject { ["name"] = "Arm", ["translation"] = new JsonArray(1, 0, 0) },
            new JsonObject { ["name"] = "Body", ["mesh"] = 0, ["skin"] = 0 });
        json["meshes"] = new JsonArray(new JsonObject
        {
            ["name"] = "Body",
            ["primitives"] = new JsonArray(new JsonObject
            {
                ["attributes"] = new JsonObject { ["POSITION"] = positions, ["JOINTS_0"] = joints, ["WEIGHTS_0"] = weights },
                ["indices"] = indices,
            }),
        });
        json["skins"] = new JsonArray(new JsonObject { ["joints"] = new JsonArray(0, 1), ["inverseBindMatrices"] = inverseBind });
        // The first number given to Channel is an index into the same animation's samplers, so the
        // order of the two arrays must match: sampler 0 turns node 1, sampler 1 moves node 0.
        json["animations"] = new JsonArray(
            new JsonObject
            {
                ["name"] = "Swing",
                ["channels"] = new JsonArray(Channel(0, 1, "rotation"), Channel(1, 0, "translation")),
                ["samplers"] = new JsonArray(Sampler(swingIn, swingOut, "LINEAR"), Sampler(stepIn, stepOut, "STEP")),
                ["extras"] = new JsonObject { ["loop"] = true, ["frameRate"] = 24 },
            },
            new JsonObject
            {
                ["name"] = "Cubic",
                ["channels"] = new JsonArray(Channel(0, 1, "translation")),
                ["samplers"] = new JsonArray(Sampler(cubicIn, cubicOut, "CUBICSPLINE")),
            });
        json["accessors"] = model._accessors;
        json["bufferViews"] = model._views;
        // Count is read once, so this has to come after the last Floats or UShorts call; data
        // added later would lie beyond the declared length.
        json["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = model._bin.Count });
        return model;
    }

    public byte[] BinaryBuffer => _bin.ToArray();

    /// <summary>The model as glTF JSON text; the buffer embedded as base64 unless <paramref name="bufferUri"/> names a file.</summary>
    public byte[] ToGltf(string? bufferUri = null)
    {
        // The address is put on a copy because Json must stay without one: in a binary container,
        // a buffer with no uri means the container's own binary chunk. When bufferUri is given,
        // the caller has to supply BinaryBuffer under that name.
        var copy = (JsonObject)Json.DeepClone();
        copy["buffers"]![0]!["uri"] = bufferUri ?? "data:application/octet-stream;base64," + Convert.ToBase64String(BinaryBuffer);
        return Encoding.UTF8.GetBytes(copy.ToJsonString());
    }

    public byte[] ToGlb() => Glb(Encoding.UTF8.GetBytes(Json.ToJsonString()), BinaryBuffer);

    /// <summary>A container of the given chunks, each padded to four bytes.</summary>
    public static byte[] Glb(byte[] json, byte[] bin)
    {
        // JSON is padded with spaces, which a parser ignores, while zero bytes after the text
        // would make it invalid.
        var jsonPadded = Pad(json, (byte)' ');
        var binPadded = Pad(bin, 0);
        // A 12-byte file header, then an 8-byte header before each chunk. For example 5 bytes of
        // JSON and 3 of binary are padded to 8 and 4, giving 12 + 8 + 8 + 8 + 4 = 40.
        var total = 12 + 8 + jsonPadded.Length + 8 + binPadded.Length;
        var file = new byte[total];
        BinaryPrimitives.WriteUInt32LittleEndian(file, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)jsonPadded.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), 0x4E4F534A);
        jsonPadded.CopyTo(file, 20);
        // The second chunk starts right behind the padded JSON: length, type, then data 8 bytes
        // further on.
        var at = 20 + jsonPadded.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at), (uint)binPadded.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + 4), 0x004E4942);
        binPadded.CopyTo(file, at + 8);
        return file;
    }

    /// <summary>
    /// Writes little-endian bytes whatever the machine's own order, as glTF requires, and returns
    /// the accessor's index. The count is in elements, not floats: 12 floats as VEC3 make 4. The
    /// length must be a multiple of the type's width.
    /// </summary>
    private int Floats(float[] values, string type)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        }

        return Add(bytes, 5126, values.Length / Width(type), type);
    }

    private int UShorts(ushort[] values, string type)
    {
        var bytes = new byte[values.Length * 2];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), values[i]);
        }

        return Add(bytes, 5123, values.Length / Width(type), type);
    }

    private int Add(byte[] bytes, int componentType, int count, string type)
    {
        // Each view starts at a multiple of four, the alignment float data needs. After 6 bytes,
        // for instance, two zeros are added and the next view starts at 8; the filler belongs to
        // no view.
        while (_bin.Count % 4 != 0)
        {
            _bin.Add(0);
        }

        _views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = _bin.Count, ["byteLength"] = bytes.Length });
        _bin.AddRange(bytes);
        _accessors.Add(new JsonObject { ["bufferView"] = _views.Count - 1, ["componentType"] = componentType, ["count"] = count, ["type"] = type });
        return _accessors.Count - 1;
    }

    private static JsonObject Channel(int sampler, int node, string path) =>
        new() { ["sampler"] = sampler, ["target"] = new JsonObject { ["node"] = node, ["path"] = path } };

    private static JsonObject Sampler(int input, int output, string interpolation) =>
        new() { ["input"] = input, ["output"] = output, ["interpolation"] = interpolation };

    private static int Width(string type) => type switch { "SCALAR" => 1, "VEC3" => 3, "VEC4" => 4, "MAT4" => 16, _ => 2 };

    private static float[] Components(Quaternion q) => [q.X, q.Y, q.Z, q.W];

    /// <summary>
    /// Row by row, which is also what glTF's column-major layout expects: System.Numerics uses row
    /// vectors and glTF column vectors, so the two transpositions cancel and the translation lands
    /// in elements 13 to 15.
    /// </summary>
    private static float[] Matrix(Matrix4x4 m) =>
        [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];

    /// <summary>
    /// Rounds the length up to a multiple of four: 5 becomes 8, while 8 and 0 stay as they are.
    /// </summary>
    private static byte[] Pad(byte[] data, byte filler)
    {
        var result = new byte[(data.Length + 3) & ~3];
        data.CopyTo(result, 0);
        result.AsSpan(data.Length).Fill(filler);
        return result;
    }
}

/*
 * Feeds deliberately damaged models to GltfReader and checks how each failure is reported. Cases
 * lists the kinds of damage by name, and Broken turns a name into bytes by editing a fresh
 * TinyGltf model. Both theories run over the same list: one expects Read to throw, the other
 * expects LoadOrEmpty to log once and return a model that can still be instantiated. The names in
 * Cases and in the switch in Broken must match exactly.
 */
using System.Text;
using System.Text.Json.Nodes;
using Embervale.Engine.Animation;
using Embervale.Engine.Animation.Gltf;

namespace Embervale.Engine.Tests.Animation.Gltf;

public sealed class GltfBadInputTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>A broken model, the place its error must name, and a word the message must contain.</summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "truncated container", "header", "truncated" },
        { "truncated chunk", "chunk 1", "truncated" },
        { "wrong magic", "header", "magic" },
        { "JSON chunk not JSON", "JSON chunk", "not valid JSON" },
        { "not glTF 2", "asset.version", "not glTF 2" },
        { "accessor past the buffer end", "meshes[0].primitives[0].attributes.POSITION", "accessors[0]" },
        { "view past the buffer end", "meshes[0].primitives[0].attributes.POSITION", "past the end of buffers[0]" },
        { "accessor that does not exist", "meshes[0].primitives[0].indices", "accessors[99] does not exist" },
        { "channel on a missing node", "animations[0].channels[0].target.node", "bone is missing" },
        { "channel on a missing sampler", "animations[1].channels[0].sampler", "samplers[5] does not exist" },
        { "NaN in key values", "animations[0].samplers[0].output", "finite" },
        { "NaN in key times", "animations[0].samplers[0].input", "finite" },
        { "key times out of order", "animations[0].samplers[0].input", "must increase" },
        { "unknown interpolation", "animations[0].samplers[0].interpolation", "LINEAR, STEP or CUBICSPLINE" },
        { "skin joint missing", "skins[0].joints[1]", "bone is missing" },
        { "vertex uses a joint the skin lacks", "nodes[2].skin", "uses joint 1" },
        { "index past the vertices", "meshes[0].primitives[0].indices", "past the 4 vertices" },
        { "node parents form a cycle", "nodes[0]", "cycle" },
        { "missing buffer file", "buffers[0].uri", "was not found" },
        { "buffer leaving the model's folder", "buffers[0].uri", "not a file beside the model" },
        { "material that does not exist", "meshes[0].primitives[0].material", "materials[3] does not exist" },
        { "base colour that is not a number", "materials[0].pbrMetallicRoughness.baseColorFactor[1]", "finite number" },
        { "base colour of three numbers", "materials[0].pbrMetallicRoughness.baseColorFactor", "list of 4 numbers" },
    };

    /// <summary>
    /// The message has to start with the model name and the exact place, so a reader that notices
    /// the damage later, at some other element, fails this test even if it throws.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AMalformedModelFailsWithOneErrorNamingTheModelAndThePlace(string broken, string place, string detail)
    {
        var requested = new List<string>();
        var (bytes, name) = Broken(broken);

        // The callback stands for the lookup of files beside the model. It records each request
        // and returns null, which the reader must report as a buffer that was not found.
        var error = Assert.Throws<AnimationFormatException>(() => GltfReader.Read(bytes, name, uri =>
        {
            requested.Add(uri);
            return null;
        }));

        Assert.StartsWith($"Model \"{name}\" at {place}: ", error.Message);
        Assert.Contains(detail, error.Message);
        // A path that climbs out of the model's folder must be refused before the callback is
        // asked for it, not merely fail to load.
        Assert.DoesNotContain(requested, uri => uri.Contains(".."));
    }

    /// <summary>
    /// Here the name given to the reader is always a .glb one, even when Broken returns plain JSON
    /// text. The same places are still expected, so the reader cannot choose the form by extension
    /// alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ABrokenModelLogsOnceAndInstantiatesAsAnObjectThatDoesNotAnimate(string broken, string place, string detail)
    {
        var token = "broken";
        using var log = new LogCapture();
        var (bytes, _) = Broken(broken);

        var model = GltfReader.LoadOrEmpty(bytes, token + ".glb");
        var root = model.Instantiate();
        var animator = root.GetComponent<Animator>()!;
        animator.Play("Swing");
        // Playing a clip and stepping frames comes before the log is checked, so an error repeated
        // by the animator on each frame would break the single-error assertion.
        _host.StepFrames(3, 0.1f);

        var error = Assert.Single(log.Errors);
        Assert.Contains($"at {place}: ", error);
        Assert.Contains(detail, error);
        // The logged text and the model's Error must be the same string, while the instantiated
        // root has no children, clips or controller.
        Assert.Equal((error, 0, 0, false), (model.Error, root.Transform.ChildCount, model.Clips.Count, animator.HasController));
    }

    /// <summary>
    /// Returns the damaged bytes and a model name for the messages. Cases that only edit the JSON
    /// break out to the shared ToGlb call at the end, while those that damage bytes or need another
    /// form return early. A name that matches no case would give an intact model, and the tests
    /// would then fail for lack of an error.
    /// </summary>
    private static (byte[] Bytes, string Name) Broken(string broken)
    {
        var gltf = TinyGltf.Default();
        var json = gltf.Json;
        switch (broken)
        {
            case "truncated container":
                // Ten bytes are fewer than the 12 of a binary glTF header.
                return (gltf.ToGlb()[..10], "cut.glb");
            case "truncated chunk":
                var whole = gltf.ToGlb();
                var cut = whole[..(whole.Length - 16)];
                // The total length at byte 8 is rewritten to match the cut data. Without this the
                // header check would fail first, and the short binary chunk, chunk 1 after the
                // JSON chunk 0, would never be reached.
                BitConverter.TryWriteBytes(cut.AsSpan(8), (uint)cut.Length);
                return (cut, "cut.glb");
            case "wrong magic":
                var glb = gltf.ToGlb();
                glb[3] = (byte)'X';
                return (glb, "magic.glb");
            case "JSON chunk not JSON":
                return (TinyGltf.Glb(Encoding.UTF8.GetBytes("{ \"asset\": { \"version\": \"2.0\" "), gltf.BinaryBuffer), "text.glb");
            case "not glTF 2":
                json["asset"]!["version"] = "1.0";
                break;
            case "accessor past the buffer end":
                // The accessor now claims more elements than its data holds. The expected place is
                // the attribute that uses the accessor, and the accessor itself appears in the
                // detail.
                json["accessors"]![0]!["count"] = 1000;
                break;
            case "view past the buffer end":
                json["bufferViews"]![0]!["byteLength"] = 100000;
                break;
            case "accessor that does not exist":
                json["meshes"]![0]!["primitives"]![0]!["indices"] = 99;
                break;
            case "channel on a missing node":
                json["animations"]![0]!["channels"]![0]!["target"]!["node"] = 42;
                break;
            case "channel on a missing sampler":
                json["animations"]![1]!["channels"]![0]!["sampler"] = 5;
                break;
            case "NaN in key values":
                return (TinyGltf.Default(swingDegrees: [0f, float.NaN, 0f]).ToGlb(), "nan.glb");
            case "NaN in key times":
                return (TinyGltf.Default(swingTimes: [0f, float.NaN, 2f]).ToGlb(), "nan.glb");
            case "key times out of order":
                return (TinyGltf.Default(swingTimes: [0f, 2f, 1f]).ToGlb(), "order.glb");
            case "unknown interpolation":
                json["animations"]![0]!["samplers"]![0]!["interpolation"] = "SMOOTH";
                break;
            case "skin joint missing":
                // Node 9 does not exist in this three-node model. Joint 0 stays valid, so the
                // error must point to the second entry.
                json["skins"]![0]!["joints"] = new JsonArray(0, 9);
                break;
            case "vertex uses a joint the skin lacks":
                // The joint list shrinks to one entry while the vertices still refer to joint 1.
                // The mismatch only shows where a node joins mesh and skin, hence the expected
                // place nodes[2].skin.
                json["skins"]![0]!["joints"] = new JsonArray(0);
                break;
            case "index past the vertices":
                return (WithIndex(gltf, 7), "index.glb");
            case "node parents form a cycle":
                // Node 1 is already a child of node 0, so making 0 its child closes the loop 0, 1,
                // 0.
                json["nodes"]![1]!["children"] = new JsonArray(0);
                break;
            case "missing buffer file":
                return (gltf.ToGltf("hero.bin"), "file.gltf");
            case "buffer leaving the model's folder":
                return (gltf.ToGltf("../secrets/hero.bin"), "file.gltf");
            case "material that does not exist":
                json["meshes"]![0]!["primitives"]![0]!["material"] = 3;
                break;
            case "base colour that is not a number":
                WithBaseColour(json, new JsonArray(1, "red", 1, 1));
                break;
            case "base colour of three numbers":
                WithBaseColour(json, new JsonArray(1, 1, 1));
                break;
        }

        return (gltf.ToGlb(), "broken.glb");
    }

    /// <summary>
    /// Adds one material with the given factor and makes the first primitive use it, so the bad
    /// colour belongs to a material that is in use.
    /// </summary>
    private static void WithBaseColour(JsonObject json, JsonArray factor)
    {
        json["materials"] = new JsonArray(new JsonObject { ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = factor } });
        json["meshes"]![0]!["primitives"]![0]!["material"] = 0;
    }

    /// <summary>The model with its last index replaced (the index data is the fourth accessor's view).</summary>
    private static byte[] WithIndex(TinyGltf gltf, ushort index)
    {
        var bin = gltf.BinaryBuffer;
        var view = gltf.Json["bufferViews"]![3]!;
        var end = (int)view["byteOffset"]! + (int)view["byteLength"]!;
        // An index is a 16-bit value, so the last one starts two bytes before the end of the view.
        // Writing 7 there points past the mesh's 4 vertices while all lengths stay correct.
        BitConverter.TryWriteBytes(bin.AsSpan(end - 2), index);
        return TinyGltf.Glb(Encoding.UTF8.GetBytes(gltf.Json.ToJsonString()), bin);
    }
}

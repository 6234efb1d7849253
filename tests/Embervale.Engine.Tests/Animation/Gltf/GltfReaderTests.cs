/*
 * Reads a small valid model and checks the nodes, meshes, skins, clips and colours that come out.
 * Load supplies the model as a binary container, as JSON with embedded data, or as files on disk.
 * Other tests edit the JSON of a fresh TinyGltf before reading it, to isolate one feature.
 * Animation tests instantiate with ModelPlayback.None, sample a clip at a chosen time and compare
 * the transforms with values worked out in the test.
 */
using System.Numerics;
using Embervale.Engine.Animation;
using Embervale.Engine.Animation.Gltf;

namespace Embervale.Engine.Tests.Animation.Gltf;

public sealed class GltfReaderTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Forms => new() { "glb", "gltf-base64", "gltf-file" };

    /// <summary>
    /// The same assertions run for all three forms, so a difference in how buffers are found cannot
    /// change the decoded model.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void ReadsNodesMeshesSkinsAndClipsFromEveryForm(string form)
    {
        var model = Load(form);

        Assert.Equal(["Hips", "Hips/Arm", "Body"], model.Nodes.Select(n => n.Path));
        // Node 1 is missing from the roots because it is a child of node 0.
        Assert.Equal([0, 2], model.Roots);
        Assert.Equal((0, new Vector3(1, 0, 0)), (model.Nodes[1].Parent, model.Nodes[1].Translation));
        Assert.Equal((0, 0), (model.Nodes[2].Mesh, model.Nodes[2].Skin));
        var primitive = model.Meshes[0].Primitives[0];
        Assert.Equal(TinyGltf.BodyPositions, primitive.Positions);
        Assert.Equal([0, 1, 2, 1, 3, 2], primitive.Indices);
        // glTF stores four joint slots per vertex, so element 4 is the first slot of the second
        // vertex.
        Assert.Equal((ushort)1, primitive.Joints[4]);
        Assert.Equal([0, 1], model.Skins[0].Joints);
        // An inverse bind matrix undoes the joint's bind pose, so (-1, -1, 0) matches a joint
        // bound at (1, 1, 0).
        Assert.Equal(new Vector3(-1, -1, 0), model.Skins[0].InverseBindMatrices[1].Translation);
        var swing = model.GetClip("Swing")!;
        Assert.Equal((2f, true, 24f), (swing.Length, swing.IsLooping, swing.FrameRate));
        Assert.Equal((2f, false, 30f), (model.GetClip("Cubic")!.Length, model.GetClip("Cubic")!.IsLooping, model.GetClip("Cubic")!.FrameRate));
    }

    /// <summary>
    /// The times cover keys, points between them and the end of the clip. Swing loops, but its
    /// first and last keys are both 0 degrees, so time 2 gives the same pose whether or not it
    /// wraps.
    /// </summary>
    public static TheoryData<float> SwingTimes => new() { 0f, 0.25f, 0.5f, 1f, 1.6f, 2f };

    [Theory]
    [MemberData(nameof(SwingTimes))]
    public void LinearRotationKeysTurnTheArmByTheInterpolatedAngle(float time)
    {
        var root = Load("glb").Instantiate(playback: ModelPlayback.None);
        var model = root.GetComponent<ModelInstance>()!.Model!;

        model.GetClip("Swing")!.SampleAnimation(root.Transform, time);

        // Keys 0, 90, 0 degrees about z at 0, 1, 2 s: a straight line in angle between keys.
        var degrees = time <= 1f ? 90f * time : 90f * (2f - time);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        AssertRotation(expected, root.Transform.Find("Hips/Arm")!.LocalRotation);
    }

    /// <summary>
    /// The value must stay at the old key right up to 0.99 and jump at exactly 1. No blending takes
    /// place, so the whole position is compared without a tolerance. The hips rest at y = 1 and the
    /// step raises them to 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.99f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    public void StepKeysHoldUntilTheNextKey(float time, float rise)
    {
        var root = Load("glb").Instantiate(playback: ModelPlayback.None);

        root.GetComponent<ModelInstance>()!.Model!.GetClip("Swing")!.SampleAnimation(root.Transform, time);

        Assert.Equal(new Vector3(0, 1 + rise, 0), root.Transform.Find("Hips")!.LocalPosition);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1.2f)]
    [InlineData(2f)]
    public void CubicSplineKeysFollowTheHermiteCurveWithTangentsScaledByTheKeyGap(float time)
    {
        var root = Load("glb").Instantiate(playback: ModelPlayback.None);

        root.GetComponent<ModelInstance>()!.Model!.GetClip("Cubic")!.SampleAnimation(root.Transform, time);

        var (a, b) = (TinyGltf.CubicKeys[0], TinyGltf.CubicKeys[1]);
        // Tangents are slopes per second, while the spline runs over s from 0 to 1, so each
        // tangent is multiplied by the gap between the keys. At s = 0.5 the four weights are 0.5,
        // gap / 8, 0.5 and -gap / 8.
        var gap = b.Time - a.Time;
        var s = (time - a.Time) / gap;
        var x = (2 * s * s * s - 3 * s * s + 1) * a.Value + (s * s * s - 2 * s * s + s) * gap * a.Out
                + (-2 * s * s * s + 3 * s * s) * b.Value + (s * s * s - s * s) * gap * b.In;
        Assert.Equal(x, root.Transform.Find("Hips/Arm")!.LocalPosition.X, 4);
    }

    [Fact]
    public void ANodeMatrixGivesItsTranslationRotationAndScale()
    {
        var gltf = TinyGltf.Default();
        // System.Numerics multiplies row vectors, so the leftmost factor applies first: scale,
        // then rotation, then translation, the order glTF uses for a node.
        var expected = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromAxisAngle(Vector3.UnitY, 0.5f) * Matrix4x4.CreateTranslation(3, 4, 5);
        // glTF allows a node either a matrix or separate transform values, so the translation goes
        // before the matrix is added.
        gltf.Json["nodes"]![1]!.AsObject().Remove("translation");
        // Writing the fields row by row gives the column-major list glTF expects, because its
        // column-vector matrices are the transpose of these. The translation therefore lands in
        // elements 12 to 14.
        gltf.Json["nodes"]![1]!["matrix"] = new System.Text.Json.Nodes.JsonArray(
            expected.M11, expected.M12, expected.M13, expected.M14, expected.M21, expected.M22, expected.M23, expected.M24,
            expected.M31, expected.M32, expected.M33, expected.M34, expected.M41, expected.M42, expected.M43, expected.M44);

        var node = GltfReader.Read(gltf.ToGlb(), "matrix.glb").Nodes[1];

        Assert.Equal(new Vector3(3, 4, 5), node.Translation);
        Assert.Equal(2f, node.Scale.X, 4);
        AssertRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), node.Rotation);
    }

    [Fact]
    public void SiblingsOfOneNameGetDistinctPathsSoEveryBoneIsReachable()
    {
        var gltf = TinyGltf.Default();
        // Renames the root that carries the skinned mesh, so two roots share a name. Finding the
        // mesh under Hips_2 shows that the instantiated object took the distinct name as well as
        // the node's path.
        gltf.Json["nodes"]![2]!["name"] = "Hips";

        var model = GltfReader.Read(gltf.ToGlb(), "twins.glb");
        var root = model.Instantiate(playback: ModelPlayback.None);

        Assert.Equal(["Hips", "Hips/Arm", "Hips_2"], model.Nodes.Select(n => n.Path));
        Assert.NotNull(root.Transform.Find("Hips_2")?.GetComponent<SkinnedModelMesh>());
    }

    /// <summary>The material a primitive names (or none) and the colour its renderer draws in.</summary>
    [Theory]
    [InlineData("no material", "#FFFFFF")]
    [InlineData("material without PBR values", "#FFFFFF")]
    [InlineData("PBR values without a base colour", "#FFFFFF")]
    [InlineData("base colour", "#3A7BC8")]
    public void ThePrimitivesMaterialGivesTheColourItIsDrawnIn(string material, string drawn)
    {
        var gltf = TinyGltf.Default();
        // Two of the cases leave this null: no material at all, and a material without PBR values.
        // The check on the name below tells them apart.
        var pbr = material switch
        {
            "PBR values without a base colour" => new System.Text.Json.Nodes.JsonObject { ["metallicFactor"] = 0 },
            "base colour" => new System.Text.Json.Nodes.JsonObject { ["baseColorFactor"] = new System.Text.Json.Nodes.JsonArray(0x3a / 255f, 0x7b / 255f, 0xc8 / 255f, 1f) },
            _ => null,
        };
        if (material != "no material")
        {
            var entry = new System.Text.Json.Nodes.JsonObject { ["name"] = "Skin" };
            if (pbr is not null)
            {
                entry["pbrMetallicRoughness"] = pbr;
            }

            gltf.Json["materials"] = new System.Text.Json.Nodes.JsonArray(entry);
            gltf.Json["meshes"]![0]!["primitives"]![0]!["material"] = 0;
        }

        var root = GltfReader.Read(gltf.ToGlb(), "painted.glb").Instantiate(playback: ModelPlayback.None);

        var renderer = root.Transform.Find("Body")!.SceneObject.GetComponent<Embervale.Engine.Graphics.MeshRenderer>()!;
        // Only the # and six colour digits are compared, which leaves out any alpha digits. The
        // factors are the byte values divided by 255, so the test also fixes that they reach the
        // renderer without a colour space conversion.
        Assert.Equal(drawn, renderer.Color.ToHtml()[..7]);
    }

    [Fact]
    public void MorphWeightChannelsAreSkippedAndTheRestStillAnimates()
    {
        var gltf = TinyGltf.Default();
        // Channel 1 of Swing is the one that moves the hips. Once it targets weights, only the
        // arm's rotation may remain as a binding, and reading must not throw.
        gltf.Json["animations"]![0]!["channels"]![1]!["target"]!["path"] = "weights";

        var clip = GltfReader.Read(gltf.ToGlb(), "weights.glb").GetClip("Swing")!;

        Assert.Equal(["Hips/Arm.LocalRotation"], clip.Bindings.Select(b => b.ToString()));
    }

    /// <summary>
    /// Any form other than the first two falls to the file case, so a new form needs its own
    /// branch.
    /// </summary>
    private GltfModel Load(string form)
    {
        var gltf = TinyGltf.Default();
        switch (form)
        {
            case "glb":
                return GltfReader.Read(gltf.ToGlb(), "tiny.glb");
            case "gltf-base64":
                return GltfReader.Read(gltf.ToGltf(), "tiny.gltf");
            default:
                var folder = Path.Combine(_host.DataFolder, "models");
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(Path.Combine(folder, "tiny data.bin"), gltf.BinaryBuffer);
                // The buffer's file name contains a space, written as %20 in the URI. The reader
                // must decode it to find the file beside the model.
                File.WriteAllBytes(Path.Combine(folder, "tiny.gltf"), gltf.ToGltf("tiny%20data.bin"));
                return GltfReader.ReadFile(Path.Combine(folder, "tiny.gltf"));
        }
    }

    /// <summary>
    /// Compares rotations regardless of the quaternion's sign, normalising first so that length
    /// does not affect the dot product. The limit of 0.99999 allows about half a degree.
    /// </summary>
    internal static void AssertRotation(Quaternion expected, Quaternion actual)
    {
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot > 0.99999f, $"expected {expected}, found {actual}");
    }
}

/*
 * Builds the two generated models into a pack, reads them back with GltfReader and compares them
 * with the rig they were made from. The rig from GeneratedModels is the source of the expected
 * bones, clips and keys, so most expectations follow when a rig is edited. The constructor swaps
 * the fixture's manifest for one with a single pack, on which the helper Packed relies. The
 * animation test steps the headless engine's clock and checks bone poses against its own
 * interpolation in AngleAt.
 */
using System.Numerics;
using Embervale.Contracts.Content;
using Embervale.Engine;
using Embervale.Engine.Animation;
using Embervale.Engine.Animation.Gltf;

namespace Embervale.ContentBuilder.Tests;

/// <summary>The hero and monster the builder makes: the same bytes every build, readable, and moving as their keys say.</summary>
public sealed class GeneratedModelTests : IDisposable
{
    private const string Manifest = """
        {
          "packs": [ { "name": "models", "dependencies": [] } ],
          "assets": [
            { "address": "Models/Hero.glb", "type": "Model", "pack": "models", "generate": { "kind": "model", "model": "hero" } },
            { "address": "Models/Monster.glb", "type": "Model", "pack": "models", "generate": { "kind": "model", "model": "monster" } }
          ]
        }
        """;

    /// <summary>
    /// The clip names are pinned here in order and not taken from the rig, so renaming or
    /// reordering a clip fails the test.
    /// </summary>
    private static readonly string[] ClipNames = ["Idle", "Run", "Attack", "Victory", "Hit", "Die"];

    private readonly SourceFixture _fixture = new();
    private readonly HeadlessHost _host = HeadlessHost.Start();

    public GeneratedModelTests()
    {
        // Overwrites the manifest the fixture wrote; its other source files remain but no asset
        // refers to them.
        _fixture.Write("manifest.json", Manifest);
    }

    public void Dispose()
    {
        _host.Dispose();
        _fixture.Dispose();
    }

    [Fact]
    public void TwoBuildsPackTheSameModelBytes()
    {
        var first = _fixture.Build("out1");
        var second = _fixture.Build("out2");

        Assert.Equal(first.Catalog.Packs.Single().Sha256, second.Catalog.Packs.Single().Sha256);
        foreach (var address in new[] { "Models/Hero.glb", "Models/Monster.glb" })
        {
            Assert.Equal(Packed(first, address), Packed(second, address));
        }

        // Compares the generator's own output too, without packing, which tells a generator
        // difference from a packing one.
        Assert.Equal(GeneratedModels.Make("hero", "test"), GeneratedModels.Make("hero", "test"));
        Assert.Equal("Model", first.Catalog.Entries.Single(e => e.Address == "Models/Hero.glb").Type);
    }

    [Theory]
    [InlineData("hero", "Models/Hero.glb")]
    [InlineData("monster", "Models/Monster.glb")]
    public void TheReaderLoadsEachModelWithItsBonesMeshAndClips(string name, string address)
    {
        var rig = GeneratedModels.Rig(name)!;
        var model = GltfReader.Read(Packed(_fixture.Build("out"), address), address);

        Assert.Equal(rig.Name, model.Name);
        // Nodes come in the rig's bone order, followed by one extra node for the mesh body.
        Assert.Equal([.. rig.Bones.Select(b => b.Name), RigModelWriter.BodyName], model.Nodes.Select(n => n.Name));
        Assert.Equal(rig.Bones.Count, model.Skins.Single().Joints.Count);
        var body = model.Meshes.Single().Primitives.Single();
        // A bone with a zero box size has no geometry, yet it still counts as a joint of the skin.
        var boxes = rig.Bones.Count(b => b.BoxSize != Vector3.Zero);
        // A box has 6 faces with 4 vertices each, giving 24, and 2 triangles per face, giving 36
        // indices. Ten boxes would make 240 vertices and 360 indices.
        Assert.Equal((boxes * 24, boxes * 36, true), (body.VertexCount, body.Indices.Length, body.IsSkinned));
        Assert.Equal(ClipNames, model.Clips.Select(c => c.Name));
        foreach (var clip in rig.Clips)
        {
            var read = model.GetClip(clip.Name)!;
            Assert.Equal((clip.Length, clip.Loop, rig.FrameRate), (read.Length, read.IsLooping, read.FrameRate));
        }
    }

    [Theory]
    [InlineData("monster", "Models/Monster.glb")]
    [InlineData("hero", "Models/Hero.glb")]
    public void AtRestEachBoxSitsOnItsBoneAndSkinningLeavesItThere(string name, string address)
    {
        var rig = GeneratedModels.Rig(name)!;
        // Playback is off so that no clip moves the bones away from the rest pose.
        var root = GltfReader.Read(Packed(_fixture.Build("out"), address), address).Instantiate(playback: ModelPlayback.None);
        var mesh = root.GetComponentInChildren<SkinnedModelMesh>()!;
        // Copied before skinning, so the comparison has the old values even if UpdateSkin writes
        // into the same memory.
        var rest = mesh.Positions(0).ToArray();

        mesh.UpdateSkin();

        // In the rest pose skinning must change nothing, so a shift here points to bind matrices
        // that do not undo the bones' rest transforms.
        Assert.All(rest.Zip(mesh.Positions(0).ToArray()), pair => Assert.True(Vector3.Distance(pair.First, pair.Second) < 1e-5f));
        var hips = root.GetComponent<ModelInstance>()!.FindBone("Hips")!;
        Assert.Equal(rig.Bones[rig.IndexOf("Hips")].Offset, hips.Position);
    }

    public static TheoryData<string, string, float> RunSamples()
    {
        var data = new TheoryData<string, string, float>();
        foreach (var model in GeneratedModels.Names)
        {
            foreach (var bone in new[] { "LegL", "LegR", "ArmR", "Spine" })
            {
                // Times must be multiples of the 0.05 s frame used by the test, since it can stop
                // only on whole frames. Four bones and six times give 24 rows per model.
                foreach (var time in new[] { 0.1f, 0.2f, 0.35f, 0.55f, 0.7f, 0.95f })
                {
                    data.Add(model, bone, time);
                }
            }
        }

        // Added apart from the loops because the bone is sampled for the monster alone.
        data.Add("monster", "Tail", 0.35f);
        return data;
    }

    [Theory]
    [MemberData(nameof(RunSamples))]
    public void RunTurnsEachBoneByTheAngleBetweenItsKeysOnTheEnginesClock(string name, string bone, float time)
    {
        var rig = GeneratedModels.Rig(name)!;
        // A name other than hero leads to the monster's file, so a further model in
        // GeneratedModels.Names needs its own address here and an asset in the manifest.
        var address = name == "hero" ? "Models/Hero.glb" : "Models/Monster.glb";
        var root = GltfReader.Read(Packed(_fixture.Build("out"), address), address).Instantiate();
        var animator = root.GetComponent<Animator>()!;

        animator.Play("Run");
        // Rounds because the float division can land just under a whole number; 0.35 / 0.05 must
        // give 7 frames, and a plain cast could cut it to 6.
        _host.StepFrames((int)MathF.Round(time / 0.05f), 0.05f);

        var run = rig.Clips.Single(c => c.Name == "Run");
        var track = run.Tracks.Single(t => t.Bone == bone && t.Kind == RigTrackKind.Turn);
        // The remainder wraps the time as the looping clip does: with a length of 0.6 s, a time of
        // 0.7 is looked up at 0.1. Keys hold degrees, hence the conversion to radians.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.Normalize(track.Axis), AngleAt(track.Keys, time % run.Length) * MathF.PI / 180f);
        var actual = root.GetComponent<ModelInstance>()!.FindBone(bone)!.LocalRotation;
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. The limit 0.99999 allows about half a degree of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{name} {bone} at {time} s: expected {expected}, found {actual}");
        var bob = run.Tracks.Single(t => t.Bone == "Hips" && t.Kind == RigTrackKind.Move);
        // A Move track adds its value along the axis to the bone's rest offset, so AngleAt yields
        // a distance here, not an angle.
        var hips = rig.Bones[rig.IndexOf("Hips")].Offset + bob.Axis * AngleAt(bob.Keys, time % run.Length);
        Assert.True(Vector3.Distance(hips, root.GetComponent<ModelInstance>()!.FindBone("Hips")!.LocalPosition) < 1e-4f);
    }

    [Fact]
    public void AnUnknownModelNameStopsTheBuildNamingThePlace()
    {
        _fixture.Write("manifest.json", Manifest.Replace("\"monster\" }", "\"dragon\" }"));

        var error = Assert.Throws<BuildException>(() => _fixture.Build("out"));

        // The index counts from zero, so [1] is the monster, the second asset.
        Assert.Contains("$.assets[1].generate.model 'dragon' is unknown", error.Message);
    }

    /// <summary>The value a linear track has at <paramref name="time"/>: a straight line between the keys around it.</summary>
    private static float AngleAt(IReadOnlyList<RigKey> keys, float time)
    {
        // Before the first key the first value holds. The list must have at least one key.
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var k = 0; k + 1 < keys.Count; k++)
        {
            var (a, b) = (keys[k], keys[k + 1]);
            // Here time is already later than a.Time, by the check above or the previous round, so
            // b.Time - a.Time is positive and the division cannot be by zero.
            if (time <= b.Time)
            {
                // With keys 10 at 0 s and 30 at 0.2 s, a time of 0.05 gives 10 + 20 * 0.05 / 0.2 =
                // 15.
                return a.Value + (b.Value - a.Value) * (time - a.Time) / (b.Time - a.Time);
            }
        }

        return keys[^1].Value;
    }

    private static byte[] Packed(BuildResult result, string address)
    {
        // Single holds because the manifest declares one pack; a second pack would make this
        // throw.
        using var pack = PackReader.Open(Path.Combine(result.BundleFolder, result.Catalog.Packs.Single().Path));
        return pack.Read(address);
    }
}

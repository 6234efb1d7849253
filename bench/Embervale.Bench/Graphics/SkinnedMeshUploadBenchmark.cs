using System.Numerics;
using BenchmarkDotNet.Attributes;
using Embervale.Engine;
using Embervale.Engine.Animation.Gltf;
using Embervale.Engine.Graphics;

namespace Embervale.Bench.Graphics;

/// <summary>
/// 50 skinned models (tubes of 384 vertices on a chain of four joints, every joint turning each frame) in the Raylib
/// backend: each skinned mesh sent to the GPU whole every frame (the baseline, how skinned meshes used to go)
/// against rewriting only its position and normal buffers in place, and a pose that did not change, which skins and
/// uploads nothing. "Frame" is a whole drawn and presented frame; "Upload" only the skinning and bringing the GPU
/// copies up to date, without drawing (a presented frame under a software renderer is dominated by drawing and
/// presenting). Opens a window: run under a display (xvfb-run -a bench/run ...).
/// </summary>
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SkinnedMeshUploadBenchmark
{
    private const int Models = 50;
    private const int Joints = 4;
    private const int Rings = 16;
    private const int Segments = 24;

    private readonly List<SkinnedModelMesh> _skinned = new();
    private readonly List<Transform> _joints = new();
    private HeadlessHost _host = null!;
    private RaylibBackend _backend = null!;
    private RaylibResources _resources = null!;
    private float _angle;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Start();
        _backend = RaylibBackend.Open(320, 240, "Embervale bench", resizable: false);
        FrameRenderer.Install(_host.Runtime, _backend);
        _resources = new RaylibResources();
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 6, -30);
        cam.Transform.LookAt(new Vector3(0, 2, 0));
        cam.AddComponent<Camera>();
        var mesh = Tube();
        var skin = new ModelSkin("Chain", Enumerable.Range(0, Joints).ToArray(),
            Enumerable.Range(0, Joints).Select(j => Matrix4x4.CreateTranslation(0, -j, 0)).ToArray(), 0);
        for (var m = 0; m < Models; m++)
        {
            var root = new SceneObject("Model" + m);
            root.Transform.Position = new Vector3((m % 10 * 3) - 13.5f, 0, (m / 10) * 3);
            var parent = root.Transform;
            var chain = new Transform[Joints];
            for (var j = 0; j < Joints; j++)
            {
                var joint = new SceneObject("Joint" + j).Transform;
                joint.SetParent(parent, false);
                joint.LocalPosition = j == 0 ? Vector3.Zero : Vector3.UnitY;
                chain[j] = joint;
                _joints.Add(joint);
                parent = joint;
            }

            var body = new SceneObject("Body");
            body.Transform.SetParent(root.Transform, false);
            var skinned = body.AddComponent<SkinnedModelMesh>();
            skinned.SkinEveryFrame = false;
            skinned.Attach(mesh, skin, chain);
            _skinned.Add(skinned);
        }

        Pose();
        SkinAndStep(whole: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _resources.Dispose();
        _host.Dispose();
        _backend.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Frame")]
    public void WholeMeshEachFrame()
    {
        Pose();
        SkinAndStep(whole: true);
    }

    [Benchmark]
    [BenchmarkCategory("Frame")]
    public void VerticesInPlace()
    {
        Pose();
        SkinAndStep(whole: false);
    }

    [Benchmark]
    [BenchmarkCategory("Frame")]
    public void UnchangedPose() => SkinAndStep(whole: false);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Upload")]
    public void WholeMeshUpload()
    {
        Pose();
        SkinAndRefresh(whole: true);
    }

    [Benchmark]
    [BenchmarkCategory("Upload")]
    public void VerticesInPlaceUpload()
    {
        Pose();
        SkinAndRefresh(whole: false);
    }

    [Benchmark]
    [BenchmarkCategory("Upload")]
    public void UnchangedPoseUpload() => SkinAndRefresh(whole: false);

    private void Pose()
    {
        _angle += 0.01f;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(_angle) * 0.4f);
        foreach (var joint in _joints)
        {
            joint.LocalRotation = turn;
        }
    }

    private void SkinAndStep(bool whole)
    {
        foreach (var skinned in _skinned)
        {
            skinned.UpdateSkin();
            if (whole)
            {
                skinned.RenderMeshes[0]!.Apply();
            }
        }

        _host.Step();
    }

    private void SkinAndRefresh(bool whole)
    {
        foreach (var skinned in _skinned)
        {
            skinned.UpdateSkin();
            var mesh = skinned.RenderMeshes[0]!;
            if (whole)
            {
                mesh.Apply();
            }

            _resources.Mesh(mesh);
        }
    }

    /// <summary>A tube along y, three units high, each ring weighted between the two joints nearest it.</summary>
    private static ModelMesh Tube()
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var joints = new List<ushort>();
        var weights = new List<Vector4>();
        for (var r = 0; r < Rings; r++)
        {
            var y = 3f * r / (Rings - 1);
            var low = Math.Min((int)y, Joints - 2);
            var w = y - low;
            for (var s = 0; s < Segments; s++)
            {
                var a = 2 * MathF.PI * s / Segments;
                var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                positions.Add(new Vector3(0, y, 0) + (n * 0.3f));
                normals.Add(n);
                uv.Add(new Vector2((float)s / Segments, (float)r / Rings));
                joints.AddRange([(ushort)low, (ushort)(low + 1), 0, 0]);
                weights.Add(new Vector4(1 - w, w, 0, 0));
            }
        }

        var indices = new List<int>();
        for (var r = 0; r + 1 < Rings; r++)
        {
            for (var s = 0; s < Segments; s++)
            {
                int a = (r * Segments) + s, b = (r * Segments) + ((s + 1) % Segments), c = a + Segments, d = b + Segments;
                indices.AddRange([a, c, b, b, c, d]);
            }
        }

        var primitive = new ModelPrimitive(positions.ToArray(), normals.ToArray(), uv.ToArray(), joints.ToArray(), weights.ToArray(), indices.ToArray(), 0, Color.White);
        return new ModelMesh("Tube", [primitive]);
    }
}

/*
 * Checks a glTF model from reading through to skinned vertices, using the small model that
 * TinyGltf builds. Each test instantiates the model into scene objects, then poses them with an
 * Animator, a MeshAnimationPlayer, a directly sampled clip or a rotation set by hand; the last
 * test skips the model and calls CpuSkinning itself. SkinnedModelMesh turns the joints' pose into
 * vertices when UpdateSkin is called, so tests without playback must pose first and skin second.
 * xUnit constructs the class anew for every test case, so host and model are not shared between
 * cases.
 */
using System.Numerics;
using Embervale.Engine.Animation;
using Embervale.Engine.Animation.Gltf;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.Tests.Animation.Gltf;

public sealed class ModelInstanceTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Start();
    /// <summary>
    /// Field initialisers run in text order, so the host is already running when the model is read.
    /// </summary>
    private readonly GltfModel _model = GltfReader.Read(TinyGltf.Default().ToGlb(), "Models/Tiny.glb");

    public void Dispose() => _host.Dispose();

    [Fact]
    public void InstantiatingBuildsAnObjectPerNodeAtItsRestPoseUnderARootNamedAfterTheModel()
    {
        var parent = new SceneObject("stage");
        var root = _model.Instantiate(parent.Transform);
        var instance = root.GetComponent<ModelInstance>()!;

        Assert.Equal(("Tiny", parent.Transform), (root.Name, root.Transform.Parent));
        // Position is the world position: Hips at (0,1,0) plus its child Arm at (1,0,0) gives
        // (1,1,0).
        Assert.Equal(new Vector3(1, 1, 0), instance.FindBone("Arm")!.Position);
        // Node numbers follow the order of the file's nodes array (0 Hips, 1 Arm, 2 Body), not the
        // hierarchy, where Body is a direct child of the root.
        Assert.Same(root.Transform.Find("Body"), instance.NodeTransform(2));
        var mesh = root.Transform.Find("Body")!.GetComponent<SkinnedModelMesh>()!;
        Assert.Equal([instance.NodeTransform(0)!, instance.NodeTransform(1)!], mesh.Joints);
        Assert.Same(mesh.RenderMeshes[0], mesh.SceneObject.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void TheAnimatorPlaysAClipByNameOnTheEnginesClock()
    {
        var root = _model.Instantiate();
        var animator = root.GetComponent<Animator>()!;

        animator.Play("Swing");
        // Five frames of 0.1 s bring the clip to 0.5 s. Swing turns linearly from 0 to 90 degrees
        // over its first second, hence the 45 degrees expected below.
        _host.StepFrames(5, 0.1f);

        Assert.Equal("Swing", animator.GetCurrentClip(0)!.Name);
        GltfReaderTests.AssertRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 45f * MathF.PI / 180f), root.Transform.Find("Hips/Arm")!.LocalRotation);
    }

    [Fact]
    public void TheMeshAnimationPlayerListsTheClipsAndPosesTheBonesAtItsTime()
    {
        var root = _model.Instantiate(playback: ModelPlayback.MeshAnimationPlayer);
        var player = root.GetComponent<MeshAnimationPlayer>()!;

        Assert.Equal(["Swing", "Cubic"], player.GetAllAnimations().Select(a => a.Name));
        // Rate and looping come from the clip's extras in the file; 48 frames are its 2 s at 24
        // frames per second.
        Assert.Equal((24, true, 48), (player.GetClip("Swing")!.FrameRate, player.GetClip("Swing")!.IsLooping, player.GetClip("Swing")!.FrameCount));
        player.Play("Swing", 0.25f);
        player.Speed = 2f;
        _host.StepFrames(2, 0.25f);

        // A quarter in (0.5 s) plus 1 s at double speed: 1.5 s, half way back from 90 to 0 degrees.
        Assert.Equal(0.75f, player.NormalizedTime, 4);
        GltfReaderTests.AssertRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 45f * MathF.PI / 180f), root.Transform.Find("Hips/Arm")!.LocalRotation);
        // The hips' track is stepped: y stays 1 until the key at 1 s and is 2 from there on, so at
        // 1.5 s no value between the two is acceptable.
        Assert.Equal(new Vector3(0, 2, 0), root.Transform.Find("Hips")!.LocalPosition);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void SkinningMovesEachVertexWithItsJoint(float time)
    {
        var root = _model.Instantiate(playback: ModelPlayback.None);
        var mesh = root.Transform.Find("Body")!.GetComponent<SkinnedModelMesh>()!;

        // Sampling writes the pose into the transforms and UpdateSkin reads it from there, so
        // swapping these two calls would skin the rest pose.
        _model.GetClip("Swing")!.SampleAnimation(root.Transform, time);
        mesh.UpdateSkin();

        // The arm turns about z around its joint at (1, rise + 1, 0); the vertex on the hips only rises.
        var rise = time >= 1f ? 1f : 0f;
        var turn = Matrix4x4.CreateRotationZ(90f * time * MathF.PI / 180f);
        var joint = new Vector3(1, 1 + rise, 0);
        // In the order of TinyGltf.BodyPositions. At time 1 the joint is at (1,2,0) and the turn
        // is 90 degrees, so the second vertex, one unit along x from the joint, ends at (1,3,0).
        Vector3[] expected =
        [
            new(0, 1 + rise, 0),
            joint + Vector3.Transform(new Vector3(1, 0, 0), turn),
            joint,
            joint + Vector3.Transform(new Vector3(0, 1, 0), turn),
        ];
        var positions = mesh.Positions(0).ToArray();
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i], positions[i]) < 1e-4f, $"vertex {i}: expected {expected[i]}, found {positions[i]}");
        }

        // The skinned positions must also reach the mesh that is drawn, not just the skinning
        // component.
        Assert.Equal(positions, mesh.RenderMeshes[0]!.Vertices);
    }

    [Fact]
    public void OnlyAChangedPoseIsSkinnedAndItMarksThePositionsAndNormalsButNotTheTriangles()
    {
        var root = _model.Instantiate(playback: ModelPlayback.None);
        var skinned = root.Transform.Find("Body")!.GetComponent<SkinnedModelMesh>()!;
        var mesh = skinned.RenderMeshes[0]!;
        var arm = root.Transform.Find("Hips/Arm")!;
        var versions = new List<(int Triangles, int Vertices)>();

        void Skin()
        {
            skinned.UpdateSkin();
            versions.Add((mesh.Version, mesh.VertexVersion));
        }

        Skin();
        Skin();
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        Skin();
        // Copied because the mesh is skinned again before these values are compared.
        var turned = mesh.Vertices.ToArray();
        Skin();
        arm.LocalRotation = Quaternion.Identity;
        Skin();

        Assert.True(mesh.Dynamic);
        // One entry per Skin call: the first skins, the second finds the same pose, the third sees
        // the turned arm, the fourth finds no change, and the fifth sees the arm back at rest.
        // Only the vertex version moves, as the triangles stay the same.
        Assert.Equal([(1, 1), (1, 1), (1, 2), (1, 2), (1, 3)], versions);
        Assert.True(Vector3.Distance(TinyGltf.BodyPositions[1], turned[1]) > 0.1f, $"the turned arm's vertex stayed at {turned[1]}");
        for (var i = 0; i < TinyGltf.BodyPositions.Length; i++)
        {
            Assert.True(Vector3.Distance(TinyGltf.BodyPositions[i], mesh.Vertices[i]) < 1e-5f, $"vertex {i} is at {mesh.Vertices[i]} back at rest");
        }
    }

    [Fact]
    public void DestroyingTheModelReleasesItsMeshesForTheBackendToFree()
    {
        var root = _model.Instantiate(playback: ModelPlayback.None);
        var mesh = root.Transform.Find("Body")!.GetComponent<SkinnedModelMesh>()!.RenderMeshes[0]!;

        Assert.False(mesh.IsReleased);
        EngineObject.Destroy(root);
        // Release is checked after a host step, so it need not happen inside Destroy itself.
        _host.Step();

        Assert.True(mesh.IsReleased);
    }

    [Fact]
    public void SkinningAFrameAllocatesNothing()
    {
        var root = _model.Instantiate(playback: ModelPlayback.None);
        var mesh = root.Transform.Find("Body")!.GetComponent<SkinnedModelMesh>()!;
        var arm = root.Transform.Find("Hips/Arm")!;
        // A first pass before measuring keeps one-time set-up out of the count.
        mesh.UpdateSkin();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // A new angle on each pass matters, because an unchanged pose is not skinned and would
            // make the measurement empty.
            arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.01f);
            mesh.UpdateSkin();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void JointMatricesTakeBindPoseVerticesToTheJointsCurrentPlaceInTheMeshsSpace()
    {
        var joint = new SceneObject("joint").Transform;
        joint.LocalPosition = new Vector3(2, 0, 0);
        joint.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var meshSpace = Matrix4x4.CreateTranslation(0, 0, -5);
        var result = new Matrix4x4[1];

        // With row vectors the result applies the inverse bind matrix first, then the joint's
        // world matrix, then the mesh space. The rotation makes the order visible: moving by -5
        // along z before the quarter turn would show up in x instead.
        CpuSkinning.JointMatrices([joint], [Matrix4x4.CreateTranslation(-1, 0, 0)], meshSpace, result);

        // Bind vertex (1,0,1) is (0,0,1) from a joint bound at (1,0,0); turned a quarter about y it is (1,0,0) from (2,0,0), then 5 back in the mesh space.
        var moved = Vector3.Transform(new Vector3(1, 0, 1), result[0]);
        Assert.True(Vector3.Distance(new Vector3(3, 0, -5), moved) < 1e-5f, moved.ToString());
    }
}

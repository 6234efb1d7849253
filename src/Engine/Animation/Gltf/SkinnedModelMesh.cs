using System.Numerics;
using Embervale.Engine.Graphics;

namespace Embervale.Engine.Animation.Gltf;

/// <summary>
/// A model's mesh on its node: an engine mesh per primitive drawn by a mesh renderer (the first primitive on this
/// object, further ones on child objects), and for a skinned mesh the joints and their inverse bind matrices. After
/// the frame's animation it skins the vertices on the CPU into those meshes' own arrays, reusing every buffer, and
/// marks only their positions and normals changed so the window backend rewrites those buffers in place. A pose
/// equal to the last one skinned (an idle model, a paused animator) skins nothing and uploads nothing.
/// </summary>
public sealed class SkinnedModelMesh : Behaviour
{
    private Transform[] _joints = [];
    private Matrix4x4[] _jointMatrices = [];
    private Matrix4x4[] _skinnedMatrices = [];
    private bool _hasSkinned;
    private Mesh?[] _meshes = [];

    /// <summary>Skin in LateUpdate of every frame (turn off to skin only when <see cref="UpdateSkin"/> is called).</summary>
    public bool SkinEveryFrame = true;

    public ModelMesh? Mesh { get; private set; }

    public ModelSkin? Skin { get; private set; }

    public IReadOnlyList<Transform> Joints => _joints;

    /// <summary>The engine mesh of each primitive (null for one too large for an engine mesh).</summary>
    public IReadOnlyList<Mesh?> RenderMeshes => _meshes;

    public bool IsSkinned => Skin is not null && _joints.Length > 0;

    /// <summary>The primitive's vertices as last skinned (its rest positions before the first skinning).</summary>
    public ReadOnlySpan<Vector3> Positions(int primitive) => _meshes[primitive] is { } mesh ? mesh.Vertices : Mesh!.Primitives[primitive].Positions;

    public ReadOnlySpan<Vector3> Normals(int primitive) => _meshes[primitive] is { } mesh ? mesh.Normals : Mesh!.Primitives[primitive].Normals;

    /// <summary>Poses the vertices from the joints' current transforms.</summary>
    public void UpdateSkin()
    {
        if (!IsSkinned || Mesh is null || IsDestroyed)
        {
            return;
        }

        foreach (var joint in _joints)
        {
            if (joint.IsDestroyed)
            {
                return;
            }
        }

        CpuSkinning.JointMatrices(_joints, Skin!.InverseBindMatrices, Transform.WorldToLocal, _jointMatrices);
        if (_hasSkinned && _jointMatrices.AsSpan().SequenceEqual(_skinnedMatrices))
        {
            return;
        }

        _jointMatrices.AsSpan().CopyTo(_skinnedMatrices);
        _hasSkinned = true;
        for (var p = 0; p < _meshes.Length; p++)
        {
            var primitive = Mesh.Primitives[p];
            if (_meshes[p] is not { } mesh || !primitive.IsSkinned)
            {
                continue;
            }

            CpuSkinning.SkinPositions(primitive.Positions, primitive.Joints, primitive.Weights, _jointMatrices, mesh.Vertices);
            CpuSkinning.SkinNormals(primitive.Normals, primitive.Joints, primitive.Weights, _jointMatrices, mesh.Normals);
            mesh.ApplyVertices();
        }
    }

    internal void Attach(ModelMesh mesh, ModelSkin? skin, Transform[] joints)
    {
        Mesh = mesh;
        Skin = skin;
        _joints = joints;
        _jointMatrices = new Matrix4x4[joints.Length];
        _skinnedMatrices = new Matrix4x4[joints.Length];
        _hasSkinned = false;
        _meshes = new Mesh?[mesh.Primitives.Count];
        for (var p = 0; p < _meshes.Length; p++)
        {
            var name = _meshes.Length == 1 ? mesh.Name : $"{mesh.Name}#{p}";
            _meshes[p] = mesh.Primitives[p].ToMesh(name);
            if (_meshes[p] is null)
            {
                EngineLog.Error($"Mesh \"{name}\" on \"{Name}\" has {mesh.Primitives[p].VertexCount} vertices, more than one engine mesh can index; it is not drawn.");
                continue;
            }

            // Skinned vertices change every animated frame; the backend keeps them in buffers meant for rewriting.
            _meshes[p]!.Dynamic = mesh.Primitives[p].IsSkinned && _joints.Length > 0;
            var host = p == 0 ? SceneObject : ChildFor(name);
            var renderer = host.AddComponent<MeshRenderer>();
            renderer.Mesh = _meshes[p];
            renderer.Color = mesh.Primitives[p].BaseColor;
        }
    }

    protected override void LateUpdate()
    {
        if (SkinEveryFrame)
        {
            UpdateSkin();
        }
    }

    protected override void OnDestroy()
    {
        // The meshes are this component's own: nothing draws them once it is gone.
        foreach (var mesh in _meshes)
        {
            mesh?.Release();
        }
    }

    private SceneObject ChildFor(string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(Transform, false);
        return child;
    }
}

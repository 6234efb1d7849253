namespace Embervale.Engine.Animation.Gltf;

/// <summary>
/// A loaded model: its nodes (the scene's roots first in <see cref="Roots"/>), meshes, skins and clips by name. The
/// model is shared, read-only data; <see cref="Instantiate"/> builds a scene object hierarchy of its nodes that the
/// animation players pose. A model that failed to load is empty and carries its <see cref="Error"/>: it still
/// instantiates, as a bare object that does not animate.
/// </summary>
public sealed class GltfModel
{
    private readonly Dictionary<string, AnimationClip> _clipsByName = new(StringComparer.Ordinal);
    private MeshAnimation[]? _meshAnimations;

    internal GltfModel(string name, IReadOnlyList<ModelNode> nodes, IReadOnlyList<int> roots, IReadOnlyList<ModelMesh> meshes,
        IReadOnlyList<ModelSkin> skins, IReadOnlyList<AnimationClip> clips, string? error)
    {
        Name = name;
        Nodes = nodes;
        Roots = roots;
        Meshes = meshes;
        Skins = skins;
        Clips = clips;
        Error = error;
        foreach (var clip in clips)
        {
            _clipsByName[clip.Name] = clip;
        }
    }

    public string Name { get; }

    public IReadOnlyList<ModelNode> Nodes { get; }

    /// <summary>Indices of the nodes at the top of the scene.</summary>
    public IReadOnlyList<int> Roots { get; }

    public IReadOnlyList<ModelMesh> Meshes { get; }

    public IReadOnlyList<ModelSkin> Skins { get; }

    public IReadOnlyList<AnimationClip> Clips { get; }

    /// <summary>Why the model could not be read (null when it was).</summary>
    public string? Error { get; }

    /// <summary>
    /// The clips described as mesh animations (name, frame count at the clip's frame rate, loop flag), for a
    /// <see cref="MeshAnimationPlayer"/>; the same instances every time.
    /// </summary>
    public IReadOnlyList<MeshAnimation> MeshAnimations => _meshAnimations ??= Clips
        .Select(c => new MeshAnimation(c.Name, Math.Max(1, (int)MathF.Round(c.Length * c.FrameRate)), Math.Max(1, (int)MathF.Round(c.FrameRate)), c.IsLooping))
        .ToArray();

    public static GltfModel Empty(string name, string? error = null) => new(name, [], [], [], [], [], error);

    public AnimationClip? GetClip(string name) => _clipsByName.GetValueOrDefault(name);

    /// <summary>The node named <paramref name="name"/> (its first when several share it), or null.</summary>
    public ModelNode? FindNode(string name) => Nodes.FirstOrDefault(n => n.Name == name);

    /// <summary>
    /// A controller with one layer and a state per clip, each named after its clip, starting in "Idle" when there is
    /// one. A new controller every call, so each owner may change its own.
    /// </summary>
    public AnimatorController CreateController()
    {
        var controller = new AnimatorController(Name);
        var layer = controller.AddLayer("Base");
        foreach (var clip in Clips)
        {
            layer.AddState(clip.Name, clip);
        }

        if (layer.FindState("Idle") is { } idle)
        {
            layer.DefaultState = idle;
        }

        return controller;
    }

    /// <summary>
    /// Builds the object hierarchy: a root object named after the model holding a <see cref="ModelInstance"/>, one
    /// child object per node at its rest pose, and a <see cref="SkinnedModelMesh"/> on every node with a mesh. The
    /// root also gets what <paramref name="playback"/> asks for.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null, ModelPlayback playback = ModelPlayback.Animator) =>
        ModelInstantiation.Build(this, parent, playback);

    public override string ToString() => $"GltfModel {Name} ({Nodes.Count} nodes, {Clips.Count} clips{(Error is null ? "" : ", failed")})";
}

namespace Embervale.Engine.Animation.Gltf;

/// <summary>On an instantiated model's root: the model and the transform made for each of its nodes.</summary>
public sealed class ModelInstance : Component
{
    private Transform?[] _nodes = [];

    public GltfModel? Model { get; private set; }

    /// <summary>The transform of each node by node index (null for a node outside the scene).</summary>
    public IReadOnlyList<Transform?> NodeTransforms => _nodes;

    public Transform? NodeTransform(int index) => index >= 0 && index < _nodes.Length ? _nodes[index] : null;

    /// <summary>The transform of the first node named <paramref name="name"/>, or null.</summary>
    public Transform? FindBone(string name) => Model?.FindNode(name) is { } node ? NodeTransform(node.Index) : null;

    internal void Attach(GltfModel model, Transform?[] nodes)
    {
        Model = model;
        _nodes = nodes;
    }
}

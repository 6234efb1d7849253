namespace Embervale.Engine.Animation.Gltf;

/// <summary>A mesh of a model: a name and its triangle lists.</summary>
public sealed class ModelMesh
{
    internal ModelMesh(string name, IReadOnlyList<ModelPrimitive> primitives)
    {
        Name = name;
        Primitives = primitives;
    }

    public string Name { get; }

    public IReadOnlyList<ModelPrimitive> Primitives { get; }

    public override string ToString() => $"ModelMesh {Name} ({Primitives.Count} primitives)";
}

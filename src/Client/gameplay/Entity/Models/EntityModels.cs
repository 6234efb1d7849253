namespace Gameplay.Entity.Models;

/// <summary>
/// The runtime's choice of model source for entity views: animated model files and templates from the asset system
/// unless a test or tool replaces it.
/// </summary>
public sealed class EntityModels
{
    public IEntityModelSource Source { get; set; } = new GltfEntityModelSource();
}

/*
 * Sets up the asset tests by starting the base fixture, running the patch start checks and then
 * initialising both managers on one scene object, and takes it all down in the opposite order.
 */
using Embervale.Client.Tests.Content;
using Embervale.Engine;
using Managers;
using Morvane.Atlas;

namespace Embervale.Client.Tests.Assets;

/// <summary>The content fixture after the start checks, with the resource and atlas managers on a managers object.</summary>
public abstract class AssetManagersFixture : ContentFixture
{
    internal SceneObject Managers { get; private set; } = null!;

    internal ResourceManager Resources { get; private set; } = null!;

    internal AtlasManager Atlases { get; private set; } = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Run(Patch.InitializeAsync());
        Managers = new SceneObject("Managers");
        Resources = Managers.AddComponent<ResourceManager>();
        Atlases = Managers.AddComponent<AtlasManager>();
        Resources.Init();
        Atlases.Init();
    }

    public override Task DisposeAsync()
    {
        // Both managers let go of their loads before their object is destroyed; the base fixture
        // is disposed last.
        Atlases.Clear();
        Resources.Cleanup();
        EngineObject.DestroyImmediate(Managers);
        return base.DisposeAsync();
    }
}

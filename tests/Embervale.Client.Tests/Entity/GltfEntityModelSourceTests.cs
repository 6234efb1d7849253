/*
 * Runs GltfEntityModelSource behind a real view component. Each test gives it a loader lambda,
 * which answers with a parsed model or null plus a release callback, and the world's own fake
 * source for other addresses. The source must be assigned to the EntityModels system before
 * LoadModel, since the view gets its models through that system. The release counter and
 * LiveInstanceCount then show whether both the loaded data and the instance were given back.
 */
using Embervale.ContentBuilder;
using Embervale.Engine;
using Embervale.Engine.Animation;
using Embervale.Engine.Animation.Gltf;
using Gameplay.Entity.Models;

namespace Embervale.Client.Tests.Entity;

public sealed class GltfEntityModelSourceTests
{
    [Theory]
    [InlineData("hero")]
    [InlineData("monster")]
    public void ABuiltModelShowsInAViewWithItsAnimatorAndPlaysTheAttackClip(string name)
    {
        using var world = new EntityWorld();
        var releases = 0;
        // The loader answers inside the call, so the view has its model as soon as LoadModel
        // returns and no Complete is needed.
        var source = new GltfEntityModelSource((address, loaded) => loaded(Read(name), () => releases++), world.Models);
        world.Runtime.GetOrAddSystem<EntityModels>().Source = source;
        var view = world.Spawn(1).ViewComponent!;

        view.LoadModel($"Models/{name}.glb", null);

        Assert.NotNull(view.Model);
        Assert.True(view.IsActiveAndEnabled());
        var animator = view.Model!.GetComponent<Animator>();
        Assert.NotNull(animator);
        view.Play("Attack", 0, 0f);
        world.Frame(0.05f);
        Assert.Equal("Attack", animator!.GetCurrentClip(0)?.Name);
        Assert.Empty(world.Log.Errors);

        // Taken before the unload so that the root can still be checked once the view has dropped
        // it.
        var root = view.Prefab!;
        view.UnloadModel();
        Assert.True(root.IsDestroyed);
        Assert.Equal((1, 0), (releases, source.LiveInstanceCount));
    }

    [Fact]
    public void AMissingModelGivesTheViewsErrorAndNoInstance()
    {
        using var world = new EntityWorld();
        var releases = 0;
        // A failed load still hands over a release callback, and the count of 1 below requires the
        // source to run it.
        var source = new GltfEntityModelSource((address, loaded) => loaded(null, () => releases++), world.Models);
        world.Runtime.GetOrAddSystem<EntityModels>().Source = source;
        var view = world.Spawn(1).ViewComponent!;

        view.LoadModel("Models/Nowhere.glb", null);

        Assert.Null(view.Model);
        Assert.Contains(world.Log.Errors, e => e.Contains("Error Loading GameObject"));
        Assert.Equal((1, 0), (releases, source.LiveInstanceCount));
    }

    [Fact]
    public void OtherAddressesGoToTheTemplateSourceAndBackThere()
    {
        using var world = new EntityWorld();
        // The throwing loader makes the test fail if this address is ever treated as a glTF model.
        var source = new GltfEntityModelSource((address, loaded) => throw new InvalidOperationException("not a model"), world.Models);
        world.Runtime.GetOrAddSystem<EntityModels>().Source = source;
        var view = world.Spawn(1).ViewComponent!;

        view.LoadModel("Prefabs/Knight", null);
        var made = world.Models.Complete();
        view.UnloadModel();

        Assert.Equal(["Prefabs/Knight"], world.Models.Requested);
        Assert.Equal([made!], world.Models.Released);
    }

    private static GltfModel Read(string name) => GltfReader.Read(GeneratedModels.Make(name, name + ".glb"), name);
}

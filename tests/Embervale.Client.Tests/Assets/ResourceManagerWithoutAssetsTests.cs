/*
 * Runs a resource manager in a bare test world, where the patch start checks have not run.
 * Asynchronous calls must still report once, with null and not inside the call itself, while
 * blocking calls return null or false directly. The world is made before the manager's scene
 * object and is disposed last, after the log capture.
 */
using System.Numerics;
using Common;
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Managers;

namespace Embervale.Client.Tests.Assets;

/// <summary>Loads asked for before the patch manager made the asset system: each gets nothing, none throws.</summary>
public sealed class ResourceManagerWithoutAssetsTests : IDisposable
{
    private readonly ClientTestWorld _world = new();
    private readonly LogCapture _log = new();
    private readonly ResourceManager _resources;

    public ResourceManagerWithoutAssetsTests()
    {
        // The whole class rests on this precondition: with an asset system present, the results
        // below would come from real loads.
        Assert.Null(Addressables.InstanceOrNull);
        _resources = new SceneObject("Managers").AddComponent<ResourceManager>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    [Theory]
    [InlineData("atlas")]
    [InlineData("audio")]
    [InlineData("video")]
    [InlineData("instance")]
    public void AnAsynchronousLoadCallsBackEmptyOnALaterFrame(string kind)
    {
        var calls = new List<object?>();
        const string Address = "Atlases/Runtime_Items.spriteatlas";
        switch (kind)
        {
            case "atlas":
                _resources.LoadSpriteAtlasAsync(Address, a => calls.Add(a));
                break;
            case "audio":
                _resources.LoadAudioClipAsync(Address, c => calls.Add(c));
                break;
            case "video":
                _resources.LoadVideoClipAsync(Address, c => calls.Add(c));
                break;
            default:
                var handle = _resources.InstantiateGameObjectAsync(Address, null, Vector3.Zero, o => calls.Add(o));
                // The handle is invalid and yet done, so code that waits for IsDone does not hang.
                Assert.False(handle.IsValid);
                Assert.True(handle.IsDone);
                break;
        }

        Assert.Empty(calls);
        _world.Host.StepFrames(3);

        // Exactly one call, carrying null: the list would be empty had the callback been dropped,
        // and longer had it repeated.
        Assert.Equal([null], calls);
        Assert.True(_log.Has("before the asset system exists"));
    }

    [Fact]
    public void BlockingLoadsAndThePreloadGetNothing()
    {
        Assert.Null(_resources.InstantiateGameObjectBlocking("UIPrefabs/LoginWindow.prefab", null, Vector3.One));
        Assert.False(_resources.ValidateAddressBlocking("UIPrefabs/LoginWindow.prefab"));
        var preload = _world.Host.StartSequence(_resources.Preload());
        _world.Host.StepFrames(2);

        Assert.True(preload.IsDone);
        // Preload ends as a normally finished sequence, so whatever waits on it can carry on with
        // nothing preloaded.
        Assert.Null(preload.Error);
        Assert.Equal(0, _resources.PreloadedCount);
        _resources.ReleaseSpriteAtlas(null);
        _resources.ReleaseInstance(null);
    }
}

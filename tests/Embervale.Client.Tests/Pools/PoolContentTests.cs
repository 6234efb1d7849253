/*
 * Runs the pool manager and the sound manager against real built content and checks that what they
 * load is given back. The pool test preloads, takes and frees a coin, then cleans up. The sound
 * test follows a clip's reference count through playing, the idle sweep and cleanup. Both end by
 * requiring that no asset stays loaded.
 */
using System.Numerics;
using Audio;
using Embervale.Client.Tests.Assets;
using Embervale.Engine;
using Embervale.Engine.Audio;
using Gameplay.Common.ObjectMapper;
using Managers;

namespace Embervale.Client.Tests.Pools;

/// <summary>Pools and sound on the repository's built content, served by the development server.</summary>
public sealed class PoolContentTests : AssetManagersFixture
{
    [Fact]
    public void StartUpPoolsComeFromThePoolContainerAndGoBackOnCleanup()
    {
        // The mapper is static, so entries from elsewhere must not mix with the indexes used here.
        GameObjectMapper.Clear();
        var pools = Managers.AddComponent<PoolManager>();
        Run(pools.Preload());

        Assert.True(pools.IsAssetInPool("Coin"));
        Assert.True(pools.IsAssetInPool("Projectile"));
        var coin = pools.GetInstantiatedPoolAsset("Coin", new Vector3(1, 0, 0), null, true, out var index)!;
        Assert.Equal("Coin", coin.Name);
        Assert.Same(coin, GameObjectMapper.GetObjectByIndex(index));
        pools.FreeInstantiateAsset(coin);
        // Freeing the coin parks it in the pool, so its assets stay loaded until the cleanup.
        Assert.True(Assets.LoadedAssetCount > 0);

        pools.Cleanup();
        Host.Step();
        Assert.True(coin.IsDestroyed);
        Assert.Equal(0, Assets.LoadedAssetCount);
        GameObjectMapper.Clear();
    }

    [Fact]
    public void SoundClipsLoadThroughTheResourceManagerAndAreGivenBackBySweepAndCleanup()
    {
        AudioDevice.Use(new SilentAudioBackend());
        try
        {
            var sound = Managers.AddComponent<SoundManager>();
            sound.Init();
            sound.PlaySoundEffect("click");
            // The clip arrives some frames after the request, so frames are stepped until it is
            // cached.
            StepUntil(() => sound.IsCached("Sfx/click.ogg"));
            Assert.Equal(1, Assets.ReferenceCount("Sfx/click.ogg"));
            Assert.Single(SoundManager.SoundEffectPlayers);

            // After 125 seconds without use the sweep has dropped the clip and its reference.
            Host.StepSeconds(125, 0.5f);
            Assert.False(sound.IsCached("Sfx/click.ogg"));
            Assert.Equal(0, Assets.ReferenceCount("Sfx/click.ogg"));

            sound.PlaySoundEffect("click");
            // A missing clip must end in a log entry and leave nothing loaded after cleanup.
            sound.PlaySoundEffect("nothing-by-this-name");
            StepUntil(() => sound.IsCached("Sfx/click.ogg") && Log.Has("Sound Not Found => Sfx/nothing-by-this-name.ogg"));
            sound.Cleanup();
            Assert.Equal(0, Assets.LoadedAssetCount);
        }
        finally
        {
            AudioDevice.Shutdown();
        }
    }
}

/*
 * Exercises the resource manager's loads, instances, address checks and low-memory handling.
 * Preloaded copies come from the set filled by Preload and take a local position, while addressed
 * instances are tracked by the asset system and take a world position. Both kinds go back through
 * ReleaseInstance, and the counts are read after a frame has run. Asynchronous loads report
 * through callbacks, so the tests step frames until those arrive.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Timing;
using Morvane.Atlas;

namespace Embervale.Client.Tests.Assets;

public sealed class ResourceManagerTests : AssetManagersFixture
{
    [Fact]
    public void PreloadedCopiesArePlacedLocallyAndHoldNoReference()
    {
        Run(Resources.Preload());
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var copy = Resources.InstantiatePreloadGameObject("HitEffect", parent.Transform, new Vector3(1, 2, 3));

        Assert.Equal(2, Resources.PreloadedCount);
        Assert.NotNull(copy);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        // The parent stands at x = 10, so a local x of 1 becomes a world x of 11.
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        Assert.Null(Resources.InstantiatePreloadGameObject("Nope", null, Vector3.Zero));
        Assert.True(Log.Has("Preloaded Asset Not Found:Nope"));

        Resources.ReleaseInstance(copy);
        Host.Step();
        Assert.True(copy.IsDestroyed);
        // The one asset left belongs to the preload and not to the destroyed copy; it goes back
        // with Cleanup.
        Assert.Equal(1, Assets.LoadedAssetCount);
        Resources.Cleanup();
        Assert.Equal(0, Assets.LoadedAssetCount);
        Assert.Equal(0, Resources.PreloadedCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AddressedInstancesTakeAWorldPositionAndTheParentsRotation(bool rotatedParent)
    {
        var parent = rotatedParent ? new SceneObject("Parent") : null;
        var rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        if (parent is not null)
        {
            parent.Transform.Rotation = rotation;
        }

        SceneObject? instance = null;
        var handle = Resources.InstantiateGameObjectAsync("UIPrefabs/LoginWindow.prefab", parent?.Transform, new Vector3(4, 5, 6), o => instance = o);
        StepUntil(() => instance is not null);

        Assert.True(handle.IsValid);
        // The quarter turn makes this telling: taken as a local position, (4, 5, 6) would land at
        // (6, 5, -4) by the convention of System.Numerics.
        Assert.True(Vector3.Distance(new Vector3(4, 5, 6), instance!.Transform.Position) < 1e-4f);
        var expected = rotatedParent ? rotation : Quaternion.Identity;
        // A quaternion and its negative describe the same rotation, so the size of the dot product
        // is compared, and a value near 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, instance.Transform.Rotation)) > 0.9999f);
        var panel = instance.Transform.Find("Panel")!;
        Assert.All(new[] { "GuestButton", "FacebookButton", "GoogleButton", "AppleButton" },
            b => Assert.NotNull(panel.Find(b)!.SceneObject.GetComponent<Embervale.Engine.UI.Button>()));
        Assert.Equal(1, Assets.TrackedInstanceCount);

        Resources.ReleaseInstance(instance);
        Host.Step();
        Assert.Equal(0, Assets.TrackedInstanceCount);
        Assert.Equal(0, Assets.LoadedAssetCount);
    }

    [Fact]
    public void TheBlockingInstanceIsGivenBackTheSameWay()
    {
        var instance = Resources.InstantiateGameObjectBlocking("UIPrefabs/LoginWindow.prefab", null, Vector3.One);

        Assert.NotNull(instance);
        // An unknown address gives null and must hold no load, or the count at the end would not
        // reach 0.
        Assert.Null(Resources.InstantiateGameObjectBlocking("UIPrefabs/Missing.prefab", null, Vector3.One));
        Resources.ReleaseInstance(instance);
        Host.Step();
        Assert.Equal(0, Assets.LoadedAssetCount);
    }

    [Theory]
    [InlineData("UIPrefabs/LoginWindow.prefab", true)]
    [InlineData("built-in", true)]
    [InlineData("UIPrefabs/NoSuchWindow.prefab", false)]
    public void AddressValidationAsksTheCatalog(string address, bool known) =>
        Assert.Equal(known, Resources.ValidateAddressBlocking(address));

    [Fact]
    public void LowMemorySweepsAtMostOnceAMinute()
    {
        // Fewer than 60 seconds have passed since the initial time of 0, so the event is logged
        // but no sweep is recorded.
        AdvanceTo(30);
        Application.RaiseLowMemory();
        Assert.Equal(0f, Resources.LastUnloadTime);
        Assert.Equal(1, Log.Count("Low Memory"));

        AdvanceTo(61);
        Application.RaiseLowMemory();
        var swept = Resources.LastUnloadTime;
        Assert.True(swept >= 61f);

        // Ten seconds after the sweep is too soon for another: the recorded time stays put, while
        // the third event is still logged.
        AdvanceTo(71);
        Application.RaiseLowMemory();
        Assert.Equal(swept, Resources.LastUnloadTime);
        Assert.Equal(3, Log.Count("Low Memory"));
    }

    [Fact]
    public void ALoadReleasedBeforeItCompletesNeverCallsBack()
    {
        var called = false;
        var handle = Assets.LoadAssetAsync<SpriteAtlas>("Atlases/Runtime_Items.spriteatlas");
        Resources.StartSequence(Resources.WaitForHandleCompleteAndCallback(handle, _ => called = true));

        // The release comes before any frame has run since the load was asked for; the 30 frames
        // then give a wrong callback time to show itself.
        handle.Release();
        Host.StepFrames(30);

        Assert.False(called);
        Assert.Equal(0, Assets.LoadedAssetCount);
    }

    [Fact]
    public void TypedLoadsCallBackAndAreGivenBackOnce()
    {
        SpriteAtlas? atlas = null;
        Embervale.Engine.Assets.AudioClipAsset? clip = null;
        var failed = false;
        Resources.LoadSpriteAtlasAsync("Atlases/Runtime_Items.spriteatlas", a => atlas = a);
        Resources.LoadAudioClipAsync("Sfx/click.ogg", c => clip = c);
        // A missing clip still calls back, with null. The flag records that call, since a null
        // variable alone would look the same as no answer yet.
        Resources.LoadAudioClipAsync("Sfx/none.ogg", c => failed = c is null);
        StepUntil(() => atlas is not null && clip is not null && failed);

        Assert.Equal("Runtime_Items", atlas!.Name);
        Resources.ReleaseSpriteAtlas(atlas);
        Resources.ReleaseAudioClip(clip);
        // Null is accepted by these release calls and must leave the count alone.
        Resources.ReleaseSprite(null);
        Resources.ReleaseAudioClip(null);
        Assert.Equal(0, Assets.LoadedAssetCount);
    }

    /// <summary>
    /// Turns a target time since startup into the step the host takes: with the clock at 30,
    /// AdvanceTo(61) moves it on by 31 seconds.
    /// </summary>
    private void AdvanceTo(double seconds) => Host.AdvanceRealTime(seconds - Time.RealtimeSinceStartupAsDouble);
}

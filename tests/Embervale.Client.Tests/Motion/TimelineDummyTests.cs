/*
 * Checks how a TimelineDummy loads its model and decides when to play an animation, using a
 * RecordingModelView on the same object in place of a real model. NewDummy builds the pair, tests
 * then send requests or toggle the object, and Host.Step lets the dummy act on them. Setting
 * HasModel on the view stands for the end of loading. The assertions read the view's call log,
 * mostly filtered to the lines starting with Play.
 */
using Embervale.Client.Tests.Support;
using Embervale.Engine;
using Gameplay.Timeline;

namespace Embervale.Client.Tests.Motion;

public sealed class TimelineDummyTests : IDisposable
{
    private readonly ClientTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static (TimelineDummy Dummy, RecordingModelView View) NewDummy(string id = "12", string skin = "", string defaultAnimation = "")
    {
        var obj = new SceneObject("Dummy");
        // Enabling is what starts the load, so the object is held inactive until the view is
        // present and the id, skin and default animation are set.
        obj.SetActive(false);
        var view = obj.AddComponent<RecordingModelView>();
        var dummy = obj.AddComponent<TimelineDummy>();
        dummy.id = id;
        dummy.skin = skin;
        dummy.defaultAnimation = defaultAnimation;
        obj.SetActive(true);
        return (dummy, view);
    }

    /// <summary>
    /// The type appears twice, in the folder and in the file name, and the underscore is left out
    /// together with an empty skin.
    /// </summary>
    [Theory]
    [InlineData("Hero", "12", "Gold", "HeroPrefabs/Hero12_Gold.prefab")]
    [InlineData("Hero", "12", "", "HeroPrefabs/Hero12.prefab")]
    [InlineData("Monster", "3", "Red", "MonsterPrefabs/Monster3_Red.prefab")]
    public void TheModelAddressFollowsTypeIdAndSkin(string type, string id, string skin, string expected)
    {
        var dummy = new SceneObject("Dummy").AddComponent<TimelineDummy>();
        dummy.type = type;
        dummy.id = id;
        dummy.skin = skin;
        Assert.Equal(expected, dummy.GetModelAddress());
    }

    [Fact]
    public void EnablingLoadsTheModelAndTheDefaultAnimationPlaysOnceItArrives()
    {
        var (_, view) = NewDummy(skin: "Gold", defaultAnimation: "Idle");
        _world.Host.Step();
        Assert.Equal(["Init", "Load HeroPrefabs/Hero12_Gold.prefab"], view.Calls);

        view.HasModel = true;
        _world.Host.Step();
        // The extra step shows that the default animation is not started again on later frames.
        _world.Host.Step();

        Assert.Equal("Play Idle 0 0", view.Calls[^1]);
        Assert.Single(view.Calls, c => c.StartsWith("Play"));
    }

    /// <summary>
    /// Each signal is sent with the argument "Dance", but only Timeline_Fallback plays it; the
    /// others play a fixed animation, and Timeline_Gacha maps to Gacha_show.
    /// </summary>
    [Theory]
    [InlineData("Timeline_Run", "Run")]
    [InlineData("Timeline_Idle", "Idle")]
    [InlineData("Timeline_Attack", "Attack")]
    [InlineData("Timeline_Victory", "Victory")]
    [InlineData("Timeline_Gacha", "Gacha_show")]
    [InlineData("Timeline_Hideout", "Hideout")]
    [InlineData("Timeline_Fallback", "Dance")]
    public void ASignalRequestPlaysItsAnimation(string signal, string animation)
    {
        var (dummy, view) = NewDummy();
        view.HasModel = true;
        Embervale.Engine.Animation.MethodDispatch.Send(dummy.SceneObject, signal, "Dance");
        _world.Host.Step();
        Assert.Equal($"Play {animation} 0 0", Assert.Single(view.Calls, c => c.StartsWith("Play")));
    }

    [Fact]
    public void TheSameAnimationTwicePlaysOnceAndARequestWhileLoadingWaitsForTheModel()
    {
        var (dummy, view) = NewDummy();
        // Requested while HasModel is still false: nothing plays on the next step, but the request
        // is kept until the model is there.
        dummy.Timeline_Run();
        _world.Host.Step();
        Assert.DoesNotContain(view.Calls, c => c.StartsWith("Play"));

        view.HasModel = true;
        _world.Host.Step();
        // Run is already the current animation, so this second request adds no Play line.
        dummy.Timeline_Run();
        _world.Host.Step();

        Assert.Equal(["Play Run 0 0"], view.Calls.Where(c => c.StartsWith("Play")));
    }

    [Fact]
    public void DisablingAndEnablingReloadsButPlaysOnlyAfterANewRequest()
    {
        var (dummy, view) = NewDummy(defaultAnimation: "Idle");
        view.HasModel = true;
        _world.Host.Step();
        view.Calls.Clear();
        dummy.SceneObject.SetActive(false);
        // The model is unloaded before the view is disposed.
        Assert.Equal(["Unload", "Dispose"], view.Calls);
        Assert.Null(dummy.CurrentAnimation);
        view.Calls.Clear();
        dummy.SceneObject.SetActive(true);
        // Disabling went through UnloadModel, which reset HasModel, so loading has to be completed
        // again.
        view.HasModel = true;
        _world.Host.Step();
        _world.Host.Step();
        Assert.Equal(["Init", "Load HeroPrefabs/Hero12.prefab"], view.Calls.Take(2));
        // The default animation is not replayed after enabling again, even with the model ready
        // for two steps.
        Assert.DoesNotContain(view.Calls, c => c.StartsWith("Play"));

        // Idle was also the last animation before disabling, but CurrentAnimation was cleared
        // then, so this does not count as a repeat.
        dummy.Timeline_Idle();
        _world.Host.Step();
        Assert.Equal("Play Idle 0 0", view.Calls[^1]);
    }
}

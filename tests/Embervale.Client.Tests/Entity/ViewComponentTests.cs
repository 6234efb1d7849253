/*
 * Covers the life of a model in ViewComponent: requesting, queueing, showing, replacing and
 * unloading it, then playing clips through whichever animator it carries. LoadModel sends its
 * request to the world's fake source, where it waits until the test calls Complete, so a test can
 * act on the view while a load is outstanding. Tests that need particular components on the model
 * replace the fake's Build before completing. The view takes the object below the root's
 * "Container" child as its Model and keeps the root as its Prefab.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Animation;
using Gameplay.Entity.Components;
using Gameplay.Timeline;

namespace Embervale.Client.Tests.Entity;

public sealed class ViewComponentTests
{
    /// <summary>
    /// One request is outstanding at a time and one further address can wait. A goes out at once, B
    /// waits and is then overwritten by C, so B is never requested.
    /// </summary>
    [Fact]
    public void ThreeLoadsInOneFrameShowOnlyTheLastAndCallOnlyItsCallback()
    {
        using var world = new EntityWorld();
        var view = world.Spawn(1).ViewComponent!;
        var called = new List<string>();
        view.LoadModel("A", o => called.Add("A " + o.Name));
        view.LoadModel("B", o => called.Add("B " + o.Name));
        view.LoadModel("C", o => called.Add("C " + o.Name));
        Assert.Equal(["A"], world.Models.Requested);
        Assert.Equal("C", view.QueuedModelAddress);

        // Completing A runs the view's callback inside this call: the outdated instance is
        // released and C is requested. That puts C in the fake's queue for the next Complete.
        var a = world.Models.Complete();
        Assert.Equal(["A", "C"], world.Models.Requested);
        Assert.Equal([a!], world.Models.Released);
        Assert.True(view.IsLoading());

        world.Models.Complete();
        // The text joins the callback's own label with the name of the object it was given, so it
        // also shows that the root "C root" is passed and not the inner model "C".
        Assert.Equal(["C C root"], called);
        Assert.Equal("C", view.Model!.Name);
        Assert.False(view.IsLoading());
        Assert.Equal(1, world.Models.LiveCount);
    }

    /// <summary>What arrives after something happened while loading: whether a model shows, the log line, and live instances.</summary>
    [Theory]
    [InlineData("nothing", true, null, 1)]
    [InlineData("unloaded while loading", true, null, 1)]
    [InlineData("disposed while loading", false, "Model Was Loaded But ViewComponent Has Been Disposed", 0)]
    [InlineData("entity destroyed while loading", false, "Model Was Loaded But ViewComponent Has Been Disposed", 0)]
    [InlineData("failed", false, "Error Loading GameObject", 0)]
    [InlineData("no Container child", false, "has no child named \"Container\"", 0)]
    [InlineData("empty Container", false, "has no child named \"Container\"", 0)]
    public void WhatALoadLeaves(string scenario, bool shown, string? logged, int live)
    {
        using var world = new EntityWorld();
        var entity = world.Spawn(1);
        var view = entity.ViewComponent!;
        var calls = 0;
        // Both special builds make a root with a single childless child. "Body" lacks the expected
        // name, while the empty "Container" has the name but holds no model; both rows expect the
        // same log line.
        world.Models.Build = scenario switch
        {
            "no Container child" => (address, parent) => Child(new SceneObject(address), "Body", parent),
            "empty Container" => (address, parent) => Child(new SceneObject(address), "Container", parent),
            _ => FakeModelSource.Standard,
        };
        if (scenario == "failed")
        {
            // The fake looks at Missing when it completes a request, so this must be filled before
            // Complete.
            world.Models.Missing.Add("Hero");
        }

        view.LoadModel("Hero", _ => calls++);
        switch (scenario)
        {
            case "unloaded while loading":
                // Unloading does not cancel a request that is under way: this row still expects
                // the model to show and the callback to run.
                view.UnloadModel();
                break;
            case "disposed while loading":
                view.Dispose();
                break;
            case "entity destroyed while loading":
                // The view is not disposed directly here, yet the late model must be turned away
                // with the same message as in the disposed row.
                EngineObject.DestroyImmediate(entity.SceneObject);
                break;
        }

        world.Models.Complete();

        Assert.Equal(shown, view.Model is not null);
        Assert.Equal(shown ? 1 : 0, calls);
        // IsLoading stays true for as long as no model is shown, even after a failure.
        // IsModelLoading tells whether a request is outstanding and is false in every row once the
        // answer has come.
        Assert.Equal(!shown, view.IsLoading());
        Assert.False(view.IsModelLoading);
        if (logged is not null)
        {
            Assert.True(world.Log.Has(logged), string.Join("\n", world.Log.Texts));
        }

        // A root that arrives but cannot be shown must be released, or it would remain counted
        // here.
        Assert.Equal(live, world.Models.LiveCount);
    }

    [Fact]
    public void ALoadedModelIsPlacedAtTheContainersOriginAndTheCallbackGetsTheRoot()
    {
        using var world = new EntityWorld();
        var view = world.Spawn(1).ViewComponent!;
        SceneObject? given = null;
        view.LoadModel("Hero", o => given = o);
        var root = world.Models.Complete();

        Assert.Same(root, given);
        Assert.Same(root, view.Prefab);
        // The fake puts the model at (5, 5, 5) inside its container, so a zero position shows that
        // the view resets it.
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (view.Model!.Transform.LocalPosition, view.Model.Transform.LocalRotation));
        Assert.Same(view.Transform, root!.Transform.Parent);
    }

    [Fact]
    public void LoadingOverAShownModelWarnsAndReplacesIt()
    {
        using var world = new EntityWorld();
        var view = world.Spawn(1).ViewComponent!;
        view.LoadModel("A", null);
        // A has to be complete before B is requested. Otherwise B would just wait in the queue, as
        // in the test with three loads, and no shown model would be replaced.
        var a = world.Models.Complete();
        view.LoadModel("B", null);
        Assert.Same(a, view.Prefab); // the old one stays visible while the new one loads
        world.Models.Complete();

        Assert.True(world.Log.Has("Last Model not unloaded before loading a new one, last model =>A"));
        Assert.True(a!.IsDestroyed);
        Assert.Equal("B", view.Model!.Name);
    }

    /// <summary>
    /// Without a model the animation calls do nothing and the queries give neutral values: no clip,
    /// scale 1, 0 frames per second and false.
    /// </summary>
    [Fact]
    public void BeforeAnyModelPlayIsSilentTheMeshQueriesLogAndTheScaleIsOne()
    {
        using var world = new EntityWorld();
        var view = world.Spawn(1).ViewComponent!;
        view.Play("Run", 0, 0f);
        view.SetSpeed(2f);
        // Checked before GetClip, which logs, so that its line cannot be mistaken for one from
        // Play or SetSpeed.
        Assert.Empty(world.Log.Errors);

        Assert.Null(view.GetClip("Run"));
        Assert.True(world.Log.Has("Prefab Entity1 does not have mesh animator"));
        Assert.Equal(1f, view.GetModelScale());
        Assert.Equal(0, view.GetFps());
        Assert.False(view.IsActiveAndEnabled());
        Assert.False(view.SetAttackType("Attack"));
    }

    [Fact]
    public void AMeshAnimatedModelPlaysByNameAndAnswersItsClips()
    {
        using var world = new EntityWorld();
        var view = world.Spawn(1).ViewComponent!;
        MeshAnimationPlayer? player = null;
        world.Models.Build = (address, parent) =>
        {
            var root = FakeModelSource.Standard(address, parent);
            // The two steps down lead from the root through "Container" to the model, the object
            // on which the view looks for its animator.
            var model = root.Transform.GetChild(0).GetChild(0).SceneObject;
            // Three different factors show which axis GetModelScale reports: it returns 2, the x
            // factor.
            model.Transform.LocalScale = new Vector3(2, 3, 4);
            player = model.AddComponent<MeshAnimationPlayer>();
            player.Animations.AddRange([new MeshAnimation("Hero_Idle", 30, 15), new MeshAnimation("Hero_Run", 20, 15), new MeshAnimation("Hero_Idle2", 10, 15)]);
            return root;
        };
        view.LoadModel("Hero", null);
        world.Models.Complete();

        view.Play("Hero_Run", 0, 0.5f);
        view.SetIdleAsDefault();
        view.SetSpeed(1.5f);
        Assert.Equal("Hero_Run", player!.CurrentAnimation!.Name);
        Assert.Equal(0.5f, player.NormalizedTime, 3);
        // Both "Hero_Idle" and "Hero_Idle2" contain "Idle"; the one later in the list is expected
        // to become the default.
        Assert.Equal("Hero_Idle2", player.DefaultAnimation!.Name);
        Assert.Equal(1.5f, player.Speed);
        Assert.Equal(15, view.GetFps());
        Assert.Equal(2f, view.GetModelScale());
        Assert.True(view.IsActiveAndEnabled());
        Assert.True(view.ContainerAnimation("Run"));
        Assert.False(view.ContainerAnimation("Hero")); // only at the end of a name
        Assert.Equal(3, view.GetAllAnimations()!.Count);

        // A disabled view ignores Play, so the clip chosen earlier stays current.
        view.Enabled = false;
        view.Play("Hero_Idle", 0, 0f);
        Assert.Equal("Hero_Run", player.CurrentAnimation!.Name);
    }

    /// <summary>
    /// The load itself succeeds, because the standard build has a model under its container. The
    /// view still reports itself inactive, as there is nothing on the model that could play.
    /// </summary>
    [Fact]
    public void ALoadedModelWithNeitherAnimatorIsNotActiveAndSaysSo()
    {
        using var world = new EntityWorld();
        var view = world.Spawn(1).ViewComponent!;
        view.LoadModel("Rock", null);
        world.Models.Complete();

        Assert.False(view.IsActiveAndEnabled());
        Assert.True(world.Log.Has("Prefab Entity1 does not have mesh animator or animator"));
    }

    /// <summary>
    /// Two views share one override controller. Choosing an attack on the first must change neither
    /// the second nor the shared controller, so each instance needs an override controller of its
    /// own.
    /// </summary>
    [Fact]
    public void AttackClipsAreChosenBySuffixAndEachInstanceGetsItsOwnOverrides()
    {
        using var world = new EntityWorld();
        var idle = new AnimationClip("Idle", 1f, true);
        var attack = new AnimationClip("Attack", 1f);
        var graph = new AnimatorController("Hero");
        var layer = graph.AddLayer("Base");
        layer.AddState("Idle", idle);
        layer.AddState("Attack", attack);
        var shared = new AnimatorOverrideController(graph);
        var slash = new AnimationClip("Hero_Slash", 1f);
        var heavySlash = new AnimationClip("Hero_HeavySlash", 1f);
        var stab = new AnimationClip("Stab", 1f);
        world.Models.Build = (address, parent) =>
        {
            var root = FakeModelSource.Standard(address, parent);
            var model = root.Transform.GetChild(0).GetChild(0).SceneObject;
            // Kept inactive while the controller and the clips are filled in, so that the
            // components wake up with both already set.
            model.SetActive(false);
            model.AddComponent<Animator>().RuntimeController = shared;
            model.AddComponent<AttackAnimationController>().attackClips = [heavySlash, slash, stab];
            model.SetActive(true);
            return root;
        };
        var first = world.Spawn(1).ViewComponent!;
        var second = world.Spawn(2, x: 5).ViewComponent!;
        first.LoadModel("Hero", null);
        world.Models.Complete();
        second.LoadModel("Hero", null);
        world.Models.Complete();
        world.Frame(0.01f); // the attack controllers' first frame

        Assert.True(first.SetAttackType("Slash"));
        Assert.Same(heavySlash, first.GetAttackClip("Slash")); // the first whose name ends with it
        Assert.Same(stab, first.GetAttackClip("Stab")); // the whole name matches too
        // No clip name ends with "Kick", so the call returns false. The assertion on the first
        // animator below also shows that the earlier choice survives the failed one.
        Assert.False(first.SetAttackType("Kick"));
        var firstAnimator = first.Model!.GetComponent<Animator>()!;
        var secondAnimator = second.Model!.GetComponent<Animator>()!;
        Assert.Same(heavySlash, ((AnimatorOverrideController)firstAnimator.RuntimeController!)["Attack"]);
        // The indexer takes the name of the clip being replaced and gives null where no
        // replacement has been set.
        Assert.Null(((AnimatorOverrideController)secondAnimator.RuntimeController!)["Attack"]);
        Assert.Null(shared["Attack"]);

        var controller = first.Model.GetComponent<AttackAnimationController>()!;
        Assert.True(controller.ContainAnimation("Heavy")); // anywhere in the name
        Assert.Equal(3, first.GetAllAttackClips().Length);
        Assert.True(first.IsActiveAndEnabled());
    }

    /// <summary>
    /// The clip "Slash" would match by name, but the animator runs a plain controller that has no
    /// clip replacements, so the attack cannot be switched.
    /// </summary>
    [Fact]
    public void AModelWithoutAnOverrideControllerLogsAndCannotSwitchAttacks()
    {
        using var world = new EntityWorld();
        var graph = new AnimatorController("Plain");
        graph.AddLayer("Base").AddState("Attack", new AnimationClip("Attack", 1f));
        world.Models.Build = (address, parent) =>
        {
            var root = FakeModelSource.Standard(address, parent);
            var model = root.Transform.GetChild(0).GetChild(0).SceneObject;
            model.AddComponent<Animator>().RuntimeController = graph;
            model.AddComponent<AttackAnimationController>().attackClips = [new AnimationClip("Slash", 1f)];
            return root;
        };
        var view = world.Spawn(1).ViewComponent!;
        view.LoadModel("Plain", null);
        world.Models.Complete();
        // The attack controller looks for the override controller in its first frame, so the
        // message appears after this step.
        world.Frame(0.01f);

        Assert.True(world.Log.Has("Missing Animator Override Controller in Plain"));
        Assert.False(view.SetAttackType("Slash"));
    }

    [Fact]
    public void TheViewServesPlaceholderCharactersThroughTheModelViewContract()
    {
        using var world = new EntityWorld();
        // Typed as the interface on purpose: its LoadModel takes a callback without an argument,
        // and HasModel stays false until the request completes.
        IModelView view = world.Spawn(1).ViewComponent!;
        var loaded = 0;
        view.LoadModel("Hero", () => loaded++);
        Assert.False(view.HasModel);
        world.Models.Complete();
        Assert.True(view.HasModel);
        Assert.Equal(1, loaded);
    }

    /// <summary>
    /// Builds a root with one empty child. Unlike the fake's standard build there is no model below
    /// that child, which gives the two malformed cases.
    /// </summary>
    private static SceneObject Child(SceneObject root, string childName, Transform parent)
    {
        root.Transform.SetParent(parent, false);
        new SceneObject(childName).Transform.SetParent(root.Transform, false);
        return root;
    }
}

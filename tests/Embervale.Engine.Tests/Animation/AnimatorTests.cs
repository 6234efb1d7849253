/*
 * Tests the animator by playing clips that hold or move the hips of a small rig and reading the
 * hips' X position, which tells which clip is playing and how far a blend has gone. Tests build a
 * controller, attach it with AddAnimator, and let time pass either through the host's steps or, in
 * Manual mode, through Advance. The last tests load controllers from JSON and pin the name hashes.
 * xUnit creates a new instance per test, so host, rig and clips are never shared between tests.
 */
using System.Numerics;
using Embervale.Engine.Animation;

namespace Embervale.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the host is running before the rig is built.
    /// </summary>
    private readonly HeadlessHost _host = HeadlessHost.Start();
    private readonly SceneObject _rig = Rigs.Skeleton("hero");
    private readonly AnimationClip _idle = Rigs.Hold("Idle", 0f);
    /// <summary>
    /// Idle holds X at 0 and Attack at 5, so HipsX alone shows which one plays. Attack does not
    /// loop, which lets its exit-time transition end it.
    /// </summary>
    private readonly AnimationClip _attack = Rigs.Hold("Attack", 5f, loop: false);

    public void Dispose() => _host.Dispose();

    private float HipsX => Rigs.Hips(_rig).LocalPosition.X;

    /// <summary>
    /// Idle goes to Attack on the trigger, and Attack returns at normalized time 1, the end of the
    /// clip. The state, its clip and the trigger are all called "Attack", so the tests can use that
    /// one name for each of them.
    /// </summary>
    private AnimatorController HeroController()
    {
        var controller = new AnimatorController("Hero");
        controller.AddParameter("Attack", AnimatorParameterType.Trigger);
        controller.AddParameter("Speed", AnimatorParameterType.Float);
        var layer = controller.AddLayer("Base");
        var idle = layer.AddState("Idle", _idle);
        var attack = layer.AddState("Attack", _attack);
        idle.AddTransition(attack).AddCondition(AnimatorConditionMode.If, "Attack");
        attack.AddTransition(idle).WithExitTime(1f);
        return controller;
    }

    private Animator AddAnimator(RuntimeAnimatorController controller)
    {
        var animator = _rig.AddComponent<Animator>();
        animator.RuntimeController = controller;
        return animator;
    }

    [Fact]
    public void ATriggerMovesTheAnimatorToItsStateAndIsUsedUp()
    {
        var animator = AddAnimator(HeroController());
        _host.Step(0.1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));

        animator.SetTrigger("Attack");
        _host.Step(0.1f);

        Assert.True(animator.GetCurrentStateInfo(0).IsName("Attack"));
        Assert.Equal(5f, HipsX, 4);
        // GetBool on a trigger shows whether it is still set; false means that the transition
        // consumed it.
        Assert.False(animator.GetBool("Attack") || animator.GetCurrentStateInfo(0).IsName("Idle"));

        // Attack does not loop: after its one second the exit-time transition brings Idle back.
        _host.StepFrames(12, 0.1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, HipsX, 4);
    }

    [Fact]
    public void TheAttackOverridePlaysTheReplacedClip()
    {
        var overrides = new AnimatorOverrideController(HeroController());
        var animator = AddAnimator(overrides);
        var heavy = Rigs.Hold("Attack_Heavy", 9f, loop: false);

        // The override is set after the animator received the controller, so the change must reach
        // an animator already in use. The index is the name of the original clip.
        overrides["Attack"] = heavy;
        animator.SetTrigger("Attack");
        _host.Step(0.1f);

        Assert.Same(heavy, animator.GetCurrentClip(0));
        Assert.Equal(9f, HipsX, 4);
        Assert.Contains(heavy, overrides.AnimationClips);
        var pairs = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        overrides.GetOverrides(pairs);
        // The pairs are keyed by the original clip, with the replacement as value.
        Assert.Contains(pairs, p => p.Key == _attack && p.Value == heavy);
    }

    [Fact]
    public void AnOverrideChangedWhileTheStatePlaysSwitchesClipAndKeepsTime()
    {
        var overrides = new AnimatorOverrideController(HeroController());
        var animator = AddAnimator(overrides);
        // Play enters the state directly, so no trigger is needed.
        animator.Play("Attack");
        _host.Step(0.25f);

        overrides[_attack] = Rigs.Hold("Attack_Light", 3f, loop: false);
        _host.Step(0.25f);

        Assert.Equal(3f, HipsX, 4);
        // Two steps of 0.25 s on a one-second clip give 0.5; restarting at the swap would give
        // 0.25.
        Assert.Equal(0.5f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void AStateClipSetOnOneAnimatorLeavesOthersOfTheSameControllerAlone()
    {
        var controller = HeroController();
        var animator = AddAnimator(controller);
        var other = Rigs.Skeleton("other").AddComponent<Animator>();
        other.RuntimeController = controller;

        // The clip is replaced for this animator only. Both animators share one controller, so
        // writing it into the controller would move the other rig to 7 as well.
        Assert.True(animator.SetStateClip("Attack", Rigs.Hold("Kick", 7f, loop: false)));
        animator.Play("Attack");
        other.Play("Attack");
        _host.Step(0.1f);

        Assert.Equal(7f, HipsX, 4);
        Assert.Equal(5f, Rigs.Hips(other.SceneObject).LocalPosition.X, 4);
    }

    [Theory]
    [InlineData(0.05f, 40)]
    [InlineData(0.3f, 7)]
    [InlineData(0.7f, 3)]
    [InlineData(1.0f, 2)]
    [InlineData(2.5f, 1)]
    public void EventsFireOncePerPassEvenWhenAFrameSkipsTheirTime(float frame, int frames)
    {
        // One-second loop with events at 0.25 and 0.5 s: each pass through the clip fires each exactly once.
        var walk = Rigs.Hold("Walk", 0f).AddEvent(0.25f, "Footstep", "left").AddEvent(0.5f, "Hit");
        var controller = new AnimatorController("Walker");
        controller.AddLayer("Base").AddState("Walk", walk);
        var recorder = _rig.AddComponent<EventRecorder>();
        var animator = AddAnimator(controller);
        // In Manual mode only Advance moves the animator, so the frame lengths are exactly those
        // of the row.
        animator.UpdateMode = AnimationUpdateMode.Manual;

        for (var i = 0; i < frames; i++)
        {
            animator.Advance(frame);
        }

        var played = frame * frames;
        // An event at 0.25 s fires at 0.25, 1.25, 2.25 and so on, up to and including the time
        // played. The row with a single 2.5 s frame gives floor(2.25) + 1 = 3 footsteps and
        // floor(2.0) + 1 = 3 hits, the last hit falling exactly on the end of the frame.
        var passes = (int)Math.Floor(played - 0.25f) + 1;
        Assert.Equal(passes, recorder.Calls.Count(c => c == "Footstep:left"));
        Assert.Equal((int)Math.Floor(played - 0.5f) + 1, recorder.Calls.Count(c => c == "Hit"));
        // Also holds when a single frame passes both events, so they must fire in time order.
        Assert.Equal("Footstep:left", recorder.Calls[0]);
    }

    [Fact]
    public void EventsOfAClipThatDoesNotLoopFireOnceAndTheStartEventFiresOnTheFirstStep()
    {
        // The events sit on the very first and very last moment of the clip, where a check of the
        // time passed in a step most easily misses or repeats one.
        var once = Rigs.Hold("Once", 0f, loop: false).AddEvent(0f, "Hit").AddEvent(1f, "Footstep", "end");
        var controller = new AnimatorController("One");
        controller.AddLayer("Base").AddState("Once", once);
        var recorder = _rig.AddComponent<EventRecorder>();
        var fired = new List<AnimationEvent>();
        var animator = AddAnimator(controller);
        // The same events reach the components on the rig and the subscribers of the animator, so
        // both are counted.
        animator.AnimationEventFired += (_, e) => fired.Add(e);

        // Three seconds run on a one-second clip, so an event that fired again after the end would
        // show.
        _host.StepFrames(30, 0.1f);

        Assert.Equal(["Hit", "Footstep:end"], recorder.Calls);
        Assert.Equal(2, fired.Count);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(0.75f, 7.5f)]
    [InlineData(1.5f, 10f)]
    public void CrossFadeBlendsByElapsedOverDuration(float elapsed, float expectedX)
    {
        var controller = new AnimatorController("Fader");
        var layer = controller.AddLayer("Base");
        layer.AddState("A", Rigs.Hold("A", 0f));
        layer.AddState("B", Rigs.Hold("B", 10f));
        var animator = AddAnimator(controller);
        animator.UpdateMode = AnimationUpdateMode.Manual;
        // Advancing by zero puts the animator into A before the fade begins, without using up any
        // time.
        animator.Advance(0f);

        animator.CrossFade("B", 1f);
        animator.Advance(elapsed);

        // X is 10 times elapsed over duration: 0.25 s of 1 s gives 2.5. The share stops at 1, so
        // 1.5 s gives 10 and not 15.
        Assert.Equal(expectedX, HipsX, 3);
        Assert.Equal(elapsed < 1f, animator.IsInTransition(0));
        // After the fade B is the current state and no next state is left, so the name is null.
        Assert.Equal(elapsed < 1f ? "B" : null, animator.GetNextStateInfo(0).Name);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    public void AHigherLayerOverridesByItsWeight(float weight, float expectedX)
    {
        var controller = new AnimatorController("Layered");
        controller.AddLayer("Base").AddState("Idle", Rigs.Hold("Idle", 0f));
        // The layer starts at weight 0 and is raised below by its index 1; Base is 0.
        controller.AddLayer("Upper", 0f).AddState("Wave", Rigs.Hold("Wave", 10f));
        var animator = AddAnimator(controller);

        animator.SetLayerWeight(1, weight);
        _host.Step(0.1f);

        // The result moves from the base value towards the upper one by the weight: 0 + (10 - 0) *
        // 0.5 = 5.
        Assert.Equal(expectedX, HipsX, 3);
    }

    [Fact]
    public void NonFiniteTimesSpeedsAndWeightsAreRefusedWithAWarningAndChangeNothing()
    {
        var token = "nan";
        using var log = new LogCapture();
        _rig.Name = token;
        var animator = AddAnimator(HeroController());
        // Speed and parameter get values other than their defaults, so that a refused call which
        // reset them would be noticed.
        animator.Speed = 2f;
        animator.SetFloat("Speed", 3f);
        _host.Step(0.1f);
        var before = animator.GetCurrentStateInfo(0);

        animator.Speed = float.NaN;
        animator.SetFloat("Speed", float.PositiveInfinity);
        animator.SetLayerWeight(0, float.NaN);
        animator.Play("Attack", 0, float.NaN);
        animator.CrossFade("Attack", float.NegativeInfinity);
        animator.Advance(float.NaN);

        // Six refused calls, six warnings: each must warn exactly once.
        Assert.Equal(6, log.Warnings.Count);
        Assert.Equal((2f, 3f, 1f), (animator.Speed, animator.GetFloat("Speed"), animator.GetLayerWeight(0)));
        // No host step runs between the two readings, so any difference would come from the
        // refused calls.
        Assert.Equal(before, animator.GetCurrentStateInfo(0));
    }

    [Fact]
    public void UnknownStatesAndParametersWarnAndChangeNothing()
    {
        var token = "unknown";
        using var log = new LogCapture();
        _rig.Name = token;
        var animator = AddAnimator(HeroController());

        animator.Play("Fly");
        animator.SetTrigger("Jump");
        // "Attack" exists but is a trigger, so setting it as an integer is refused like an unknown
        // name.
        animator.SetInteger("Attack", 1);

        Assert.Equal(3, log.Warnings.Count);
        Assert.Contains(log.Warnings, w => w.Contains("\"Fly\""));
        // No step has run yet, so the animator already reports its default state before the first
        // frame.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void ScaledAnimatorsStopWithTheTimeScaleAndUnscaledOnesDoNot()
    {
        var controller = new AnimatorController("Slider");
        controller.AddLayer("Base").AddState("Slide", Rigs.Slide("Slide", 10f));
        var scaled = AddAnimator(controller);
        var other = Rigs.Skeleton("ui-rig");
        var unscaled = other.AddComponent<Animator>();
        unscaled.RuntimeController = controller;
        unscaled.UpdateMode = AnimationUpdateMode.UnscaledTime;
        // Both animators share the controller and the host's steps and differ only in update mode,
        // so the time scale alone explains the different results.
        _host.Runtime.Time.TimeScale = 0f;

        _host.StepFrames(5, 0.1f);

        Assert.Equal(0f, HipsX, 4);
        // Five steps of 0.1 s are half of the one-second slide to 10, hence 5.
        Assert.Equal(5f, Rigs.Hips(other).LocalPosition.X, 3);
        Assert.Equal(0f, scaled.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void DisabledAnimatorsLeaveTheSystemAndComeBackWhenEnabled()
    {
        var system = AnimationSystem.Of(_host.Runtime);
        var animator = AddAnimator(HeroController());
        var mesh = Rigs.Skeleton("baked").AddComponent<MeshAnimationPlayer>();
        // The animator and the mesh player are counted by the same system.
        Assert.Equal(2, system.Count);

        animator.Enabled = false;
        Assert.Equal(1, system.Count);
        // Destroying the object must take its player out at once, without waiting for a step.
        EngineObject.DestroyImmediate(mesh.SceneObject);
        Assert.Equal(0, system.Count);
        animator.Enabled = true;
        Assert.Equal(1, system.Count);
    }

    [Fact]
    public void AControllerReadFromJsonRunsItsStateMachine()
    {
        const string Json = """
            {
              "name": "Hero",
              "clips": [
                { "name": "Idle", "loop": true, "curves": [ { "path": "Hips", "property": "localPosition", "keys": [ { "t": 0, "v": [0, 0, 0] }, { "t": 1, "v": [0, 0, 0] } ] } ] },
                { "name": "Run", "loop": true, "curves": [ { "path": "Hips", "property": "localPosition", "keys": [ { "t": 0, "v": [4, 0, 0] }, { "t": 1, "v": [4, 0, 0] } ] } ] }
              ],
              "parameters": [ { "name": "Speed", "type": "float" }, { "name": "Grounded", "type": "bool", "default": true } ],
              "layers": [ {
                "name": "Base", "defaultState": "Idle",
                "states": [
                  { "name": "Idle", "clip": "Idle", "transitions": [ { "to": "Run", "conditions": [ { "parameter": "Speed", "mode": "greater", "threshold": 0.5 } ] } ] },
                  { "name": "Run", "clip": "Run", "speed": 2, "transitions": [ { "to": "Idle", "duration": 0.2, "conditions": [ { "parameter": "Speed", "mode": "less", "threshold": 0.5 } ] } ] }
                ]
              } ]
            }
            """;
        var animator = AddAnimator(AnimatorControllerJson.Parse(Json, "Controllers/Hero.json"));
        Assert.True(animator.GetBool("Grounded"));

        animator.SetFloat("Speed", 1f);
        // This transition has no duration, so a single step is enough to arrive in Run.
        _host.Step(0.1f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Run"));
        _host.Step(0.1f);
        Assert.Equal(4f, HipsX, 4);

        animator.SetFloat("Speed", 0f);
        // The step that starts the 0.2 s fade adds nothing to its progress. The next 0.1 s is half
        // of it, so X lies midway between 4 and 0.
        _host.Step(0.1f);
        Assert.True(animator.IsInTransition(0));
        _host.Step(0.1f);
        Assert.Equal(2f, HipsX, 3);
    }

    /// <summary>
    /// The expected place is the path of the faulty value inside the JSON. In the last row the
    /// layers are empty as well, yet the parameter type must be the fault that is reported.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [] }""", "layers")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "clip": "Missing" } ] } ] }""", "layers[0].states[0].clip")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "B", "exitTime": 1 } ] } ] } ] }""", "layers[0].states[0].transitions[0].to")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "A", "conditions": [ { "parameter": "Nope" } ] } ] } ] } ] }""", "conditions[0].parameter")]
    [InlineData("""{ "parameters": [ { "name": "P", "type": "vector" } ], "layers": [] }""", "parameters[0].type")]
    public void MalformedControllersFailNamingTheAssetAndThePlace(string json, string place)
    {
        var ex = Assert.Throws<AnimationFormatException>(() => AnimatorControllerJson.Parse(json, "Controllers/Bad.json"));

        Assert.Contains("Controllers/Bad.json", ex.Message);
        Assert.Contains(place, ex.Message);
    }

    [Fact]
    public void NameHashesMatchTheStableCrc()
    {
        // A literal number keeps the hash the same between runs and versions; string.GetHashCode
        // would not do, as .NET varies it per process.
        Assert.Equal(2091772437, Animator.StringToHash("cycleOffset"));
        // A state's hash is made from its name alone, so it can be worked out without the
        // controller.
        Assert.Equal(NameHash.Of("Attack"), HeroController().Layers[0].FindState("Attack")!.Hash);
    }
}

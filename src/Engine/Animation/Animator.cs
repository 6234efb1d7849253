/*
 * Runs an animator controller in two passes per step. Advance first moves each layer's playback
 * times, fires the clip events they passed and takes at most one transition per layer, then Pose
 * blends the layers and writes the bones. Build turns the controller's graph into per-instance
 * parameter values and layer playbacks, so it must have run before anything can play. Parameter
 * setters only store values, which the next step's transition tests read. Play and CrossFade
 * change the layer playbacks directly, outside that loop.
 */
namespace Embervale.Engine.Animation;

/// <summary>
/// Plays a controller's state machine on the transforms under its object: per layer a current state (and one
/// fading in), parameters that transitions test, layer weights, a speed, per-state clip overrides, and clip events
/// sent to the object's behaviours once per pass. The animation system moves it each frame on scaled time (or
/// unscaled, or not at all in manual mode, where <see cref="Advance"/> moves it). Bones are looked up once per clip.
/// Times, speeds and weights that are not finite numbers are refused with a warning and change nothing.
/// </summary>
public sealed class Animator : Behaviour, IAnimationUpdatable
{
    /// <summary>
    /// The animator comes in as an argument, so the lambda captures nothing and one shared delegate
    /// serves all animators without an allocation per fired event.
    /// </summary>
    private static readonly Action<Animator, AnimationEvent> FireEvent = static (animator, e) => animator.Raise(e);

    /// <summary>
    /// Overrides are keyed by the state object itself, so states with the same name on different
    /// layers keep separate clips.
    /// </summary>
    private readonly Dictionary<AnimatorState, AnimationClip?> _stateClips = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Both maps lead to the same index into _parameters and the three value arrays; if two
    /// parameters share a name or hash, the later one wins.
    /// </summary>
    private readonly Dictionary<string, int> _parameterByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _parameterByHash = new();
    /// <summary>
    /// Scratch for one layer at a time, laid over _finalPose before the next layer clears it; both
    /// are kept between frames to avoid allocating.
    /// </summary>
    private readonly AnimationPose _layerPose = new();
    private readonly AnimationPose _finalPose = new();
    private HashSet<string>? _warnedEvents;
    private RuntimeAnimatorController? _controller;
    private AnimatorParameter[] _parameters = [];
    /// <summary>
    /// The three value arrays run parallel to _parameters. A parameter's type decides which one
    /// holds its live value, and triggers share _bools with booleans.
    /// </summary>
    private float[] _floats = [];
    private int[] _ints = [];
    private bool[] _bools = [];
    private LayerPlayback[] _layers = [];
    private BoneTable? _bones;
    /// <summary>
    /// The runtime this animator registered with, kept so that OnDisable leaves that same one even
    /// if the current runtime has changed since.
    /// </summary>
    private EngineRuntime? _runtime;
    /// <summary>
    /// The controller version that the playing clips were last resolved against; Advance compares
    /// it to notice changes made inside the controller.
    /// </summary>
    private int _controllerVersion;
    private float _speed = 1f;

    /// <summary>
    /// Owned by the animation system: -1 means not registered, and the number changes when another
    /// item leaves and this one is moved into its place.
    /// </summary>
    int IAnimationUpdatable.AnimationSlot { get; set; } = -1;

    AnimationStage IAnimationUpdatable.Stage => AnimationStage.Players;

    /// <summary>
    /// Read at every tick, so it can change while the animator is enabled. In Manual mode it stays
    /// registered and is merely skipped.
    /// </summary>
    public AnimationUpdateMode UpdateMode { get; set; } = AnimationUpdateMode.ScaledTime;

    /// <summary>The controller played; setting one starts every layer in its default state with default parameters.</summary>
    public RuntimeAnimatorController? RuntimeController
    {
        get => _controller;
        set
        {
            // Build runs even when the same controller is assigned again, so every assignment
            // restarts the layers and drops the clip overrides.
            _controller = value;
            Build();
        }
    }

    public bool HasController => _controller is not null;

    /// <summary>Multiplies every state's speed (0 freezes; negative plays backward).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (AnimationGuard.Finite(value, "speed", this))
            {
                _speed = value;
            }
        }
    }

    public int LayerCount => _layers.Length;

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>The bones of this animator (the object's transform and its descendants by path).</summary>
    public BoneTable Bones => _bones ??= new BoneTable(Transform) { OwnerName = SceneObject.Name };

    /// <summary>Raised for every clip event before it is sent to the object's behaviours.</summary>
    public event Action<Animator, AnimationEvent>? AnimationEventFired;

    public static int StringToHash(string name) => NameHash.Of(name);

    public string GetLayerName(int layer) => ValidLayer(layer) ? _layers[layer].Layer.Name : string.Empty;

    /// <summary>
    /// Gives -1 for an unknown name. Play, CrossFade and SetStateClip read a negative layer as
    /// "search all layers", so test the result before passing it on.
    /// </summary>
    public int GetLayerIndex(string name)
    {
        for (var i = 0; i < _layers.Length; i++)
        {
            if (_layers[i].Layer.Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    public float GetLayerWeight(int layer) => ValidLayer(layer) ? _layers[layer].Weight : 0f;

    /// <summary>
    /// Out-of-range weights are clamped rather than refused, so 1.4 is stored as 1. A layer at
    /// weight 0 is still stepped, with its events and transitions; only its pose is left out.
    /// </summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (ValidLayer(layer, warn: true) && AnimationGuard.Finite(weight, "layer weight", this))
        {
            _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
        }
    }

    /// <summary>
    /// Switches <paramref name="layer"/> (-1: the first layer that has the state) to <paramref name="stateName"/> at
    /// once, from <paramref name="normalizedTime"/>. An unknown state logs a warning and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!AnimationGuard.Finite(normalizedTime, "normalised time", this) || !TryFindState(stateName, layer, out var index, out var state))
        {
            return;
        }

        // Dropping the incoming state and zeroing the fade ends any running cross-fade, so the
        // layer plays the new state alone from here on.
        var playback = _layers[index];
        playback.Next.Clear();
        playback.FadeElapsed = 0f;
        playback.FadeDuration = 0f;
        playback.Current.Enter(state, ClipOf(state), Bones, normalizedTime);
    }

    /// <summary>
    /// Resolves the hash to a name and goes through the overload above; NameOfState has already
    /// logged the warning when nothing matches.
    /// </summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f)
    {
        if (NameOfState(stateHash, layer) is { } name)
        {
            Play(name, layer, normalizedTime);
        }
    }

    /// <summary>Fades from what <paramref name="layer"/> plays into <paramref name="stateName"/> over <paramref name="durationSeconds"/>.</summary>
    public void CrossFade(string stateName, float durationSeconds, int layer = -1, float normalizedTime = 0f)
    {
        if (!AnimationGuard.Finite(durationSeconds, "cross-fade duration", this) || !AnimationGuard.Finite(normalizedTime, "normalised time", this))
        {
            return;
        }

        // A fade without length has nothing to blend, so it becomes an immediate switch, which
        // also cancels a fade already running.
        if (durationSeconds <= 0f)
        {
            Play(stateName, layer, normalizedTime);
            return;
        }

        if (!TryFindState(stateName, layer, out var index, out var state))
        {
            return;
        }

        StartFade(_layers[index], state, durationSeconds, normalizedTime);
    }

    public bool IsInTransition(int layer) => ValidLayer(layer) && _layers[layer].InTransition;

    /// <summary>
    /// An invalid layer and a layer without a state both give the default value, with no warning.
    /// </summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer) => ValidLayer(layer) ? InfoOf(_layers[layer].Current) : default;

    public AnimatorStateInfo GetNextStateInfo(int layer) => ValidLayer(layer) ? InfoOf(_layers[layer].Next) : default;

    /// <summary>The weight of the state fading in on <paramref name="layer"/> (0 when none fades).</summary>
    public float GetTransitionProgress(int layer) => ValidLayer(layer) ? _layers[layer].FadeProgress : 0f;

    /// <summary>The clip the layer's current state plays (after overrides).</summary>
    public AnimationClip? GetCurrentClip(int layer) => ValidLayer(layer) ? _layers[layer].Current.Clip : null;

    /// <summary>
    /// Makes the state <paramref name="stateName"/> play <paramref name="clip"/> on this animator only (null: back
    /// to the controller's clip). A state playing now switches clip and keeps its time.
    /// </summary>
    public bool SetStateClip(string stateName, AnimationClip? clip, int layer = -1)
    {
        // With a negative layer only the first layer that has the state gets the override; a state
        // of the same name on a later layer keeps its clip.
        if (!TryFindState(stateName, layer, out _, out var state))
        {
            return false;
        }

        if (clip is null)
        {
            _stateClips.Remove(state);
        }
        else
        {
            _stateClips[state] = clip;
        }

        // Swaps the clip only in playbacks whose resolved clip has changed, so other playing
        // states are not rebound.
        RefreshClips();
        return true;
    }

    /// <summary>
    /// A silent query: null stands both for an unknown state and for a state that has no clip.
    /// </summary>
    public AnimationClip? GetStateClip(string stateName, int layer = -1) =>
        TryFindState(stateName, layer, out _, out var state, warn: false) ? ClipOf(state) : null;

    public bool HasParameter(string name) => _parameterByName.ContainsKey(name);

    /// <summary>
    /// The type must match exactly and nothing is converted: reading an Int parameter here logs a
    /// warning and gives 0. The other getters and setters follow the same rule.
    /// </summary>
    public float GetFloat(string name) => Parameter(name, AnimatorParameterType.Float) is (var i, true) ? _floats[i] : 0f;

    public float GetFloat(int id) => Parameter(id, AnimatorParameterType.Float) is (var i, true) ? _floats[i] : 0f;

    // The refusal's description is made only for a refused value: scripts set parameters every frame.
    public void SetFloat(string name, float value)
    {
        if ((float.IsFinite(value) || AnimationGuard.Finite(value, $"value of \"{name}\"", this)) && Parameter(name, AnimatorParameterType.Float) is (var i, true))
        {
            _floats[i] = value;
        }
    }

    public void SetFloat(int id, float value)
    {
        if ((float.IsFinite(value) || AnimationGuard.Finite(value, $"value of parameter {id}", this)) && Parameter(id, AnimatorParameterType.Float) is (var i, true))
        {
            _floats[i] = value;
        }
    }

    public int GetInteger(string name) => Parameter(name, AnimatorParameterType.Int) is (var i, true) ? _ints[i] : 0;

    public int GetInteger(int id) => Parameter(id, AnimatorParameterType.Int) is (var i, true) ? _ints[i] : 0;

    public void SetInteger(string name, int value)
    {
        if (Parameter(name, AnimatorParameterType.Int) is (var i, true))
        {
            _ints[i] = value;
        }
    }

    public void SetInteger(int id, int value)
    {
        if (Parameter(id, AnimatorParameterType.Int) is (var i, true))
        {
            _ints[i] = value;
        }
    }

    public bool GetBool(string name) => Parameter(name, AnimatorParameterType.Bool) is (var i, true) && _bools[i];

    public bool GetBool(int id) => Parameter(id, AnimatorParameterType.Bool) is (var i, true) && _bools[i];

    public void SetBool(string name, bool value)
    {
        if (Parameter(name, AnimatorParameterType.Bool) is (var i, true))
        {
            _bools[i] = value;
        }
    }

    public void SetBool(int id, bool value)
    {
        if (Parameter(id, AnimatorParameterType.Bool) is (var i, true))
        {
            _bools[i] = value;
        }
    }

    /// <summary>
    /// A trigger stays set until a transition that tests it is taken, or until ResetTrigger clears
    /// it; time alone does not clear it.
    /// </summary>
    public void SetTrigger(string name) => SetTriggerAt(Parameter(name, AnimatorParameterType.Trigger), true);

    public void SetTrigger(int id) => SetTriggerAt(Parameter(id, AnimatorParameterType.Trigger), true);

    public void ResetTrigger(string name) => SetTriggerAt(Parameter(name, AnimatorParameterType.Trigger), false);

    public void ResetTrigger(int id) => SetTriggerAt(Parameter(id, AnimatorParameterType.Trigger), false);

    /// <summary>Looks the bones up again (after the hierarchy changed) and rebinds the playing clips.</summary>
    public void Rebind()
    {
        Bones.Rebind();
        // The clips are unchanged here, so a plain refresh would skip them; force makes each
        // playing clip bind again to the newly looked-up bones.
        RefreshClips(force: true);
    }

    /// <summary>Moves the animator on by <paramref name="deltaSeconds"/> and poses its bones (manual mode, tests).</summary>
    public void Advance(float deltaSeconds)
    {
        if (_controller is null || !AnimationGuard.Finite(deltaSeconds, "time step", this))
        {
            return;
        }

        // The controller may now resolve its clips differently, so the playing states are brought
        // up to date before any time passes.
        if (_controllerVersion != _controller.Version)
        {
            RefreshClips();
        }

        // At speed 0 the step is zero but the layers are still processed, so a transition whose
        // conditions hold is taken; a fade it starts does not progress until the speed changes.
        var step = deltaSeconds * _speed;
        // All layers are stepped before the single Pose call, so the blend shows every layer at
        // the same moment. Layers go in index order, which matters for triggers: one used up by
        // layer 0 is already cleared when layer 1 tests its transitions.
        for (var i = 0; i < _layers.Length; i++)
        {
            StepLayer(_layers[i], step);
        }

        Pose();
    }

    void IAnimationUpdatable.AdvanceAnimation(float deltaSeconds) => Advance(deltaSeconds);

    protected override void Awake()
    {
        // Builds only while there are no layers, so playback that began when the controller was
        // set before Awake is not restarted.
        if (_controller is not null && _layers.Length == 0)
        {
            Build();
        }
    }

    protected override void OnEnable()
    {
        _runtime = EngineRuntime.Current;
        if (_runtime is not null)
        {
            AnimationSystem.Of(_runtime).Register(this);
        }
    }

    /// <summary>
    /// GetSystem does not create the system, so disabling during shutdown cannot bring one into
    /// being just to leave it.
    /// </summary>
    protected override void OnDisable() => _runtime?.GetSystem<AnimationSystem>()?.Unregister(this);

    private void Build()
    {
        // The overrides belong to states of the previous graph. They must go before the default
        // states are entered below, because ClipOf consults them.
        _parameterByName.Clear();
        _parameterByHash.Clear();
        _stateClips.Clear();
        if (_controller is null)
        {
            // The value arrays can stay as they are, since with the name and hash maps empty no
            // index leads into them.
            _parameters = [];
            _layers = [];
            return;
        }

        var graph = _controller.Graph;
        _parameters = graph.Parameters.ToArray();
        _floats = new float[_parameters.Length];
        _ints = new int[_parameters.Length];
        _bools = new bool[_parameters.Length];
        for (var i = 0; i < _parameters.Length; i++)
        {
            var p = _parameters[i];
            _parameterByName[p.Name] = i;
            _parameterByHash[p.Hash] = i;
            _floats[i] = p.DefaultValue;
            // Each default is stored in every form, and the parameter's type picks the one in use.
            // The integer cast cuts the fraction off, so 2.9 becomes 2; a trigger starts unset
            // whatever its default is.
            _ints[i] = (int)p.DefaultValue;
            _bools[i] = p.Type == AnimatorParameterType.Bool && p.DefaultValue != 0f;
        }

        _layers = new LayerPlayback[graph.Layers.Count];
        for (var i = 0; i < _layers.Length; i++)
        {
            _layers[i] = new LayerPlayback(graph.Layers[i]);
            if (i == 0)
            {
                // The first layer starts at full weight whatever its playback was created with,
                // because it is the base the others are laid over.
                _layers[i].Weight = 1f;
            }

            // A layer without a default state starts empty and poses nothing. Its transitions are
            // not tested either, so only Play or CrossFade can start it.
            if (graph.Layers[i].DefaultState is { } start)
            {
                _layers[i].Current.Enter(start, ClipOf(start), Bones, 0f);
            }
        }

        _controllerVersion = _controller.Version;
    }

    private void StepLayer(LayerPlayback layer, float step)
    {
        // The current state keeps moving while it fades out, so both sides of a blend are in
        // motion and both can fire events.
        StepState(layer.Current, step);
        if (layer.InTransition)
        {
            StepState(layer.Next, step);
            // The fade runs on the animator's speed but not on the state's own, and the absolute
            // value lets it progress in backward play too. With a duration of 0.5, speed 2 and
            // frames of 0.1 seconds, it grows by 0.2 a frame and ends on the third.
            layer.FadeElapsed += Math.Abs(step);
            if (layer.FadeElapsed >= layer.FadeDuration)
            {
                layer.FinishTransition();
            }
            else
            {
                // No transition is tested while a fade is running. A fade that ends in this step
                // falls through instead, so the state just reached may already leave.
                return;
            }
        }

        if (FindTransition(layer) is { } transition)
        {
            // Triggers are cleared as the transition is taken, before the new state is entered, so
            // one SetTrigger call cannot drive a second transition.
            ConsumeTriggers(transition);
            if (transition.Duration <= 0f)
            {
                layer.Current.Enter(transition.Destination, ClipOf(transition.Destination), Bones, transition.Offset);
            }
            else
            {
                StartFade(layer, transition.Destination, transition.Duration, transition.Offset);
            }
        }
    }

    private void StepState(StatePlayback playback, float step)
    {
        if (playback.State is null)
        {
            return;
        }

        // The events and the exit-time test work on the span between the previous and the new
        // time, so the old time must be saved before it is moved.
        playback.PreviousTime = playback.Time;
        playback.Time += step * playback.State.Speed;
        // Only a non-looping state stops at its start; a looping one may run below zero when
        // played backward. There is no upper limit here, which lets normalised time pass 1 and
        // reach exit times above it.
        if (!playback.IsLooping && playback.Time < 0)
        {
            playback.Time = 0;
        }

        if (playback.Clip is { } clip && clip.Events.Count > 0)
        {
            // Fired before FirstStep is cleared, because the event range needs to know whether
            // this is the state's first step.
            AnimationEventRange.Fire(clip, playback.PreviousTime, playback.Time, playback.FirstStep, this, FireEvent);
        }

        playback.FirstStep = false;
    }

    /// <summary>
    /// Ends a running fade before filling Next, because a layer has room for only one incoming
    /// state. FadeElapsed starts at 0, so the new state has no weight until the following step.
    /// </summary>
    private void StartFade(LayerPlayback layer, AnimatorState state, float duration, float normalizedTime)
    {
        if (layer.InTransition)
        {
            // A fade begun during a fade starts from the state that was fading in.
            layer.FinishTransition();
        }

        layer.Next.Enter(state, ClipOf(state), Bones, normalizedTime);
        layer.FadeDuration = duration;
        layer.FadeElapsed = 0f;
    }

    /// <summary>
    /// Gives the first transition that holds, so list order is priority, and the state's own
    /// transitions come before the layer's any-state ones.
    /// </summary>
    private AnimatorTransition? FindTransition(LayerPlayback layer)
    {
        var current = layer.Current;
        if (current.State is null)
        {
            return null;
        }

        // Index loops: this runs per layer per frame, and an interface foreach would allocate its enumerator.
        var own = current.State.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            if (Holds(own[i], current))
            {
                return own[i];
            }
        }

        var any = layer.Layer.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this test an any-state transition whose condition stays true would restart
            // its own destination on every step.
            if ((t.CanTransitionToSelf || t.Destination != current.State) && Holds(t, current))
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// The exit time and the conditions are combined: when a transition has both, the exit time
    /// must be reached and every condition must be true in the same step.
    /// </summary>
    private bool Holds(AnimatorTransition transition, StatePlayback source)
    {
        if (transition.HasExitTime && !PassedExitTime(transition.ExitTime, source))
        {
            return false;
        }

        if (!transition.HasExitTime && transition.Conditions.Count == 0)
        {
            // A transition with neither could never wait for anything: it would fire every frame.
            return false;
        }

        var conditions = transition.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            if (!Holds(conditions[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static bool PassedExitTime(float exitTime, StatePlayback source)
    {
        // A non-looping source, or an exit time of 1 or more, is compared with the total time
        // played, so 2 means after two full passes. Zero length also goes that way, which keeps
        // the division below from being reached.
        var length = source.Length;
        var now = source.NormalizedTime;
        if (!source.IsLooping || exitTime >= 1f || length <= 0f)
        {
            return now >= exitTime;
        }

        // A looping source reaches a fractional exit time once per pass.
        var before = source.PreviousTime / length;
        // Subtracting the exit time puts the crossing on a whole number, so a rise in the floor
        // means it was passed. With exit time 0.75, moving from 0.70 to 0.80 gives floors of -1
        // and 0, a crossing; moving from 0.80 to 0.90 gives 0 and 0, none. The next crossing comes
        // at 1.75.
        return Math.Floor(now - exitTime) > Math.Floor(before - exitTime) || (source.FirstStep && now >= exitTime) || now - exitTime == Math.Floor(now - exitTime);
    }

    private bool Holds(AnimatorCondition condition)
    {
        // A condition on a parameter the controller does not have is never true, and no warning is
        // logged, so its transition cannot be taken.
        if (!_parameterByName.TryGetValue(condition.Parameter, out var i))
        {
            return false;
        }

        var type = _parameters[i].Type;
        // All types are reduced to one float so the modes below serve each of them; booleans and
        // triggers count as 1 or 0. Equals and NotEqual compare exactly, with no tolerance.
        var value = type switch
        {
            AnimatorParameterType.Float => _floats[i],
            AnimatorParameterType.Int => _ints[i],
            _ => _bools[i] ? 1f : 0f,
        };
        return condition.Mode switch
        {
            AnimatorConditionMode.If => value != 0f,
            AnimatorConditionMode.IfNot => value == 0f,
            AnimatorConditionMode.Greater => value > condition.Threshold,
            AnimatorConditionMode.Less => value < condition.Threshold,
            AnimatorConditionMode.Equals => value == condition.Threshold,
            AnimatorConditionMode.NotEqual => value != condition.Threshold,
            _ => false,
        };
    }

    /// <summary>
    /// Clears only the triggers that the taken transition itself tests; others stay set for later
    /// transitions.
    /// </summary>
    private void ConsumeTriggers(AnimatorTransition transition)
    {
        foreach (var c in transition.Conditions)
        {
            if (_parameterByName.TryGetValue(c.Parameter, out var i) && _parameters[i].Type == AnimatorParameterType.Trigger)
            {
                _bools[i] = false;
            }
        }
    }

    private void Pose()
    {
        if (_layers.Length == 0)
        {
            return;
        }

        var bones = Bones;
        var first = _layers[0];
        // The common case of one full-weight layer with no fade writes the clip straight to the
        // bones and skips both scratch poses. A lower weight must go the long way, since it blends
        // toward the rest pose.
        if (_layers.Length == 1 && !first.InTransition && first.Weight >= 1f)
        {
            first.Current.Bound?.Write(first.Current.ClipTime);
            return;
        }

        _finalPose.Reset(bones.Count);
        foreach (var layer in _layers)
        {
            // If every layer is skipped here, the final pose has no channel set and WriteTo leaves
            // the bones as they are.
            if (layer.Weight <= 0f)
            {
                continue;
            }

            _layerPose.Reset(bones.Count);
            var fade = layer.FadeProgress;
            // The two weights add up to 1: at a fade progress of 0.25 the outgoing state counts
            // 0.75 and the incoming one 0.25. A channel that only one of them animates falls short
            // of 1, and Overlay makes up the rest from the rest pose.
            Accumulate(layer.Current, 1f - fade);
            if (layer.InTransition)
            {
                Accumulate(layer.Next, fade);
            }

            _finalPose.Overlay(_layerPose, bones, layer.Weight);
        }

        _finalPose.WriteTo(bones);
    }

    /// <summary>
    /// A state without a bound clip adds nothing, so fading to or from it blends with the rest
    /// pose.
    /// </summary>
    private void Accumulate(StatePlayback playback, float weight)
    {
        if (weight > 0f && playback.Bound is { } bound)
        {
            bound.Accumulate(_layerPose, playback.ClipTime, weight);
        }
    }

    private void RefreshClips(bool force = false)
    {
        if (_controller is null)
        {
            return;
        }

        // Recorded here so that a refresh from any caller also satisfies the version test in
        // Advance.
        _controllerVersion = _controller.Version;
        foreach (var layer in _layers)
        {
            // The incoming state is refreshed as well, or a fade under way would go on with the
            // old clip.
            foreach (var playback in new[] { layer.Current, layer.Next })
            {
                if (playback.State is { } state && (force || ClipOf(state) != playback.Clip))
                {
                    playback.SetClip(ClipOf(state), Bones);
                }
            }
        }
    }

    /// <summary>
    /// This animator's own override comes first, then the clip the controller resolves to, then the
    /// clip named in the state.
    /// </summary>
    private AnimationClip? ClipOf(AnimatorState state) =>
        _stateClips.TryGetValue(state, out var own) ? own : _controller?.Resolve(state.Clip) ?? state.Clip;

    /// <summary>
    /// On failure the state is null despite its type, so callers must test the result before using
    /// it. Any negative layer searches all layers from the first up.
    /// </summary>
    private bool TryFindState(string stateName, int layer, out int index, out AnimatorState state, bool warn = true)
    {
        index = -1;
        state = null!;
        if (_controller is null)
        {
            if (warn)
            {
                EngineLog.Warning($"{Describe()} has no controller; state \"{stateName}\" cannot play.");
            }

            return false;
        }

        for (var i = 0; i < _layers.Length; i++)
        {
            if ((layer < 0 || layer == i) && _layers[i].Layer.FindState(stateName) is { } found)
            {
                index = i;
                state = found;
                return true;
            }
        }

        if (warn)
        {
            // Tells a layer number that does not exist apart from a missing state, so the log
            // points at the argument that was wrong.
            EngineLog.Warning(layer >= 0 && !ValidLayer(layer)
                ? $"{Describe()} has no layer {layer}; state \"{stateName}\" did not play."
                : $"{Describe()}: controller \"{_controller.Name}\" has no state \"{stateName}\"{(layer >= 0 ? $" in layer {layer}" : "")}; nothing changed.");
        }

        return false;
    }

    private string? NameOfState(int hash, int layer)
    {
        for (var i = 0; i < _layers.Length; i++)
        {
            if ((layer < 0 || layer == i) && _layers[i].Layer.FindState(hash) is { } state)
            {
                return state.Name;
            }
        }

        EngineLog.Warning($"{Describe()}: no state with hash {hash}; nothing changed.");
        return null;
    }

    private (int Index, bool Found) Parameter(string name, AnimatorParameterType type)
    {
        if (!_parameterByName.TryGetValue(name, out var i))
        {
            EngineLog.Warning($"{Describe()}: no parameter \"{name}\".");
            return (-1, false);
        }

        return CheckType(i, type);
    }

    private (int Index, bool Found) Parameter(int id, AnimatorParameterType type)
    {
        if (!_parameterByHash.TryGetValue(id, out var i))
        {
            EngineLog.Warning($"{Describe()}: no parameter with hash {id}.");
            return (-1, false);
        }

        return CheckType(i, type);
    }

    /// <summary>
    /// Returns the index even on a mismatch, so callers must go by Found and not by the index.
    /// </summary>
    private (int Index, bool Found) CheckType(int i, AnimatorParameterType type)
    {
        if (_parameters[i].Type != type)
        {
            EngineLog.Warning($"{Describe()}: parameter \"{_parameters[i].Name}\" is a {_parameters[i].Type}, not a {type}.");
            return (i, false);
        }

        return (i, true);
    }

    /// <summary>
    /// Takes the lookup result directly, so the name and hash overloads share it; a failed lookup
    /// was already logged and changes nothing.
    /// </summary>
    private void SetTriggerAt((int Index, bool Found) parameter, bool value)
    {
        if (parameter.Found)
        {
            _bools[parameter.Index] = value;
        }
    }

    private bool ValidLayer(int layer, bool warn = false)
    {
        if (layer >= 0 && layer < _layers.Length)
        {
            return true;
        }

        if (warn)
        {
            EngineLog.Warning($"{Describe()} has no layer {layer}.");
        }

        return false;
    }

    private static AnimatorStateInfo InfoOf(StatePlayback playback) =>
        playback.State is { } state
            ? new AnimatorStateInfo(state.Name, state.Hash, (float)playback.NormalizedTime, playback.Length, state.Speed, playback.IsLooping, playback.Clip)
            : default;

    private void Raise(AnimationEvent e)
    {
        AnimationEventFired?.Invoke(this, e);
        // Send is the first operand, so the behaviours are called whether or not anyone subscribed
        // to the event. The warning needs no receiver of either kind, and the set limits it to
        // once per function name for this animator, since a looping clip would otherwise repeat it
        // on each pass.
        if (MethodDispatch.Send(SceneObject, e.FunctionName, e.Argument) == 0 && AnimationEventFired is null && (_warnedEvents ??= new()).Add(e.FunctionName))
        {
            EngineLog.Warning($"{Describe()}: no behaviour has a method \"{e.FunctionName}\" for the event of its clip.");
        }
    }

    /// <summary>
    /// The name is not read once the object is destroyed, so a late call can still be logged.
    /// </summary>
    private string Describe() => $"Animator on \"{(IsDestroyed ? "(destroyed)" : Name)}\"";
}

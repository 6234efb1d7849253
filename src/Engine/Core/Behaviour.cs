using System.Collections;

namespace Embervale.Engine;

/// <summary>
/// A component with an enabled switch and the life cycle: Awake (once, when first active), OnEnable, Start (before
/// its first update), Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy, OnApplicationQuit. Exceptions thrown by
/// any of them are logged and never stop the frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal readonly LifecycleMethods Methods;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal bool EnableApplied;
    internal bool Started;
    internal bool StartQueued;
    internal List<Sequence>? Sequences;

    protected Behaviour()
    {
        Methods = LifecycleMethods.For(GetType());
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsDestroyed || !Awoken)
            {
                return;
            }

            if (value && SceneObject.ActiveInHierarchy)
            {
                ApplyEnable();
            }
            else if (!value)
            {
                ApplyDisable();
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnableApplied && !IsDestroyed;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts an asynchronous sequence owned by this behaviour; it runs to its first wait at once.</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var runtime = Runtime ?? EngineRuntime.Current ?? throw new InvalidOperationException("Sequences need a running engine.");
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"Sequence not started: {GetType().Name} on \"{Name}\" is inactive.");
            return Sequence.Finished();
        }

        var sequence = new Sequence(routine, this);
        (Sequences ??= new List<Sequence>()).Add(sequence);
        runtime.Sequences.Start(sequence);
        return sequence;
    }

    public void StopSequence(Sequence? sequence)
    {
        if (sequence is not null && sequence.Owner == this)
        {
            sequence.Stop();
        }
    }

    public void StopAllSequences()
    {
        if (Sequences is null)
        {
            return;
        }

        foreach (var s in Sequences.ToArray())
        {
            s.Stop();
        }

        Sequences.Clear();
    }

    internal void ForgetSequence(Sequence sequence) => Sequences?.Remove(sequence);

    internal override void RunAwake() => Invoke(static b => b.Awake(), nameof(Awake));

    internal void ApplyEnable()
    {
        if (EnableApplied)
        {
            return;
        }

        EnableApplied = true;
        Invoke(static b => b.OnEnable(), nameof(OnEnable));
        if (!EnableApplied || IsDestroyed)
        {
            return;
        }

        var runtime = Runtime ?? EngineRuntime.Current;
        runtime?.Register(this);
        if (!Started && !StartQueued && runtime is not null)
        {
            StartQueued = true;
            runtime.QueueStart(this);
        }
    }

    internal void ApplyDisable()
    {
        if (!EnableApplied)
        {
            return;
        }

        EnableApplied = false;
        (Runtime ?? EngineRuntime.Current)?.Unregister(this);
        StopAllSequences();
        Invoke(static b => b.OnDisable(), nameof(OnDisable));
    }

    internal void RunStart()
    {
        StartQueued = false;
        if (Started || !IsActiveAndEnabled)
        {
            return;
        }

        Started = true;
        Invoke(static b => b.Start(), nameof(Start));
    }

    // The frame's behaviour lists call these directly and guard the whole walk, so no delegate or handler per call.
    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void RunApplicationQuit() => Invoke(static b => b.OnApplicationQuit(), nameof(OnApplicationQuit));

    internal override void RunDestroy()
    {
        ApplyDisable();
        if (Awoken)
        {
            Invoke(static b => b.OnDestroy(), nameof(OnDestroy));
        }
    }

    // Static lambdas over the behaviour, not method groups: a method group is a new delegate on every call, and
    // pooled objects turn on and off every frame.
    private void Invoke(Action<Behaviour> step, string stepName)
    {
        try
        {
            step(this);
        }
        catch (Exception ex)
        {
            LogStepFailure(ex, stepName);
        }
    }

    internal void LogStepFailure(Exception ex, string stepName) => EngineLog.Exception(ex, $"{GetType().Name}.{stepName} on \"{Name}\"");
}

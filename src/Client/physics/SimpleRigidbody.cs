using System.Numerics;
using Embervale.Engine;

namespace SimplePhysics;

/// <summary>
/// One body of the simple-physics world. It collects its owner's requests for the next step (a velocity, summed,
/// and a facing, last one wins); the step consumes and resets them. A body whose object is disabled leaves the
/// world and rejoins when the object is enabled again, so pooled entities drop out while parked.
/// </summary>
public sealed class SimpleRigidbody : Behaviour
{
    /// <summary>Radius, kinematic flag and layer; the world copies them only when it rebuilds its data.</summary>
    public SimpleRigidbodyStaticData staticData;

    private bool _activated;
    private bool _shouldActivateWhenEnabled;

    /// <summary>Velocity requests collected since the last step, summed (units per second).</summary>
    public Vector3 NextFrameTransition { get; internal set; }

    /// <summary>The last facing request since the last step; zero means no turn.</summary>
    public Vector3 NextFrameRotation { get; internal set; }

    /// <summary>Collision switch.</summary>
    public bool IsCollisionOn { get; private set; } = true;

    /// <summary>True while the body is in the world's list.</summary>
    public bool IsActivated => _activated;

    /// <summary>Joins the world, unless already in it or the component itself is switched off.</summary>
    public void Activate()
    {
        if (_activated || !Enabled)
        {
            return;
        }
        // Null only while the application quits: there is no world left to join.
        var loop = SimplePhysicsLoop.Instance;
        if (loop is null)
        {
            return;
        }

        loop.AddRigidbody(this);
        _activated = true;
    }

    /// <summary>
    /// Leaves the world. Like joining, it does nothing while the component itself is switched off, so a body whose
    /// component (not object) was disabled stays simulated.
    /// </summary>
    public void Deactivate()
    {
        if (!_activated || !Enabled)
        {
            return;
        }
        // At shutdown the world may already be gone; the flag is all that is left to clear.
        SimplePhysicsLoop.InstanceOrNull?.RemoveRigidbody(this);
        _activated = false;
    }

    protected override void OnEnable()
    {
        if (_shouldActivateWhenEnabled && !_activated)
        {
            Activate();
        }

        _shouldActivateWhenEnabled = false;
    }

    protected override void OnDisable()
    {
        if (_activated)
        {
            _shouldActivateWhenEnabled = true;
        }

        Deactivate();
    }

    public void EnableCollision(bool isOn) => IsCollisionOn = isOn;

    /// <summary>Adds a velocity for the next step. A NaN or infinite one is refused and the requests stay as they were.</summary>
    public void AddTransition(Vector3 t)
    {
        if (!SimplePhysicsMath.IsFinite(t))
        {
            LogUtil.Instance.Warning($"AddTransition({t}) on \"{Name}\" refused: the velocity must be finite. Check the caller's speed and direction.");
            return;
        }
        NextFrameTransition += t;
    }

    public void ResetTransition() => NextFrameTransition = Vector3.Zero;

    /// <summary>Asks the next step to face <paramref name="r"/>. A NaN or infinite direction is refused.</summary>
    public void SetRotation(Vector3 r)
    {
        if (!SimplePhysicsMath.IsFinite(r))
        {
            LogUtil.Instance.Warning($"SetRotation({r}) on \"{Name}\" refused: the direction must be finite. Check the caller's target position.");
            return;
        }
        NextFrameRotation = r;
    }

    public void ResetRotation() => NextFrameRotation = Vector3.Zero;
}

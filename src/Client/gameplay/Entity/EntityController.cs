using System.Numerics;
using Embervale.Engine;
using Gameplay.Entity.Components;
using SimplePhysics;

namespace Gameplay.Entity;

/// <summary>
/// An entity's face to the scripts: the key it is registered under, the entity it follows, and the requests it
/// passes on to its body, movement and view. The three part references come from the entity's template; a part
/// left unset there is taken from the entity's own object.
/// </summary>
public sealed class EntityController : Behaviour
{
    public SimpleRigidbody? Rigidbody;

    public MoveComponent? MoveComponent;

    public ViewComponent? ViewComponent;

    /// <summary>True between <see cref="Activate"/> and <see cref="Deactivate"/>; only the scripts read it.</summary>
    public bool Activated { get; private set; }

    /// <summary>The transform of the entity this one follows, or null.</summary>
    public Transform? Target { get; private set; }

    /// <summary>The key under which the entity was last registered.</summary>
    public int Key { get; private set; }

    /// <summary>Whether a follow target is set and its object still exists.</summary>
    public bool HasTarget => IsAlive(Target) && !Target!.SceneObject.IsDestroyed;

    protected override void Awake()
    {
        Rigidbody ??= GetComponent<SimpleRigidbody>();
        MoveComponent ??= GetComponent<MoveComponent>();
        ViewComponent ??= GetComponent<ViewComponent>();
    }

    public void Setup(float radius, float speed, float mass, int layer, int key)
    {
        var body = RequireBody();
        body.staticData.radius = radius;
        MoveComponent?.SetSpeed(speed);
        body.staticData.kinematic = mass > 1000f;
        body.staticData.layer = layer;
        Key = key;
        EntityManager.Instance.AddEntity(this);
        ClearTarget();
        // A pooled entity starts a new life: requests its body collected for a step that never came (it left the
        // world first) and a collision switch a cut-short knockback left off belong to the old one.
        body.ResetTransition();
        body.ResetRotation();
        body.EnableCollision(true);
        ViewComponent?.Init();
    }

    public void Activate()
    {
        Rigidbody?.Activate();
        Activated = true;
    }

    public void Deactivate()
    {
        Rigidbody?.Deactivate();
        MoveComponent?.Stop();
        Activated = false;
    }

    /// <summary>Unloads the model and unregisters the key; the object itself goes back to its pool separately.</summary>
    public void Dispose()
    {
        ViewComponent?.Dispose();
        EntityManager.InstanceOrNull?.RemoveEntity(this);
    }

    /// <summary>One movement tick on top of the registry's; a script calling it moves the entity twice that frame.</summary>
    public void ManagedUpdate() => MoveComponent?.Tick();

    public void MoveToPosWithSpeed(Vector3 pos, float speed, bool fixRotation, bool clearTarget)
    {
        if (clearTarget)
        {
            ClearTarget();
        }

        MoveComponent?.MoveToPosWithSpeed(pos, speed, fixRotation, clearTarget);
    }

    public void Knockback(Vector3 translation, float speed) => MoveComponent?.Knockback(translation, speed);

    public bool AllowKnockback() => MoveComponent?.AllowKnockback() ?? false;

    public void SetSpeed(float speed) => MoveComponent?.SetSpeed(speed);

    /// <summary>Takes effect at the physics world's next rebuild of its data.</summary>
    public void SetRadius(float radius) => RequireBody().staticData.radius = radius;

    public void EnableCollider(bool isOn) => Rigidbody?.EnableCollision(isOn);

    /// <summary>Always true: the scripts use it as "is this entity there", not as the collision switch.</summary>
    public bool IsColliderOn() => true;

    /// <summary>
    /// Follows the entity under <paramref name="targetKey"/>. An unknown key changes nothing, and neither does the
    /// current target again (its end distance stays).
    /// </summary>
    public void SetTarget(int targetKey, float endReachedDistance)
    {
        var found = EntityManager.Instance.GetEntity(targetKey);
        if (found is null || found.IsDestroyed)
        {
            return;
        }

        if (ReferenceEquals(found.Transform, Target))
        {
            return;
        }

        Target = found.Transform;
        MoveComponent?.SetTarget(endReachedDistance);
    }

    public void ClearTarget()
    {
        Target = null;
        MoveComponent?.Stop();
    }

    public bool IsTargetInRange() => MoveComponent?.IsTargetInRange() ?? false;

    private SimpleRigidbody RequireBody() =>
        Rigidbody ?? throw new InvalidOperationException($"Entity \"{Name}\" has no SimpleRigidbody; its template must give it one.");
}

using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Animation;
using Embervale.Engine.Tweening;
using Gameplay.Common.ObjectMapper;
using LuaManager;
using Managers;

namespace Gameplay.Entity;

/// <summary>
/// The scripts' entity operations by key: each looks the key up in the registry and forwards to the entity's
/// controller, movement, view or body, or computes a little ground-plane geometry. An unregistered key (or one
/// whose controller was destroyed) makes an operation do nothing and give its neutral result, except
/// <see cref="FreePrefab"/>, <see cref="KillTween"/> and <see cref="IsTargetInRange"/>, which raise a script
/// error naming the key. Keeps no state of its own.
/// </summary>
public static class EntityTranslator
{
    private const float ShadowLift = 0.1f;

    // ---- geometry -----------------------------------------------------------------------------------------------

    /// <summary>Ground distance between the two entities less both radii, never below 0.</summary>
    public static float CalculateDistance(int fromKey, int toKey, float fromRov, float toRvo)
    {
        if (GetEntity(fromKey) is not { } from || GetEntity(toKey) is not { } to)
        {
            return 0f;
        }

        if (ScriptNumbers.Refused("CalculateDistance", fromRov, toRvo))
        {
            return 0f;
        }

        return MathF.Max(0f, GroundDistance(from.Transform.Position, to.Transform.Position) - fromRov - toRvo);
    }

    public static float CalculateDistanceFromPos(int fromKey, float targetX, float targetZ)
    {
        if (GetEntity(fromKey) is not { } from || ScriptNumbers.Refused("CalculateDistanceFromPos", targetX, targetZ))
        {
            return 0f;
        }

        return GroundDistance(from.Transform.Position, new Vector3(targetX, 0f, targetZ));
    }

    /// <summary>Ground distance to <paramref name="pos"/>; its y is ignored.</summary>
    public static float CalculateDistanceFromPos_2(int fromKey, Vector3 pos)
    {
        if (GetEntity(fromKey) is not { } from || ScriptNumbers.Refused("CalculateDistanceFromPos_2", pos.X, pos.Z))
        {
            return 0f;
        }

        return GroundDistance(from.Transform.Position, pos);
    }

    /// <summary>Degrees (0-180) between the from-entity's forward axis and the ground direction to the other entity.</summary>
    public static float CalculateAngle(int fromKey, int toKey)
    {
        if (GetEntity(fromKey) is not { } from || GetEntity(toKey) is not { } to)
        {
            return 0f;
        }

        var a = from.Transform.Position;
        var b = to.Transform.Position;
        var direction = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
        var forward = from.Transform.Forward;
        var lengths = MathF.Sqrt(direction.LengthSquared() * forward.LengthSquared());
        if (lengths < 1e-15f)
        {
            return 0f;
        }

        var cosine = Math.Clamp(Vector3.Dot(direction, forward) / lengths, -1f, 1f);
        return MathF.Acos(cosine) * (180f / MathF.PI);
    }

    /// <summary>The full 3D offset from one entity to the other; unit length (or zero when they coincide) when normalised.</summary>
    public static Vector3 CalculateDirection(int fromKey, int toKey, bool normalize)
    {
        if (GetEntity(fromKey) is not { } from || GetEntity(toKey) is not { } to)
        {
            return Vector3.Zero;
        }

        var d = to.Transform.Position - from.Transform.Position;
        if (!normalize)
        {
            return d;
        }

        var length = d.Length();
        return length > 0f ? d / length : Vector3.Zero;
    }

    public static Vector3 GetPositionInFront(int targetKey, int distanceInFront)
    {
        if (GetEntity(targetKey) is not { } target)
        {
            return Vector3.Zero;
        }

        var forward = target.Transform.Forward;
        var length = forward.Length();
        var unit = length > 0f ? forward / length : Vector3.Zero;
        return target.Transform.Position + unit * distanceInFront;
    }

    /// <summary>Asks the from-entity's body to turn towards the other entity at the next step.</summary>
    public static void FaceTarget(int fromKey, int toKey)
    {
        if (GetEntity(fromKey) is not { } from || GetEntity(toKey) is not { } to)
        {
            return;
        }

        Face(from, to.Transform.Position);
    }

    public static void FaceTargetByPosition(int fromKey, Vector3 toPosition)
    {
        if (GetEntity(fromKey) is not { } from || ScriptNumbers.Refused("FaceTargetByPosition", toPosition.X, toPosition.Z))
        {
            return;
        }

        Face(from, toPosition);
    }

    // ---- life cycle and body -----------------------------------------------------------------------------------

    /// <summary>Sets up the entity found under <paramref name="fromKey"/>; <paramref name="key"/> may differ (the old key stays registered).</summary>
    public static void Setup(int fromKey, float radius, float speed, float mass, int layer, int key)
    {
        if (GetEntity(fromKey) is not { } entity || ScriptNumbers.Refused("Setup", radius, speed, mass))
        {
            return;
        }

        entity.Setup(radius, speed, mass, layer, key);
    }

    public static void Activate(int fromKey) => GetEntity(fromKey)?.Activate();

    public static void Deactivate(int fromKey) => GetEntity(fromKey)?.Deactivate();

    /// <summary>Unloads the model and unregisters the key.</summary>
    public static void Dispose(int fromKey) => GetEntity(fromKey)?.Dispose();

    /// <summary>Frees the Lua side of the entity's behaviour and returns its object to its pool; the key stays registered.</summary>
    public static void FreePrefab(int key)
    {
        var entity = RequireEntity(key, nameof(FreePrefab));
        entity.GetComponent<LuaBehaviour>()?.FreeLua();
        PoolManager.Instance.FreeInstantiateAsset(entity.SceneObject);
    }

    public static void SetRadius(int fromKey, float radius)
    {
        if (GetEntity(fromKey) is not { } entity || ScriptNumbers.Refused("SetRadius", radius))
        {
            return;
        }

        entity.SetRadius(radius);
    }

    public static void EnableCollider(int targetKey, bool isOn) => GetEntity(targetKey)?.EnableCollider(isOn);

    /// <summary>True when an entity is registered under the key; the collision switch is not read.</summary>
    public static bool IsColliderOn(int targetKey) => GetEntity(targetKey)?.IsColliderOn() ?? false;

    // ---- movement ----------------------------------------------------------------------------------------------

    public static void SetSpeed(int fromKey, float speed)
    {
        if (GetEntity(fromKey) is not { } entity || ScriptNumbers.Refused("SetSpeed", speed))
        {
            return;
        }

        entity.SetSpeed(speed);
    }

    public static void MoveToPosWithSpeed(int fromKey, Vector3 targetPos, float speed, bool fixedRotation, bool clearTarget)
    {
        if (GetEntity(fromKey) is not { } entity || ScriptNumbers.Refused("MoveToPosWithSpeed", targetPos, speed))
        {
            return;
        }

        entity.MoveToPosWithSpeed(targetPos, speed, fixedRotation, clearTarget);
    }

    public static void Knockback(int fromKey, Vector3 translation, float speed)
    {
        if (GetEntity(fromKey) is not { } entity || ScriptNumbers.Refused("Knockback", translation, speed))
        {
            return;
        }

        entity.Knockback(translation, speed);
    }

    /// <summary>True unless a knockback is under way.</summary>
    public static bool AllowKnockback(int fromKey) => GetEntity(fromKey)?.AllowKnockback() ?? false;

    public static void SetTarget(int fromKey, int targetKey, float endDistance)
    {
        if (GetEntity(fromKey) is not { } entity || ScriptNumbers.Refused("SetTarget", endDistance))
        {
            return;
        }

        entity.SetTarget(targetKey, endDistance);
    }

    public static void ClearTarget(int fromKey) => GetEntity(fromKey)?.ClearTarget();

    public static bool IsTargetInRange(int key) => RequireEntity(key, nameof(IsTargetInRange)).IsTargetInRange();

    // ---- view and animation ------------------------------------------------------------------------------------

    /// <summary>Loads the entity's model; <paramref name="loaded"/> gets the loaded root (never called for an unregistered key).</summary>
    public static void LoadModel(int fromKey, string address, Action<SceneObject>? loaded) => View(fromKey)?.LoadModel(address, loaded);

    public static void UnloadModel(int fromKey) => View(fromKey)?.UnloadModel();

    public static float GetModelScale(int fromKey) => View(fromKey)?.GetModelScale() ?? 1f;

    public static SceneObject? GetModel(int fromKey) => View(fromKey)?.Model;

    /// <summary>True when the entity has no model instance (none asked for, still loading, or unloaded).</summary>
    public static bool IsNull(int key) => View(key)?.IsLoading() ?? true;

    /// <summary>An unregistered key answers true: the scripts treat "no entity" as "nothing to wait for".</summary>
    public static bool IsActiveAndEnabled(int key) => View(key)?.IsActiveAndEnabled() ?? true;

    public static void Play(int key, string clip, int layer, float normalizedTime)
    {
        if (View(key) is not { } view || ScriptNumbers.Refused("Play", normalizedTime))
        {
            return;
        }

        view.Play(clip, layer, normalizedTime);
    }

    public static void SetAnimatorSpeed(int key, float speed)
    {
        if (View(key) is not { } view || ScriptNumbers.Refused("SetAnimatorSpeed", speed))
        {
            return;
        }

        view.SetSpeed(speed);
    }

    public static int GetFps(int key) => View(key)?.GetFps() ?? 0;

    public static MeshAnimation? GetClip(int key, string clip) => View(key)?.GetClip(clip);

    public static IReadOnlyList<MeshAnimation>? GetAllMeshAnimations(int key) => View(key)?.GetAllAnimations();

    public static IReadOnlyList<MeshAnimation>? GetAllAnimation(int key) => GetAllMeshAnimations(key);

    public static bool ContainsAnimation(int key, string clip) => View(key)?.ContainerAnimation(clip) ?? false;

    public static void SetIdleAsDefault(int key) => View(key)?.SetIdleAsDefault();

    public static bool SetAttackType(int key, string trigger) => View(key)?.SetAttackType(trigger) ?? false;

    public static AnimationClip? GetAttackClip(int key, string trigger) => View(key)?.GetAttackClip(trigger);

    public static AnimationClip[]? GetAllAttackClips(int key) => View(key)?.GetAllAttackClips();

    // ---- flight ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Lifts the entity to world height <paramref name="height"/> while its shadow (a child) stays just above the
    /// ground, at once or over <paramref name="duration"/> seconds.
    /// </summary>
    public static void TakeOff(int targetKey, int shadowIndex, float height, bool instant, float duration)
    {
        if (GetEntity(targetKey) is not { } entity || GameObjectMapper.GetObjectByIndex(shadowIndex) is not { } shadow)
        {
            return;
        }

        if (ScriptNumbers.Refused("TakeOff", height, instant ? 0f : duration))
        {
            return;
        }

        var p = entity.Transform.Position;
        var s = shadow.Transform.LocalPosition;
        var shadowY = ShadowLift - height / entity.Transform.LocalScale.X;
        if (ScriptNumbers.Refused("TakeOff (the entity's scale is 0)", shadowY))
        {
            return;
        }

        var shadowTarget = new Vector3(s.X, shadowY, s.Z);
        var entityTarget = new Vector3(p.X, height, p.Z);
        if (instant)
        {
            shadow.Transform.LocalPosition = shadowTarget;
            entity.Transform.Position = entityTarget;
            return;
        }

        shadow.Transform.DoLocalMove(shadowTarget, duration);
        entity.Transform.DoMove(entityTarget, duration);
    }

    /// <summary>Brings the entity back to the ground and its shadow to just above it over <paramref name="duration"/> seconds.</summary>
    public static void Land(int targetKey, int shadowIndex, float duration)
    {
        if (GetEntity(targetKey) is not { } entity || GameObjectMapper.GetObjectByIndex(shadowIndex) is not { } shadow)
        {
            return;
        }

        if (ScriptNumbers.Refused("Land", duration))
        {
            return;
        }

        var p = entity.Transform.Position;
        var s = shadow.Transform.LocalPosition;
        shadow.Transform.DoLocalMove(new Vector3(s.X, ShadowLift, s.Z), duration);
        entity.Transform.DoMove(new Vector3(p.X, 0f, p.Z), duration);
    }

    /// <summary>Stops the entity's own moves (take-off, landing) without completing them; its shadow's go on.</summary>
    public static void KillTween(int key) => RequireEntity(key, nameof(KillTween)).Transform.DoKill();

    // ---- lookup ------------------------------------------------------------------------------------------------

    private static EntityController? GetEntity(int key)
    {
        var entity = EntityManager.InstanceOrNull?.GetEntity(key);
        return entity is not null && !entity.IsDestroyed && !entity.SceneObject.IsDestroyed ? entity : null;
    }

    private static Components.ViewComponent? View(int key) => GetEntity(key)?.ViewComponent;

    private static EntityController RequireEntity(int key, string operation) =>
        GetEntity(key) ?? throw new ArgumentException(
            $"{operation}: no entity is registered under key {key}. Set the entity up before using it, and not after Dispose.");

    private static float GroundDistance(Vector3 a, Vector3 b)
    {
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static void Face(EntityController from, Vector3 point)
    {
        var p = from.Transform.Position;
        from.Rigidbody?.SetRotation(new Vector3(point.X - p.X, 0f, point.Z - p.Z));
    }
}

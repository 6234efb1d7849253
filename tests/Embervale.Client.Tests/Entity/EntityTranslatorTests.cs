/*
 * Covers the static, key-based calls through which entities are measured, turned, moved, flown and
 * given models. Each call looks its entity up in the registry by key, so an EntityWorld with
 * spawned entities has to exist first. An unknown key gets a neutral answer from the forgiving
 * operations and an ArgumentException from the strict ones, while the movement and measuring calls
 * tested here refuse non-finite numbers with a warning. Flights also need a shadow, which is found
 * by its index in GameObjectMapper, and they advance only as frames run.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Tweening;
using Gameplay.Common.ObjectMapper;
using Gameplay.Entity;

namespace Embervale.Client.Tests.Entity;

public sealed class EntityTranslatorTests
{
    /// <summary>
    /// The strict operations put the key in their message, and a test looks for "key 404", so the
    /// two must change together.
    /// </summary>
    private const int Absent = 404;

    /// <summary>Ground-plane geometry between entity 1 at (ax, ay, az) and entity 2 at (bx, by, bz).</summary>
    [Theory]
    [InlineData("distance", 0f, 0f, 0f, 3f, 9f, 4f, 5f)]
    [InlineData("distance less radii", 0f, 0f, 0f, 3f, 0f, 4f, 5f)]
    [InlineData("overlapping radii", 0f, 0f, 0f, 0.5f, 0f, 0f, 0f)]
    [InlineData("distance from point", 1f, 7f, 1f, 4f, 0f, 5f, 5f)]
    [InlineData("angle ahead", 0f, 0f, 0f, 0f, 0f, 10f, 0f)]
    [InlineData("angle beside", 0f, 0f, 0f, 3f, 2f, 0f, 90f)]
    [InlineData("angle behind", 0f, 0f, 0f, 0f, 0f, -1f, 180f)]
    [InlineData("angle coincident", 2f, 0f, 2f, 2f, 5f, 2f, 0f)]
    public void Geometry(string what, float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        using var world = new EntityWorld();
        var a = world.Spawn(1, ax, az);
        // Spawn places entities at height 0, so the position is written again to bring in the
        // height, which the results must ignore.
        a.Transform.Position = new Vector3(ax, ay, az);
        var b = world.Spawn(2, bx, bz, layer: 1);
        b.Transform.Position = new Vector3(bx, by, bz);
        // From (0, 0, 0) to (3, 9, 4) the distance is the root of 9 + 16, that is 5. With radii 1
        // and 1.5 it is 2.5, and the 2.5 added back lets the row expect 5 again. Radii that
        // overlap, 0.5 - 1, stop at 0 instead of going negative. The point row adds both point
        // overloads, 5 + 5, and takes 5 off, so one expected value checks the two. Angles are
        // measured from the forward axis, +Z here.
        var actual = what switch
        {
            "distance" => EntityTranslator.CalculateDistance(1, 2, 0f, 0f),
            "distance less radii" => EntityTranslator.CalculateDistance(1, 2, 1f, 1.5f) + 2.5f,
            "overlapping radii" => EntityTranslator.CalculateDistance(1, 2, 0.5f, 0.5f),
            "distance from point" => EntityTranslator.CalculateDistanceFromPos(1, bx, bz) + EntityTranslator.CalculateDistanceFromPos_2(1, new Vector3(bx, 100f, bz)) - 5f,
            _ => EntityTranslator.CalculateAngle(1, 2),
        };
        Assert.Equal(expected, actual, 3);
    }

    /// <summary>
    /// Unlike the distances, the direction keeps the height: an offset of (1, 2, 3) comes back
    /// whole. Normalizing (0, 0, 4) gives (0, 0, 1), and a zero offset stays zero instead of
    /// turning into NaN.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 2f, 3f, 1f, 2f, 3f)]
    [InlineData(true, 0f, 0f, 4f, 0f, 0f, 1f)]
    [InlineData(true, 0f, 0f, 0f, 0f, 0f, 0f)]
    public void DirectionIsTheFullOffsetOrItsUnitVector(bool normalize, float dx, float dy, float dz, float ex, float ey, float ez)
    {
        using var world = new EntityWorld();
        world.Spawn(1, 1f, 1f);
        var b = world.Spawn(2, layer: 1);
        // Entity 1 stands at (1, 0, 1), so adding the offset to that makes entity 2 minus entity 1
        // equal to (dx, dy, dz).
        b.Transform.Position = new Vector3(1f + dx, dy, 1f + dz);
        Assert.Equal(new Vector3(ex, ey, ez), EntityTranslator.CalculateDirection(1, 2, normalize));
    }

    /// <summary>
    /// The distance is added along forward from z = 2: 3 gives 5, and a negative distance goes
    /// behind, so -2 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 2f)]
    [InlineData(3, 5f)]
    [InlineData(-2, 0f)]
    public void PositionInFrontFollowsTheForwardAxis(int distance, float expectedZ)
    {
        using var world = new EntityWorld();
        world.Spawn(1, 1f, 2f);
        Assert.Equal(new Vector3(1f, 0f, expectedZ), EntityTranslator.GetPositionInFront(1, distance));
    }

    [Fact]
    public void FaceTargetRequestsTheGroundDirectionFromTheBody()
    {
        using var world = new EntityWorld();
        var a = world.Spawn(1, 1f, 1f);
        var b = world.Spawn(2, 4f, 5f, layer: 1);
        b.Transform.Position = new Vector3(4f, 9f, 5f);
        EntityTranslator.FaceTarget(1, 2);
        // (4, 9, 5) less (1, 0, 1), with the height dropped, is (3, 0, 4). The request keeps its
        // length and is not made a unit vector.
        Assert.Equal(new Vector3(3f, 0f, 4f), a.Rigidbody!.NextFrameRotation);
        EntityTranslator.FaceTargetByPosition(1, new Vector3(0f, 50f, 1f));
        // The later request replaces the earlier one rather than adding to it: (0, 50, 1) less (1,
        // 0, 1) is (-1, 0, 0) on the ground.
        Assert.Equal(new Vector3(-1f, 0f, 0f), a.Rigidbody.NextFrameRotation);
    }

    /// <summary>Every forgiving operation on an unregistered key (or one disposed) gives its neutral answer and changes nothing.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnregisteredAndDisposedKeysGetTheNeutralAnswers(bool disposed)
    {
        using var world = new EntityWorld();
        var other = world.Spawn(2, 3f, 4f);
        var key = Absent;
        if (disposed)
        {
            // Disposing takes key 1 out of the registry, so from here it must behave just like a
            // key that was never used.
            world.Spawn(1).Dispose();
            key = 1;
        }

        var loaded = 0;
        // The last argument is the key to register under. Since no entity is found for the first
        // one, 77 must stay empty, which is checked below.
        EntityTranslator.Setup(key, 1, 1, 1, 0, 77);
        EntityTranslator.Activate(key);
        EntityTranslator.Deactivate(key);
        EntityTranslator.SetRadius(key, 3f);
        EntityTranslator.EnableCollider(key, false);
        EntityTranslator.SetSpeed(key, 3f);
        EntityTranslator.MoveToPosWithSpeed(key, Vector3.One, 1f, false, true);
        EntityTranslator.Knockback(key, Vector3.One, 1f);
        EntityTranslator.SetTarget(key, 2, 1f);
        EntityTranslator.ClearTarget(key);
        EntityTranslator.LoadModel(key, "Hero", _ => loaded++);
        EntityTranslator.UnloadModel(key);
        EntityTranslator.Play(key, "Run", 0, 0f);
        EntityTranslator.SetAnimatorSpeed(key, 2f);
        EntityTranslator.SetIdleAsDefault(key);
        EntityTranslator.FaceTarget(key, 2);
        // Here the entity exists and the target does not. Entity 2 must not turn towards a made-up
        // position, so its rotation request is checked to be still zero.
        EntityTranslator.FaceTarget(2, key);
        EntityTranslator.Dispose(key);

        // Zero is also what touching entities give, so a caller cannot tell a missing entity from
        // a near one by distance alone.
        Assert.Equal(
            (0f, 0f, 0f, 0f, 0f, Vector3.Zero, Vector3.Zero),
            (EntityTranslator.CalculateDistance(key, 2, 0, 0), EntityTranslator.CalculateDistance(2, key, 0, 0), EntityTranslator.CalculateDistanceFromPos(key, 9, 9),
                EntityTranslator.CalculateDistanceFromPos_2(key, Vector3.One), EntityTranslator.CalculateAngle(key, 2), EntityTranslator.CalculateDirection(2, key, false),
                EntityTranslator.GetPositionInFront(key, 3)));
        // The neutral answers are not all false or zero. The model scale is 1, and both IsNull and
        // IsActiveAndEnabled are true, though a registered entity whose model has no animator
        // answers false to the latter.
        Assert.Equal(
            (false, false, 1f, true, true, 0, false, false),
            (EntityTranslator.IsColliderOn(key), EntityTranslator.AllowKnockback(key), EntityTranslator.GetModelScale(key), EntityTranslator.IsNull(key),
                EntityTranslator.IsActiveAndEnabled(key), EntityTranslator.GetFps(key), EntityTranslator.ContainsAnimation(key, "Run"), EntityTranslator.SetAttackType(key, "Slash")));
        Assert.Null(EntityTranslator.GetModel(key));
        Assert.Null(EntityTranslator.GetClip(key, "Run"));
        Assert.Null(EntityTranslator.GetAllMeshAnimations(key));
        Assert.Null(EntityTranslator.GetAllAnimation(key));
        Assert.Null(EntityTranslator.GetAttackClip(key, "Slash"));
        Assert.Null(EntityTranslator.GetAllAttackClips(key));
        // The load callback is never called and nothing is asked of the model source, so a caller
        // waiting for that callback would wait for ever.
        Assert.Equal(0, loaded);
        Assert.Empty(world.Models.Requested);
        Assert.Null(world.Registry.GetEntity(77));
        Assert.Equal(Vector3.Zero, other.Rigidbody!.NextFrameRotation);
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    [InlineData("FreePrefab")]
    [InlineData("KillTween")]
    [InlineData("IsTargetInRange")]
    public void TheStrictOperationsRaiseAnErrorNamingTheKey(string operation)
    {
        using var world = new EntityWorld();
        // The call is wrapped in a delegate so that the exception is raised inside Assert.Throws
        // and not while the case is being chosen.
        Action call = operation switch
        {
            "FreePrefab" => () => EntityTranslator.FreePrefab(Absent),
            "KillTween" => () => EntityTranslator.KillTween(Absent),
            _ => () => EntityTranslator.IsTargetInRange(Absent),
        };
        var error = Assert.Throws<ArgumentException>(call);
        Assert.Contains(operation, error.Message);
        Assert.Contains("key 404", error.Message);
    }

    [Fact]
    public void IsColliderOnIgnoresTheSwitchAndANewKeyLeavesTheOldRegistration()
    {
        using var world = new EntityWorld();
        var entity = world.Spawn(1);
        EntityTranslator.EnableCollider(1, false);
        Assert.True(EntityTranslator.IsColliderOn(1));

        // The first argument finds the entity and the last is its new key. The entry for key 1
        // stays, so two keys now lead to one entity.
        EntityTranslator.Setup(1, 0.5f, 1f, 1f, 0, 2);
        Assert.Same(entity, world.Registry.GetEntity(1));
        Assert.Same(entity, world.Registry.GetEntity(2));
        // Dispose clears only the current key, 2, and the older entry still finds the controller
        // afterwards.
        EntityTranslator.Dispose(2);
        Assert.Same(entity, world.Registry.GetEntity(1));
        Assert.Null(world.Registry.GetEntity(2));
    }

    /// <summary>Flight: entity at local scale k rising to a height, instantly or over a second; the shadow stays 0.1 above the ground.</summary>
    [Theory]
    [InlineData(2f, 3f, true, 3f, -1.4f)]
    [InlineData(1f, 2f, true, 2f, -1.9f)]
    [InlineData(2f, 3f, false, 3f, -1.4f)]
    public void TakeOffHeights(float scale, float height, bool instant, float entityY, float shadowY)
    {
        using var world = new EntityWorld();
        var entity = world.Spawn(1, 2f, 3f);
        entity.Deactivate(); // out of the physics step, so only the flight moves it
        entity.Transform.LocalScale = new Vector3(scale);
        var shadow = new SceneObject("Shadow");
        shadow.Transform.SetParent(entity.Transform, false);
        // The x and z offsets are not zero, so the checks below also show that a flight changes
        // only the shadow's height.
        shadow.Transform.LocalPosition = new Vector3(0.25f, 0.1f, -0.5f);
        var shadowIndex = GameObjectMapper.AddObjectToGeneralMap(shadow);

        EntityTranslator.TakeOff(1, shadowIndex, height, instant, 1f);
        if (!instant)
        {
            // Starting the flight moves nothing by itself. The two frames add up to 1.1 s, enough
            // to finish a flight of one second.
            Assert.Equal(0f, entity.Transform.Position.Y);
            world.Frame(0.5f);
            world.Frame(0.6f);
        }

        Assert.Equal(new Vector3(2f, entityY, 3f), entity.Transform.Position);
        // The shadow's position is local to the scaled entity, so the height is divided by the
        // scale: 0.1 - 3 / 2 = -1.4 at scale 2, and 0.1 - 2 = -1.9 at scale 1.
        AssertNear(new Vector3(0.25f, shadowY, -0.5f), shadow.Transform.LocalPosition);

        EntityTranslator.Land(1, shadowIndex, 0.5f);
        // The two frames make 0.6 s, past the landing time of 0.5 s, so both objects must be back
        // at their ground heights.
        world.Frame(0.3f);
        world.Frame(0.3f);
        Assert.Equal(new Vector3(2f, 0f, 3f), entity.Transform.Position);
        AssertNear(new Vector3(0.25f, 0.1f, -0.5f), shadow.Transform.LocalPosition);
    }

    [Fact]
    public void AMissingShadowIsLoggedByTheMapAndNothingFlies()
    {
        using var world = new EntityWorld();
        var entity = world.Spawn(1);
        // Entity 1 is valid, so the missing shadow alone stops the flight. The flight is instant,
        // so a rise would show at once, without a frame.
        EntityTranslator.TakeOff(1, 9999, 3f, true, 1f);
        Assert.True(world.Log.Has("GameObject Not Found With Index => 9999"));
        Assert.Equal(0f, entity.Transform.Position.Y);
    }

    [Fact]
    public void KillTweenStopsTheEntitysMovesButNotItsShadows()
    {
        using var world = new EntityWorld();
        var entity = world.Spawn(1);
        entity.Deactivate();
        var shadow = new SceneObject("Shadow");
        shadow.Transform.SetParent(entity.Transform, false);
        var shadowIndex = GameObjectMapper.AddObjectToGeneralMap(shadow);
        EntityTranslator.TakeOff(1, shadowIndex, 4f, false, 1f);
        world.Frame(0.5f);
        EntityTranslator.KillTween(1);
        // The entity is caught partway up. The 0.6 s that follow would have completed its rise if
        // the tween were still alive.
        var stopped = entity.Transform.Position.Y;
        world.Frame(0.6f);

        Assert.Equal(stopped, entity.Transform.Position.Y);
        Assert.True(stopped is > 0f and < 4f);
        // The shadow's own tween ran to its end, 0.1 - 4 = -3.9. The shadow began at local height
        // 0, so the 0.1 comes from the flight and not from where it started.
        Assert.Equal(0.1f - 4f, shadow.Transform.LocalPosition.Y, 4);
    }

    /// <summary>NaN and infinite numbers are refused with a warning and change nothing.</summary>
    [Theory]
    [InlineData("MoveToPosWithSpeed")]
    [InlineData("Knockback")]
    [InlineData("SetSpeed")]
    [InlineData("SetRadius")]
    [InlineData("Setup")]
    [InlineData("TakeOff")]
    [InlineData("FaceTargetByPosition")]
    [InlineData("CalculateDistance")]
    public void NonFiniteNumbersAreRefused(string operation)
    {
        using var world = new EntityWorld();
        var entity = world.Spawn(1);
        // TakeOff gets a registered shadow, so its refusal can come only from the NaN height and
        // not from a missing object.
        var shadow = GameObjectMapper.AddObjectToGeneralMap(new SceneObject("Shadow"));
        // The values the refused calls could change are taken together and compared after the
        // call. A Setup that got halfway, for example, would show as key 5 or a NaN radius.
        var before = (entity.MoveComponent!.Mode, entity.MoveComponent.MoveToTargetData, entity.Rigidbody!.staticData.radius, entity.Key, entity.Rigidbody.IsCollisionOn);
        var result = 0f;
        switch (operation)
        {
            case "MoveToPosWithSpeed": EntityTranslator.MoveToPosWithSpeed(1, new Vector3(float.NaN, 0, 0), 1f, false, false); break;
            case "Knockback": EntityTranslator.Knockback(1, Vector3.UnitX, float.PositiveInfinity); break;
            case "SetSpeed": EntityTranslator.SetSpeed(1, float.NaN); break;
            case "SetRadius": EntityTranslator.SetRadius(1, float.NegativeInfinity); break;
            case "Setup": EntityTranslator.Setup(1, float.NaN, 1f, 1f, 0, 5); break;
            case "TakeOff": EntityTranslator.TakeOff(1, shadow, float.NaN, true, 1f); break;
            case "FaceTargetByPosition": EntityTranslator.FaceTargetByPosition(1, new Vector3(0, 0, float.NaN)); break;
            case "CalculateDistance": result = EntityTranslator.CalculateDistance(1, 1, float.NaN, 0f); break;
        }

        Assert.Equal(before, (entity.MoveComponent.Mode, entity.MoveComponent.MoveToTargetData, entity.Rigidbody.staticData.radius, entity.Key, entity.Rigidbody.IsCollisionOn));
        Assert.Equal((Vector3.Zero, Vector3.Zero), (entity.Transform.Position, entity.Rigidbody.NextFrameRotation));
        Assert.Equal(0f, result);
        // Exactly one warning may name the operation, so a refusal is neither silent nor reported
        // twice.
        Assert.Single(world.Log.Warnings, w => w.Contains(operation + " refused", StringComparison.Ordinal));
    }

    [Fact]
    public void IsNullFollowsTheModelAndIsActiveAndEnabledTheAnimator()
    {
        using var world = new EntityWorld();
        world.Spawn(1);
        SceneObject? root = null;
        EntityTranslator.LoadModel(1, "Hero", o => root = o);
        // LoadModel only places the request. The model counts as missing until the source
        // completes it, so callers must not expect one straight after the call.
        Assert.True(EntityTranslator.IsNull(1));
        world.Models.Complete();
        Assert.False(EntityTranslator.IsNull(1));
        // GetModel returns the first child of the root's first child, not the root that the
        // callback receives.
        Assert.Same(root!.Transform.GetChild(0).GetChild(0).SceneObject, EntityTranslator.GetModel(1));
        Assert.False(EntityTranslator.IsActiveAndEnabled(1)); // a model with neither animator
        EntityTranslator.UnloadModel(1);
        Assert.True(EntityTranslator.IsNull(1));
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.0001, because tweened and divided floats need not
    /// match exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}

/*
 * Tests how scripts work with battle entities, attack clips and visual effects, and which members
 * they are offered. Scripts do not hold most of these objects: they pass an entity key to
 * EntityTranslator or a mapper index to VisualEffectUtils, and the call finds the object. The
 * constructor therefore sets up an entity manager and a fake model source, and Spawn registers
 * entities under known keys. Chunks run through the Lua fixture, leave their results in globals
 * and are checked with Eval, with Fails or on the host object itself.
 */
using System.Numerics;
using Embervale.Client.Tests.Entity;
using Embervale.Client.Tests.LuaBridge;
using Embervale.Engine;
using Embervale.Engine.Animation;
using Gameplay.Common.ObjectMapper;
using Gameplay.Entity;
using Gameplay.Entity.Components;
using Gameplay.Entity.Models;
using SimplePhysics;
using static Embervale.Client.Tests.LuaExports.ExportedMembers;

namespace Embervale.Client.Tests.LuaExports;

public sealed class EntityLuaExportTests : IDisposable
{
    /// <summary>
    /// Serves both as the path looked up in the registry and as the Lua expression placed into
    /// chunks, so it has to be valid as both.
    /// </summary>
    private const string Translator = "Gameplay.Entity.EntityTranslator";

    /// <summary>
    /// The names are split at spaces, so each piece needs its trailing space. Without the one after
    /// FaceTarget the list would hold the single name FaceTargetFaceTargetByPosition.
    /// </summary>
    private const string TranslatorOperations =
        "CalculateDistance CalculateDistanceFromPos CalculateDistanceFromPos_2 CalculateAngle CalculateDirection GetPositionInFront FaceTarget " +
        "FaceTargetByPosition LoadModel UnloadModel GetModelScale GetModel Play IsNull IsActiveAndEnabled SetAnimatorSpeed GetAllMeshAnimations " +
        "GetFps GetClip GetAllAnimation ContainsAnimation SetIdleAsDefault SetAttackType GetAttackClip GetAllAttackClips TakeOff Land " +
        "EnableCollider IsColliderOn FreePrefab KillTween IsTargetInRange Dispose Activate Deactivate SetRadius SetSpeed MoveToPosWithSpeed " +
        "Knockback AllowKnockback ClearTarget SetTarget Setup";

    /// <summary>
    /// Together with the empty class properties row this is the whole static surface of the effect
    /// helpers, so exporting another operation means adding its name here.
    /// </summary>
    private const string EffectOperations =
        "GetComponent_GeneralComponent GetComponent_LuaComponent GetAllComponent_ParticleSystem GetAllComponent_ColorTemplate " +
        "GetComponent_LineRenderer GetComponent_UIFollowWorld GetComponent_Text GetComponent_Image GetAllComponent_GameImage GetComponent_GameImage " +
        "GetComponent_CanvasGroup GetComponent_ParticleSystem GetComponentIndex_ParticleSystem GetComponent_Animator GetComponent_ColorTemplate " +
        "GetComponentIndex_ColorTemplate Others_DeactivateVisualEffect Others_ActivateVisualEffect Transform_GetTransform " +
        "Transform_UpdateRotationByNumber Transform_UpdateScaleByNumber Transform_UpdatePositionByVector Transform_UpdatePositionByNumber " +
        "Transform_UpdatePositionByIndex Transform_MovePositionByVector Transform_TravelTowards Transform_UpdateForwardByVector " +
        "Transform_UpdateForwardByVector_2 Transform_UpdateParentByValue Transform_UpdateParentByIndex Transform_FaceToTarget " +
        "Transform_FaceToTargetByNumbers Transform_MoveAllChildren Transform_GetPosition Transform_GetGridPosition Transform_GetForward " +
        "Transform_SetActive Transform_IsNull GameObject_FreeGameObject GameObject_SetName GameObject_GetName Tween_DoJump Tween_DoJump_2 " +
        "Tween_DoScaleByVector Tween_DoScaleByNumber Tween_DoMove Tween_Kill Tween_DOLocalMoveY Temp_GetChild Temp_Find Image_DoFade " +
        "Image_SetActive Image_SetSprite Image_SetColor Image_SetScale Text_SetContent Text_DoFade ParticleSystem_Play ParticleSystem_GetDuration " +
        "ParticleSystem_IsLoop ColorTemplate_Change";

    private readonly LuaFixture _lua = new();
    /// <summary>
    /// Holds model requests until a test calls Complete, so the test decides when a load finishes.
    /// </summary>
    private readonly FakeModelSource _models = new();

    public EntityLuaExportTests()
    {
        var battle = new SceneObject("Battle");
        // The object stays inactive while its components are added, so both are present when it
        // becomes active.
        battle.SetActive(false);
        battle.AddComponent<EntityManager>();
        battle.AddComponent<SimplePhysicsLoop>();
        battle.SetActive(true);
        // Model loads go to the fake source from here on, so the tests need no real assets.
        _lua.Engine.Runtime.GetOrAddSystem<EntityModels>().Source = _models;
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Creates an active entity at height zero that the translator can find by key. The components
    /// are added while the object is inactive, with the controller last, and Setup gives the
    /// controller its key before Activate.
    /// </summary>
    private EntityController Spawn(int key, float x, float z)
    {
        var obj = new SceneObject("Entity" + key);
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(x, 0f, z);
        obj.AddComponent<SimpleRigidbody>();
        obj.AddComponent<MoveComponent>();
        obj.AddComponent<ViewComponent>();
        var controller = obj.AddComponent<EntityController>();
        obj.SetActive(true);
        controller.Setup(0.5f, 1f, 1f, key, key);
        controller.Activate();
        return controller;
    }

    /// <summary>
    /// EntityTranslator has only class operations, so scripts call it with a dot and pass a key.
    /// For EntityController three of the six properties are read-only, which leaves Rigidbody,
    /// MoveComponent and ViewComponent outside that list.
    /// </summary>
    [Theory]
    [InlineData(Translator, ClassOperations, TranslatorOperations)]
    [InlineData(Translator, Operations, "")]
    [InlineData(Translator, ClassProperties, "")]
    [InlineData("Gameplay.Entity.EntityController", Operations,
        "ManagedUpdate Setup Dispose Activate Deactivate MoveToPosWithSpeed Knockback AllowKnockback SetSpeed SetRadius EnableCollider IsColliderOn " +
        "SetTarget ClearTarget IsTargetInRange")]
    [InlineData("Gameplay.Entity.EntityController", Properties, "Activated Target Key Rigidbody MoveComponent ViewComponent")]
    [InlineData("Gameplay.Entity.EntityController", ReadOnly, "Activated Target Key")]
    [InlineData("AttackAnimationController", Operations, "SetAttackType GetAttackClip GetAllAttackClips ContainAnimation")]
    [InlineData("AttackAnimationController", Properties, "attackClips")]
    [InlineData("Gameplay.VisualEffect.VisualEffectUtils", ClassOperations, EffectOperations)]
    [InlineData("Gameplay.VisualEffect.VisualEffectUtils", ClassProperties, "")]
    [InlineData("Engine.MeshAnimation", Properties, "Name FrameCount FrameRate IsLooping Length")]
    [InlineData("Engine.MeshAnimation", ReadOnly, "Name FrameCount FrameRate IsLooping Length")]
    public void ExactlyTheListedMembersAreOffered(string path, string kind, string listed) => AssertExactly(path, kind, listed);

    [Fact]
    public void AScriptMeasuresAndSteersEntitiesByKey()
    {
        var hero = Spawn(1, 0f, 0f);
        // The offsets 3 and 4 from the hero give a distance of exactly 5, the square root of 9 +
        // 16.
        var enemy = Spawn(2, 3f, 4f);
        _lua.Global("hero", hero);
        _lua.Run($"""
            local T = {Translator}
            distance = T.CalculateDistance(1, 2, 0, 0)
            T.SetTarget(1, 2, 1)
            target = hero.Target
            key = hero.Key
            unknownActive = T.IsActiveAndEnabled(404)
            unknownDistance = T.CalculateDistance(1, 404, 0, 0)
            """);
        Assert.Equal(5.0, Convert.ToDouble(_lua.Eval("distance")), 4);
        Assert.Same(enemy.Transform, _lua.Eval("target"));
        Assert.Equal(1L, _lua.Eval("key"));
        // An unknown key raises no error: it counts as active and its distance is 0. Scripts
        // cannot use either answer to tell whether an entity exists.
        Assert.Equal(true, _lua.Eval("unknownActive"));
        Assert.Equal(0.0, Convert.ToDouble(_lua.Eval("unknownDistance")));
        Assert.Contains("read-only", _lua.Fails("hero.Key = 3"));
    }

    [Fact]
    public void AScriptLoadsAModelAndReadsItsMeshAnimations()
    {
        Spawn(1, 0f, 0f);
        // Build has to be set before the load completes, because it makes the model that is handed
        // over. The mesh animation player goes on the grandchild of the standard model's root, so
        // the translator has to find it below the root.
        _models.Build = (address, parent) =>
        {
            var root = FakeModelSource.Standard(address, parent);
            var player = root.Transform.GetChild(0).GetChild(0).SceneObject.AddComponent<MeshAnimationPlayer>();
            player.Animations.AddRange([new MeshAnimation("Hero_Idle", 30, 15), new MeshAnimation("Hero_Run", 20, 10, loop: false)]);
            return root;
        };
        // The doubled dollar sign makes double braces the interpolation mark. This chunk only asks
        // for the model; its callback runs once the source completes the request.
        _lua.Run($$"""
            {{Translator}}.LoadModel(1, 'Hero', function(model) loaded = model end)
            """);
        // Completing the request delivers the model, so the animation queries have to come after
        // this line.
        var root = _models.Complete();
        _lua.Run($$"""
            local T = {{Translator}}
            local run = T.GetClip(1, 'Hero_Run')
            name, frames, rate, looping, length = run.Name, run.FrameCount, run.FrameRate, run.IsLooping, run.Length
            count = #T.GetAllMeshAnimations(1)
            first = T.GetAllAnimation(1)[0].Name
            hasRun = T.ContainsAnimation(1, 'Run')
            active = T.IsActiveAndEnabled(1)
            """);
        Assert.Same(root, _lua.Eval("loaded"));
        Assert.Equal("Hero_Run", _lua.Eval("name"));
        Assert.Equal(20L, _lua.Eval("frames"));
        Assert.Equal(10L, _lua.Eval("rate"));
        Assert.Equal(false, _lua.Eval("looping"));
        // The length follows from the other two values: 20 frames at a rate of 10 last 2 seconds.
        Assert.Equal(2.0, Convert.ToDouble(_lua.Eval("length")), 4);
        Assert.Equal(2L, _lua.Eval("count"));
        Assert.Equal("Hero_Idle", _lua.Eval("first"));
        // ContainsAnimation accepts part of a name, here 'Run' for Hero_Run, whereas GetClip was
        // given the full name.
        Assert.Equal(true, _lua.Eval("hasRun"));
        Assert.Equal(true, _lua.Eval("active"));
        Assert.Contains("property 'Name' of Engine.MeshAnimation is read-only", _lua.Fails($"{Translator}.GetClip(1, 'Hero_Run').Name = 'x'"));
    }

    [Fact]
    public void AScriptPicksAttackClipsBySuffix()
    {
        var model = new SceneObject("Model");
        model.AddComponent<Animator>();
        var attacks = model.AddComponent<AttackAnimationController>();
        attacks.attackClips = [new AnimationClip("Hero_HeavySlash", 1f), new AnimationClip("Hero_Stab", 0.5f)];
        _lua.Global("attacks", attacks);
        // 'Stab' is the end of Hero_Stab and picks that clip, while 'Kick' fits none and gives
        // nil. ContainAnimation also finds 'Heavy', which stands in the middle of Hero_HeavySlash.
        _lua.Run("""
            picked = attacks:GetAttackClip('Stab').Name
            missing = attacks:GetAttackClip('Kick')
            contains = attacks:ContainAnimation('Heavy')
            count = #attacks:GetAllAttackClips()
            firstOfField = attacks.attackClips[0].Name
            """);
        Assert.Equal("Hero_Stab", _lua.Eval("picked"));
        Assert.Null(_lua.Eval("missing"));
        Assert.Equal(true, _lua.Eval("contains"));
        Assert.Equal(2L, _lua.Eval("count"));
        Assert.Equal("Hero_HeavySlash", _lua.Eval("firstOfField"));
    }

    [Fact]
    public void AScriptMovesAnEffectByItsIndexAndReadsItsGridCellAsTwoResults()
    {
        var effect = new SceneObject("Spark");
        // The mapper returns the index under which the effect helpers find this object, and the
        // chunk below uses only that number.
        var index = GameObjectMapper.AddObjectToGeneralMap(effect);
        _lua.Run($"""
            local V = Gameplay.VisualEffect.VisualEffectUtils
            V.Transform_UpdatePositionByNumber({index}, false, 2.4, 1, 5.6)
            V.GameObject_SetName({index}, 'Burst')
            name = V.GameObject_GetName({index})
            x, z = V.Transform_GetGridPosition({index})
            gone = V.Transform_IsNull({index + 1000})
            """);
        Assert.Equal(new Vector3(2.4f, 1f, 5.6f), effect.Transform.Position);
        Assert.Equal("Burst", _lua.Eval("name"));
        // The grid cell is the position rounded to whole numbers on x and z, with the height left
        // out: 2.4 becomes 2 and 5.6 becomes 6.
        Assert.Equal(2L, _lua.Eval("x"));
        Assert.Equal(6L, _lua.Eval("z"));
        // An index the mapper does not know is reported as null instead of raising an error.
        Assert.Equal(true, _lua.Eval("gone"));
    }

    /// <summary>
    /// MoveComponent and ViewComponent can be reached from the hero, but Tick and Model on them
    /// cannot. Those two rows leave the class name out of the expected text.
    /// </summary>
    [Theory]
    [InlineData("return hero.HasTarget", "'HasTarget' is not a member of Gameplay.Entity.EntityController")]
    [InlineData("hero.MoveComponent:Tick()", "'Tick' is not a member of")]
    [InlineData("return hero.ViewComponent.Model", "'Model' is not a member of")]
    [InlineData("return Gameplay.Entity.EntityTranslator.GetEntity(1)", "'GetEntity' is not a member of Gameplay.Entity.EntityTranslator")]
    [InlineData("return attacks.anim", "'anim' is not a member of AttackAnimationController")]
    [InlineData("return Gameplay.VisualEffect.VisualEffectUtils.GetVisualEffectById(1)", "'GetVisualEffectById' is not a member of Gameplay.VisualEffect.VisualEffectUtils")]
    public void UnlistedMembersStayOutOfReach(string chunk, string message)
    {
        // Both globals are set for every row, although a chunk uses at most one of them, so the
        // rows can share this body.
        _lua.Global("hero", Spawn(1, 0f, 0f));
        _lua.Global("attacks", new SceneObject("Model").AddComponent<AttackAnimationController>());
        Assert.Contains(message, _lua.Fails(chunk));
    }
}

/*
 * Exercises the static VisualEffectUtils operations, which take integer handles instead of
 * objects. A test opens an EntityWorld, registers objects with the mapper of their kind, passes
 * the returned handles to the operations and checks the objects themselves. Game objects, images,
 * texts and particle systems each have a map of their own, so a handle has meaning only together
 * with its map. The world's log shows the other outcomes: a line for a handle that is not found
 * and a warning for a refused number.
 */
using System.Numerics;
using Embervale.Engine;
using Embervale.Engine.Particles;
using Embervale.Engine.UI;
using Gameplay.Common.ObjectMapper;
using Gameplay.VisualEffect;

namespace Embervale.Client.Tests.Entity;

public sealed class VisualEffectUtilsTests
{
    /// <summary>
    /// A handle that must not resolve in any map. The tests register just a few objects each, so
    /// the handles given out have to stay clear of this number.
    /// </summary>
    private const int Absent = 9090;

    /// <summary>
    /// Every operation by a handle that does not resolve: its neutral result, the map's not-found line, and no
    /// change to the live object given as the other handle.
    /// </summary>
    [Theory]
    [InlineData("GetComponent_GeneralComponent", "GameObject")]
    [InlineData("GetComponent_LuaComponent", "GameObject")]
    [InlineData("GetAllComponent_ParticleSystem", "GameObject")]
    [InlineData("GetAllComponent_GameImage", "GameObject")]
    [InlineData("GetComponent_Text", "GameObject")]
    [InlineData("GetComponent_LineRenderer", "GameObject")]
    [InlineData("GetComponentIndex_ParticleSystem", "GameObject")]
    [InlineData("GetComponentIndex_ColorTemplate", "GameObject")]
    [InlineData("Others_ActivateVisualEffect", "GameObject")]
    [InlineData("Others_DeactivateVisualEffect", "GameObject")]
    [InlineData("Transform_GetTransform", "GameObject")]
    [InlineData("Transform_UpdateScaleByNumber", "GameObject")]
    [InlineData("Transform_UpdatePositionByIndex", "GameObject")]
    [InlineData("Transform_UpdateParentByIndex", "GameObject")]
    [InlineData("Transform_MoveAllChildren", "GameObject")]
    [InlineData("Transform_GetPosition", "GameObject")]
    [InlineData("Transform_GetGridPosition", "GameObject")]
    [InlineData("Transform_GetForward", "GameObject")]
    [InlineData("Transform_IsNull", "GameObject")]
    [InlineData("GameObject_GetName", "GameObject")]
    [InlineData("GameObject_FreeGameObject", "GameObject")]
    [InlineData("Temp_GetChild", "GameObject")]
    [InlineData("Temp_Find", "GameObject")]
    [InlineData("Tween_DoMove", "GameObject")]
    [InlineData("Image_SetColor", "Image")]
    [InlineData("Text_SetContent", "Text")]
    [InlineData("ParticleSystem_GetDuration", "ParticleSystem")]
    [InlineData("ParticleSystem_IsLoop", "ParticleSystem")]
    [InlineData("ColorTemplate_Change", "ParticleColorSizeTemplate")]
    public void AbsentHandles(string operation, string map)
    {
        using var world = new EntityWorld();
        var live = new SceneObject("Live");
        live.Transform.Position = new Vector3(1, 2, 3);
        // Operations with two handles get this one as the other side, sometimes as the object to
        // change and sometimes as the destination, so that a half-done operation would leave a
        // trace on it.
        var liveIndex = GameObjectMapper.AddObjectToGeneralMap(live);
        // Operations without a result go through Run, which turns them into the text "done". That
        // way one comparison further down serves every row.
        object? result = operation switch
        {
            "GetComponent_GeneralComponent" => VisualEffectUtils.GetComponent_GeneralComponent(Absent, true, typeof(ParticleSystem)),
            "GetComponent_LuaComponent" => VisualEffectUtils.GetComponent_LuaComponent(Absent, "Fx"),
            "GetAllComponent_ParticleSystem" => VisualEffectUtils.GetAllComponent_ParticleSystem(Absent, true),
            "GetAllComponent_GameImage" => VisualEffectUtils.GetAllComponent_GameImage(Absent, true),
            "GetComponent_Text" => VisualEffectUtils.GetComponent_Text(Absent, true),
            "GetComponent_LineRenderer" => VisualEffectUtils.GetComponent_LineRenderer(Absent, false),
            "GetComponentIndex_ParticleSystem" => VisualEffectUtils.GetComponentIndex_ParticleSystem(Absent, true),
            "GetComponentIndex_ColorTemplate" => VisualEffectUtils.GetComponentIndex_ColorTemplate(Absent, true),
            "Others_ActivateVisualEffect" => Run(() => VisualEffectUtils.Others_ActivateVisualEffect(liveIndex, Absent, new Vector3(9, 9, 9), false)),
            "Others_DeactivateVisualEffect" => Run(() => VisualEffectUtils.Others_DeactivateVisualEffect(liveIndex, Absent, false)),
            "Transform_GetTransform" => VisualEffectUtils.Transform_GetTransform(Absent),
            "Transform_UpdateScaleByNumber" => Run(() => VisualEffectUtils.Transform_UpdateScaleByNumber(Absent, 2, 2, 2)),
            "Transform_UpdatePositionByIndex" => Run(() => VisualEffectUtils.Transform_UpdatePositionByIndex(liveIndex, false, Absent)),
            "Transform_UpdateParentByIndex" => Run(() => VisualEffectUtils.Transform_UpdateParentByIndex(liveIndex, Absent)),
            "Transform_MoveAllChildren" => Run(() => VisualEffectUtils.Transform_MoveAllChildren(Absent, liveIndex)),
            "Transform_GetPosition" => VisualEffectUtils.Transform_GetPosition(Absent, false),
            "Transform_GetGridPosition" => Grid(Absent),
            "Transform_GetForward" => VisualEffectUtils.Transform_GetForward(Absent),
            "Transform_IsNull" => VisualEffectUtils.Transform_IsNull(Absent),
            "GameObject_GetName" => VisualEffectUtils.GameObject_GetName(Absent),
            "GameObject_FreeGameObject" => Run(() => VisualEffectUtils.GameObject_FreeGameObject(Absent, true)),
            "Temp_GetChild" => VisualEffectUtils.Temp_GetChild(Absent, 0),
            "Temp_Find" => VisualEffectUtils.Temp_Find(Absent, "a/b"),
            "Tween_DoMove" => Run(() => VisualEffectUtils.Tween_DoMove(Absent, Vector3.One, 1f)),
            "Image_SetColor" => Run(() => VisualEffectUtils.Image_SetColor(Absent, 1, 0, 0)),
            "Text_SetContent" => Run(() => VisualEffectUtils.Text_SetContent(Absent, "hit", 20, 1, 1, 1)),
            "ParticleSystem_GetDuration" => VisualEffectUtils.ParticleSystem_GetDuration(Absent),
            "ParticleSystem_IsLoop" => VisualEffectUtils.ParticleSystem_IsLoop(Absent),
            _ => Run(() => VisualEffectUtils.ColorTemplate_Change(Absent, "Red", "", "")),
        };

        // Operations not named here are lookups that return null. A misspelled row would fall to
        // the last arm of the switch above and give "done", but null here, so it fails instead of
        // passing unnoticed.
        object? expected = operation switch
        {
            "GetComponentIndex_ParticleSystem" or "GetComponentIndex_ColorTemplate" => -1,
            "Transform_GetPosition" or "Transform_GetForward" => Vector3.Zero,
            "Transform_GetGridPosition" => (-1, -1),
            "Transform_IsNull" => true,
            "GameObject_GetName" => string.Empty,
            "ParticleSystem_GetDuration" => 0f,
            "ParticleSystem_IsLoop" => false,
            "Others_ActivateVisualEffect" or "Others_DeactivateVisualEffect" or "Transform_UpdateScaleByNumber" or "Transform_UpdatePositionByIndex"
                or "Transform_UpdateParentByIndex" or "Transform_MoveAllChildren" or "GameObject_FreeGameObject" or "Tween_DoMove"
                or "Image_SetColor" or "Text_SetContent" or "ColorTemplate_Change" => "done",
            _ => null,
        };
        Assert.Equal(expected, result);
        var prefix = map == "ParticleColorSizeTemplate" ? "ParticleColorSizeTemplate" : map;
        // For a game object the expected line is "GameObject Not Found With Index => 9090".
        Assert.True(world.Log.Has(prefix + " Not Found With Index => " + Absent), string.Join("\n", world.Log.Texts));
        // The activate row passes the position (9, 9, 9) with a live effect and an absent
        // container. The effect must stay at (1, 2, 3), so nothing may be applied before both
        // handles have been resolved.
        Assert.Equal((new Vector3(1, 2, 3), true, null), (live.Transform.Position, live.ActiveSelf, live.Transform.Parent));
        Assert.False(Embervale.Engine.Tweening.Tweens.IsTweening(live.Transform));
    }

    /// <summary>
    /// Registration does not look for an existing entry: each call gives a new handle, and both
    /// lead to the same particle system. Code that asks repeatedly therefore holds several handles
    /// for one object.
    /// </summary>
    [Fact]
    public void RegisteringAParticleSystemTwiceGivesTwoHandles()
    {
        using var world = new EntityWorld();
        var fx = new SceneObject("Fx");
        var child = new SceneObject("Sparks");
        child.Transform.SetParent(fx.Transform, false);
        var system = child.AddComponent<ParticleSystem>();
        var index = GameObjectMapper.AddObjectToGeneralMap(fx);

        var first = VisualEffectUtils.GetComponentIndex_ParticleSystem(index, true);
        var second = VisualEffectUtils.GetComponentIndex_ParticleSystem(index, true);
        Assert.NotEqual(first, second);
        Assert.Same(system, ParticleSystemMapper.GetParticleSystemByIndex(first));
        Assert.Same(system, ParticleSystemMapper.GetParticleSystemByIndex(second));
        // The particle system sits on the child "Sparks". With true the search reaches it; with
        // false it covers the object alone and gives -1.
        Assert.Equal(-1, VisualEffectUtils.GetComponentIndex_ParticleSystem(index, false)); // not on the object itself
    }

    /// <summary>
    /// A half goes to the even neighbour: 2.5 gives 2 and 3.5 gives 4, while -2.5 gives -2 and -0.5
    /// gives 0. Other values go to the nearest whole number, such as 1.49 to 1. Rounding halves
    /// upwards instead would move objects on a cell border into another cell.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3.5f, 2, 4)]
    [InlineData(-0.5f, 1.49f, 0, 1)]
    [InlineData(7.2f, -2.5f, 7, -2)]
    public void GridPositionsRoundHalvesToEven(float x, float z, int gx, int gz)
    {
        using var world = new EntityWorld();
        var obj = new SceneObject("Marker");
        // The height of 5 has no part in the result; x and z alone make up the grid position.
        obj.Transform.Position = new Vector3(x, 5f, z);
        Assert.Equal((gx, gz), Grid(GameObjectMapper.AddObjectToGeneralMap(obj)));
    }

    [Fact]
    public void ActivatingPlacesReparentsAndSwitchesOnAndDeactivatingParks()
    {
        using var world = new EntityWorld();
        var fx = new SceneObject("Fx");
        // Starts switched off, so that activation has a visible effect.
        fx.SetActive(false);
        var container = new SceneObject("Container");
        container.Transform.Position = new Vector3(10, 0, 0);
        var fxIndex = GameObjectMapper.AddObjectToGeneralMap(fx);
        var containerIndex = GameObjectMapper.AddObjectToGeneralMap(container);

        VisualEffectUtils.Others_ActivateVisualEffect(fxIndex, containerIndex, new Vector3(1, 2, 3), true);
        // The position is a world position. The container stands at x = 10, so a value taken
        // relative to it would have put the effect at x = 11.
        Assert.Equal((new Vector3(1, 2, 3), true, container.Transform), (fx.Transform.Position, fx.ActiveSelf, fx.Transform.Parent));

        VisualEffectUtils.Others_DeactivateVisualEffect(fxIndex, containerIndex, false);
        Assert.False(fx.ActiveSelf);
    }

    /// <summary>
    /// Runs the operations in sequence on one object, so each step starts from the state the
    /// previous one left. The jump begins at (4, 3, 4), and the scaling begins after the jump has
    /// ended.
    /// </summary>
    [Fact]
    public void TransformAndTweenOperationsActOnTheResolvedObject()
    {
        using var world = new EntityWorld();
        var fx = new SceneObject("Fx");
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(4, 0, 4);
        var fxIndex = GameObjectMapper.AddObjectToGeneralMap(fx);
        var targetIndex = GameObjectMapper.AddObjectToGeneralMap(target);

        VisualEffectUtils.Transform_UpdatePositionByIndex(fxIndex, false, targetIndex);
        Assert.Equal(new Vector3(4, 0, 4), fx.Transform.Position);
        // The vector is multiplied by the last argument: (0, 1, 0) times 3 lifts the object from
        // (4, 0, 4) to (4, 3, 4).
        VisualEffectUtils.Transform_MovePositionByVector(fxIndex, new Vector3(0, 1, 0), 3);
        Assert.Equal(new Vector3(4, 3, 4), VisualEffectUtils.Transform_GetPosition(fxIndex, false));
        VisualEffectUtils.Transform_UpdateForwardByVector(fxIndex, new Vector3(1, 0, 0));
        // Compared with a tolerance because the direction is stored as a rotation and computed
        // back from it.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), VisualEffectUtils.Transform_GetForward(fxIndex)) < 1e-4f);
        VisualEffectUtils.GameObject_SetName(fxIndex, "Slash");
        Assert.Equal("Slash", VisualEffectUtils.GameObject_GetName(fxIndex));

        var completed = 0;
        VisualEffectUtils.Tween_DoJump(fxIndex, new Vector3(0, 0, 0), 2f, 1, 0.5f, () => completed++);
        // Two frames of 0.3 seconds add up to 0.6, past the duration of 0.5. The jump must then
        // have landed on its target and called back exactly once.
        world.Frame(0.3f);
        world.Frame(0.3f);
        Assert.Equal(1, completed);
        Assert.True(Vector3.Distance(Vector3.Zero, fx.Transform.Position) < 1e-4f);

        VisualEffectUtils.Tween_DoScaleByNumber(fxIndex, 3, 3, 3, 1f, 0f);
        world.Frame(0.5f);
        // Killed halfway through a tween of one second. The scale must stay where it was, strictly
        // between 1 and 3, so a kill neither jumps to the end value nor returns to the start.
        VisualEffectUtils.Tween_Kill(fxIndex);
        var scale = fx.Transform.LocalScale;
        world.Frame(1f);
        Assert.Equal(scale, fx.Transform.LocalScale);
        Assert.True(scale.X is > 1f and < 3f);
    }

    /// <summary>
    /// Two kinds of miss behave differently: a path that leads nowhere gives null, whereas a child
    /// position out of range throws. An absent handle is a third case, which gives null and a log
    /// line.
    /// </summary>
    [Fact]
    public void ChildLookupsFindByPositionAndPathAndAPositionOutOfRangeIsAScriptError()
    {
        using var world = new EntityWorld();
        var fx = new SceneObject("Fx");
        var a = new SceneObject("A");
        a.Transform.SetParent(fx.Transform, false);
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform, false);
        var index = GameObjectMapper.AddObjectToGeneralMap(fx);

        Assert.Same(a.Transform, VisualEffectUtils.Temp_GetChild(index, 0));
        Assert.Same(b.Transform, VisualEffectUtils.Temp_Find(index, "A/B"));
        Assert.Null(VisualEffectUtils.Temp_Find(index, "A/C"));
        // "Fx" has one direct child, so 0 is the last valid position; "B" belongs to "A" and does
        // not count.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => VisualEffectUtils.Temp_GetChild(index, 1));
        Assert.Contains("no child at 1", error.Message);
    }

    [Fact]
    public void ImagesTextsAndParticlesGoThroughTheirOwnMaps()
    {
        using var world = new EntityWorld();
        var image = new SceneObject("Img", rectTransform: true).AddComponent<Image>();
        var text = new SceneObject("Txt", rectTransform: true).AddComponent<Text>();
        var particles = new SceneObject("Ps").AddComponent<ParticleSystem>();
        // A duration of 1.25 differs from the neutral 0 of an absent handle, so the result below
        // shows that the particle system was really found.
        particles.Main.Duration = 1.25f;
        particles.Main.Loop = false;
        var imageIndex = ImageObjectMapper.AddImageToGeneralMap(image);
        var textIndex = TextObjectMapper.AddTextToGeneralMap(text);
        var particleIndex = ParticleSystemMapper.AddParticleSystemToGeneralMap(particles);

        VisualEffectUtils.Image_SetColor(imageIndex, 1f, 0.5f, 0f);
        VisualEffectUtils.Text_SetContent(textIndex, "-42", 28, 1f, 0f, 0f);
        VisualEffectUtils.ParticleSystem_Play(particleIndex);

        // The caller gives three colour parts and the operation fills in an alpha of 1; the text
        // colour works the same way.
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), image.Color);
        Assert.Equal(("-42", 28, new Color(1f, 0f, 0f, 1f)), (text.Value, text.FontSize, text.Color));
        Assert.Equal((1.25f, false, true), (VisualEffectUtils.ParticleSystem_GetDuration(particleIndex), VisualEffectUtils.ParticleSystem_IsLoop(particleIndex), particles.IsPlaying));
    }

    /// <summary>
    /// One number that is not finite refuses the whole call, including its valid parts. In the
    /// Tween_DoMove row the destination is fine and just the duration is NaN, yet no tween may
    /// start. A NaN that got into a transform would spread to everything computed from it.
    /// </summary>
    [Theory]
    [InlineData("Transform_UpdateScaleByNumber")]
    [InlineData("Transform_UpdatePositionByNumber")]
    [InlineData("Transform_UpdateRotationByNumber")]
    [InlineData("Tween_DoMove")]
    [InlineData("Tween_DoJump")]
    [InlineData("Others_ActivateVisualEffect")]
    public void NonFiniteNumbersAreRefused(string operation)
    {
        using var world = new EntityWorld();
        var fx = new SceneObject("Fx");
        // Inactive from the start, so that an activation that was not fully refused would show in
        // ActiveSelf.
        fx.SetActive(false);
        var fxIndex = GameObjectMapper.AddObjectToGeneralMap(fx);
        var containerIndex = GameObjectMapper.AddObjectToGeneralMap(new SceneObject("Container"));
        switch (operation)
        {
            case "Transform_UpdateScaleByNumber": VisualEffectUtils.Transform_UpdateScaleByNumber(fxIndex, float.NaN, 1, 1); break;
            case "Transform_UpdatePositionByNumber": VisualEffectUtils.Transform_UpdatePositionByNumber(fxIndex, false, 1, float.PositiveInfinity, 1); break;
            case "Transform_UpdateRotationByNumber": VisualEffectUtils.Transform_UpdateRotationByNumber(fxIndex, true, 0, float.NaN, 0, 1); break;
            case "Tween_DoMove": VisualEffectUtils.Tween_DoMove(fxIndex, Vector3.One, float.NaN); break;
            case "Tween_DoJump": VisualEffectUtils.Tween_DoJump(fxIndex, Vector3.One, float.NaN, 1, 1f, null); break;
            case "Others_ActivateVisualEffect": VisualEffectUtils.Others_ActivateVisualEffect(fxIndex, containerIndex, new Vector3(float.NaN, 0, 0), false); break;
        }

        // One comparison covers all rows: whichever operation ran, position, scale, rotation,
        // active state and parent must still have their starting values.
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity, false, null), (fx.Transform.Position, fx.Transform.LocalScale, fx.Transform.Rotation, fx.ActiveSelf, fx.Transform.Parent));
        Assert.False(Embervale.Engine.Tweening.Tweens.IsTweening(fx.Transform));
        // Exactly one warning containing "refused" is allowed per call.
        Assert.Single(world.Log.Warnings, w => w.Contains("refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives an operation without a result a value that can be compared. An exception passes
    /// straight through and fails the test.
    /// </summary>
    private static string Run(Action action)
    {
        action();
        return "done";
    }

    /// <summary>
    /// Turns the two out parameters into one value for comparison. For an absent handle the
    /// expected pair is (-1, -1), which a real object standing on that cell would give as well.
    /// </summary>
    private static (int X, int Z) Grid(int index)
    {
        VisualEffectUtils.Transform_GetGridPosition(index, out var x, out var z);
        return (x, z);
    }
}

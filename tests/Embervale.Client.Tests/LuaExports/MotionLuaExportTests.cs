/*
 * Covers the Lua exports for ray casts, the game camera, input, animators, timelines and virtual
 * cameras. One theory pins the member lists, other tests run scripts against scene objects built
 * in C# and compare the results, and the last checks which accesses are refused. Objects made in
 * C# reach a script through Global, which must run before the script that uses the name.
 * InputManager is added in the constructor, on the fixture's managers object.
 */
using System.Numerics;
using Embervale.Client.Tests.LuaBridge;
using Embervale.Engine;
using Embervale.Engine.Physics;
using Embervale.Engine.Timeline;
using Gameplay.Common;
using Managers;
using static Embervale.Client.Tests.LuaExports.ExportedMembers;

namespace Embervale.Client.Tests.LuaExports;

public sealed class MotionLuaExportTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    /// <summary>
    /// A script below reads Managers.InputManager.Instance, which needs a live component; without
    /// it the failure would not be about the missing member.
    /// </summary>
    public MotionLuaExportTests() => _lua.Managers.AddComponent<InputManager>();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// PushAny leaves the converted value on top of the Lua stack and SetGlobal takes it from
    /// there, so the two calls belong together in this order.
    /// </summary>
    private void Global(string name, object value)
    {
        _lua.Env.Bridge.PushAny(_lua.Env.State.Handle, value);
        _lua.Env.State.SetGlobal(name);
    }

    /// <summary>
    /// RaycastUtil offers operations on the class only, so its instance list is empty. GameCamera's
    /// Instance and Main appear twice because they are readable and also read-only.
    /// </summary>
    [Theory]
    [InlineData("Common.RaycastUtil", ClassOperations, "Raycast RaycastWithHitInfo RaycastWithHitInfoFromPos RaycastAllWithHitInfoFromPos")]
    [InlineData("Common.RaycastUtil", Operations, "")]
    [InlineData("Gameplay.Common.GameCamera", Operations, "Init")]
    [InlineData("Gameplay.Common.GameCamera", ClassProperties, "Instance Main")]
    [InlineData("Gameplay.Common.GameCamera", ClassReadOnly, "Instance Main")]
    [InlineData("Managers.InputManager", Operations,
        "Init Cleanup EnableMultiTouch SimulateClick IsPointerOverGameObject IsPointerOverGameObjectWithExclude GetPointerOverGameObjectName")]
    [InlineData("Managers.InputManager", Properties, "")]
    [InlineData("Engine.Animator", Operations,
        "Play CrossFade IsInTransition GetCurrentClip HasParameter GetFloat SetFloat GetInteger SetInteger GetBool SetBool SetTrigger ResetTrigger " +
        "GetLayerIndex GetLayerWeight SetLayerWeight Rebind FindAnimation GetAnimationClipLength")]
    [InlineData("Engine.TimelineDirector", Operations,
        "Play Pause Resume Stop Evaluate Complete IsPlaying AddOnStopListener RemoveOnStopListener RebindAnimationClips GetSkeletonFirstClipDuration")]
    [InlineData("Engine.TimelineDirector", Properties, "Time Duration State")]
    [InlineData("Engine.VirtualCamera", Operations,
        "Prioritize UpdateAimScreenPos UpdateFramingScreenDistance UpdateFramingScreenXY UpdateFollowOffset")]
    [InlineData("Engine.CameraTargetGroup", Operations,
        "AddMember RemoveMember FindMember SetMemberWeight SetMemberRadius AddMemberByIndex RemoveMemberByIndex UpdateMemberWeightByIndex")]
    public void ExactlyTheListedMembersAreOffered(string path, string kind, string listed) => AssertExactly(path, kind, listed);

    [Fact]
    public void AScriptCastsRaysAndGetsTheHitAsASecondResult()
    {
        var box = new SceneObject("Wall");
        // The wall is centred at z = 5 and the forward ray starts at the origin, so the hit at 4.5
        // is the near face of a collider with its default size of one unit.
        box.Transform.Position = new Vector3(0, 0, 5);
        box.AddComponent<BoxCollider>();
        // The doubled dollar sign makes {{...}} the interpolation, which puts the numeric layer
        // mask into the script. RaycastWithHitInfo returns its success flag first and the hit
        // second.
        _lua.Run($$"""
            local ray = Engine.Ray(Engine.Vector3(0, 10, 0), Engine.Vector3(0, -1, 0))
            ground = Common.RaycastUtil.Raycast(Engine.Plane(Engine.Vector3(0, 1, 0), 0), ray)
            local forward = Engine.Ray(Engine.Vector3.zero, Engine.Vector3.forward)
            found, hit = Common.RaycastUtil.RaycastWithHitInfo(forward, 100, {{PhysicsQuery.AllLayers}})
            name = hit.SceneObject.Name
            distance = hit.Distance
            all = #Common.RaycastUtil.RaycastAllWithHitInfoFromPos(forward, 100, {{PhysicsQuery.AllLayers}})
            missed = Common.RaycastUtil.RaycastWithHitInfoFromPos(Engine.Vector3.zero, Engine.Vector3(0, 0, -1), 100, {{PhysicsQuery.AllLayers}})
            """);
        // The ray starts at height 10 and points straight down at the plane through y = 0, so the
        // distance is 10.
        Assert.Equal(10.0, Convert.ToDouble(_lua.Eval("ground")), 4);
        Assert.Equal(true, _lua.Eval("found"));
        Assert.Equal("Wall", _lua.Eval("name"));
        Assert.Equal(4.5, Convert.ToDouble(_lua.Eval("distance")), 4);
        Assert.Equal(1L, _lua.Eval("all"));
        // This ray points along negative z, away from the wall, so only the flag matters.
        Assert.Equal(false, _lua.Eval("missed"));
    }

    [Fact]
    public void TheGameCameraFindsTheMainCamera()
    {
        // The tagged camera has to exist before the script calls Init, which is what makes it
        // available as Main.
        var camera = new SceneObject("Main Camera") { Tag = Embervale.Engine.Graphics.Camera.MainCameraTag }.AddComponent<Embervale.Engine.Graphics.Camera>();
        _lua.Run("Gameplay.Common.GameCamera.Instance:Init(); main = Gameplay.Common.GameCamera.Main; fov = main.FieldOfView");
        // Same checks identity: the object that went into Lua comes back as the very same C#
        // instance and not as a copy.
        Assert.Same(camera, _lua.Eval("main"));
        Assert.Same(camera, GameCamera.Main);
        Assert.Equal(60.0, Convert.ToDouble(_lua.Eval("fov")), 4);
    }

    [Fact]
    public void ATimelinePlayerIsDrivenThroughTheHelperOperations()
    {
        var timeline = new TimelineAsset("Short");
        // A single clip from 0 to 2 gives the timeline its length, and with it the time at which
        // Complete leaves the director.
        timeline.AddTrack(new ActivationTrack("A")).AddClip(0, 2);
        var director = new SceneObject("Director").AddComponent<TimelineDirector>();
        director.Asset = timeline;
        Global("d", director);
        // The listener is added before Play, and Complete must call it once within the script
        // itself, as no engine step runs in this test.
        _lua.Run("""
            stops = 0
            d:AddOnStopListener(function() stops = stops + 1 end)
            d:Play()
            playing = d:IsPlaying()
            d:Complete()
            after = d:IsPlaying()
            """);
        Assert.Equal(true, _lua.Eval("playing"));
        Assert.Equal(false, _lua.Eval("after"));
        Assert.Equal(1L, _lua.Eval("stops"));
        Assert.Equal(2.0, director.Time);
        // Enum values read from Lua arrive as long integers, so the expected state is cast.
        Assert.Equal((long)PlayState.Stopped, _lua.Eval("d.State"));
    }

    [Fact]
    public void IsPlayingIsTheHelperOperationNotThePlayersProperty()
    {
        // A property would make type(d.IsPlaying) "boolean". Getting "function" shows that the
        // name resolves to the operation, which scripts have to call with a colon.
        Global("d", new SceneObject("Director").AddComponent<TimelineDirector>());
        Assert.Equal("function", _lua.Eval("type(d.IsPlaying)"));
        Assert.Equal(false, _lua.Eval("d:IsPlaying()"));
    }

    [Theory]
    [InlineData("d.Duration = 3", "property 'Duration' of Engine.TimelineDirector is read-only")]
    [InlineData("d:SetGenericBinding('A', nil)", "'SetGenericBinding' is not a member of Engine.TimelineDirector")]
    [InlineData("return Managers.InputManager.Instance.MouseClickPosition", "'MouseClickPosition' is not a member of Managers.InputManager")]
    [InlineData("return Gameplay.Common.GameCamera.Instance.mainCam", "'mainCam' is not a member of Gameplay.Common.GameCamera")]
    [InlineData("Gameplay.Common.GameCamera.Main = nil", "read-only")]
    public void UnlistedMembersStayOutOfReach(string chunk, string message)
    {
        // Set for each row, although only the chunks that mention d use it.
        Global("d", new SceneObject("Director").AddComponent<TimelineDirector>());
        Assert.Contains(message, _lua.Fails(chunk));
    }
}

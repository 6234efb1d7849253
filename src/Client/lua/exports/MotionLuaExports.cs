/*
 * Registers what scripts use to see, point and animate: ray casts and their values, cameras,
 * pointer input, animators, timeline players and camera groups. Several types join their own
 * members with helpers from extension classes, so a script calls both kinds on the same object.
 * VirtualCameraExtensions serves the virtual camera and the target group alike, and each lists the
 * helpers meant for it. Register lists names and performs no cast or playback.
 */
using System.Numerics;
using Common;
using Embervale.Engine.Animation;
using Embervale.Engine.Cameras;
using Embervale.Engine.Graphics;
using Embervale.Engine.Physics;
using Embervale.Engine.Timeline;
using Gameplay.Common;
using Managers;

namespace LuaManager;

/// <summary>Cameras, pointer input, ray casts, animators and timeline players, as scripts reach them.</summary>
internal sealed class MotionLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        // A script has to take two values to get the hit, as in local first, hit = ...; with one
        // variable the hit is dropped.
        exports.Class(typeof(RaycastUtil))
            .StaticMethods("Raycast", "RaycastWithHitInfo", "RaycastWithHitInfoFromPos", "RaycastAllWithHitInfoFromPos")
            .Describe("ray casts against a plane and the colliders of the world; the hit of the WithHitInfo forms comes back as a second result");
        // Init has to run before scripts use the camera, since that is the call that finds it.
        exports.Class<GameCamera>().StaticReadOnly("Instance", "Main").Methods("Init")
            .Describe("the game's main camera, found by Init");
        exports.Class<InputManager>().StaticReadOnly("Instance")
            .Methods("Init", "Cleanup", "EnableMultiTouch", "SimulateClick", "IsPointerOverGameObject", "IsPointerOverGameObjectWithExclude",
                "GetPointerOverGameObjectName");

        exports.Class<Ray>("Engine.Ray").Constructor()
            .ReadOnly("Origin", "Direction")
            .Methods("GetPoint")
            .Describe("a ray value: Engine.Ray(origin, direction)");
        exports.Class<RaycastHit>("Engine.RaycastHit")
            .ReadOnly("Point", "Normal", "Distance", "Collider", "Transform", "SceneObject")
            .Describe("what a ray cast met (a value)");
        // The sign of d is easily mistaken: level ground at height 2 has normal (0, 1, 0) and d =
        // -2, since the point (5, 2, 7) gives 2 - 2 = 0. The constructor keeps the normal as given
        // and does not scale it to length 1.
        exports.Class<Plane>("Engine.Plane").Constructor()
            .ReadOnly("Normal", "D")
            .Describe("a plane value: Engine.Plane(normal, d) holds the points p with normal·p + d = 0");
        exports.Class<Camera>("Engine.Camera")
            .Properties("FieldOfView", "Orthographic", "OrthographicSize", "NearClipPlane", "FarClipPlane", "Depth", "BackgroundColor")
            .ReadOnly("Aspect")
            .Methods("WorldToScreenPoint", "ScreenPointToRay", "ScreenToWorldPoint")
            .StaticReadOnly("Main", "AllCameras");

        exports.Class<Animator>("Engine.Animator")
            .Properties("Speed")
            .ReadOnly("HasController", "LayerCount")
            .Methods("Play", "CrossFade", "IsInTransition", "GetCurrentClip", "HasParameter", "GetFloat", "SetFloat", "GetInteger", "SetInteger",
                "GetBool", "SetBool", "SetTrigger", "ResetTrigger", "GetLayerIndex", "GetLayerWeight", "SetLayerWeight", "Rebind")
            .StaticMethods("StringToHash")
            .Extensions(typeof(AnimatorExtension), "FindAnimation", "GetAnimationClipLength");
        exports.Class<AnimationClip>("Engine.AnimationClip").ReadOnly("Name", "Length", "FrameRate", "IsLooping");
        // The helpers' shape wins over the player's own members of the same names: IsPlaying is an operation, as
        // the timeline helpers offer it; the player's IsPlaying property is left out so one name means one thing.
        exports.Class<TimelineDirector>("Engine.TimelineDirector")
            .Methods("Play", "Pause", "Resume", "Stop", "Evaluate")
            .Properties("Time")
            .ReadOnly("Duration", "State")
            .Extensions(typeof(TimelineExtensions), "Complete", "IsPlaying", "AddOnStopListener", "RemoveOnStopListener", "RebindAnimationClips",
                "GetSkeletonFirstClipDuration")
            .Describe("a timeline player; d:IsPlaying() and d:Complete() are operations");
        // Names the values a script can compare the director's read-only State with.
        exports.Enum<PlayState>("Engine.PlayState");

        // LookAt is a property here, set by assignment, while Engine.Transform offers LookAt as a
        // method to call.
        exports.Class<VirtualCamera>("Engine.VirtualCamera")
            .Properties("Priority", "Follow", "LookAt", "FieldOfView")
            .ReadOnly("IsLive")
            .Methods("Prioritize")
            .Extensions(typeof(VirtualCameraExtensions), "UpdateAimScreenPos", "UpdateFramingScreenDistance", "UpdateFramingScreenXY", "UpdateFollowOffset");
        // The ByIndex helpers come from the extension class and stand beside the group's own
        // AddMember and RemoveMember, so both forms are open to scripts under separate names.
        exports.Class<CameraTargetGroup>("Engine.CameraTargetGroup")
            .ReadOnly("IsEmpty", "Position", "Radius")
            .Methods("AddMember", "RemoveMember", "FindMember", "SetMemberWeight", "SetMemberRadius")
            .Extensions(typeof(VirtualCameraExtensions), "AddMemberByIndex", "RemoveMemberByIndex", "UpdateMemberWeightByIndex");
    }
}

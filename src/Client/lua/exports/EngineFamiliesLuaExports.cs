/*
 * Fills the given registry with the particle, audio, collider, canvas, layout and scroll types,
 * under names that begin with Engine. or Engine.UI. What a script may do with a member depends on
 * the list its name stands in: Properties for writing, ReadOnly for reading, Methods for calling.
 * The names are strings the compiler does not check, so a renamed host member has to be renamed
 * here as well.
 */
using Embervale.Engine.Audio;
using Embervale.Engine.Particles;
using Embervale.Engine.Physics;
using Embervale.Engine.UI;

namespace LuaManager;

/// <summary>
/// The engine's particle systems, audio sources, colliders, canvases and layouts, with the members the scripts
/// drive: what the game's screens and effects play, show and arrange.
/// </summary>
internal sealed class EngineFamiliesLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        // The play state flags are read only: a script changes them through Play, Pause and Stop,
        // while Time can be set directly.
        exports.Class<ParticleSystem>("Engine.ParticleSystem")
            .Properties("Time")
            .ReadOnly("IsPlaying", "IsPaused", "IsStopped", "IsEmitting", "ParticleCount", "Duration", "IsLoop")
            .Methods("Play", "Pause", "Stop", "Clear", "IsAlive", "Simulate", "Emit");
        exports.Enum<ParticleStopBehavior>("Engine.ParticleStopBehavior");

        exports.Class<AudioSource>("Engine.AudioSource")
            .Properties("Clip", "Volume", "Mute", "Pitch", "Loop", "Time")
            .ReadOnly("IsPlaying", "IsPaused", "ClipLength")
            .Methods("Play", "PlayOneShot", "Pause", "UnPause", "Stop");
        exports.Class<AudioClip>("Engine.AudioClip").ReadOnly("Name", "Length", "Frequency", "Channels");

        // Center, IsTrigger, Layer and Raycast are listed here for the general collider; the box,
        // sphere and capsule entries below add just the dimensions of their shape.
        exports.Class<Collider>("Engine.Collider")
            .Properties("Center", "IsTrigger")
            .ReadOnly("Layer")
            .Methods("Raycast");
        exports.Class<BoxCollider>("Engine.BoxCollider").Properties("Size");
        exports.Class<SphereCollider>("Engine.SphereCollider").Properties("Radius");
        exports.Class<CapsuleCollider>("Engine.CapsuleCollider").Properties("Radius", "Height");

        exports.Class<Canvas>("Engine.UI.Canvas")
            .Properties("SortingOrder", "WorldCamera")
            .ReadOnly("ScaleFactor", "RectTransform", "IsRootCanvas")
            .Methods("MarkDirty");
        exports.Class<CanvasGroup>("Engine.UI.CanvasGroup").Properties("Alpha", "Interactable", "BlocksRaycasts", "IgnoreParentGroups");
        exports.Class<LayoutGroup>("Engine.UI.LayoutGroup")
            .Properties("ChildAlignment")
            .ReadOnly("PreferredWidth", "PreferredHeight")
            .Methods("SetDirty");
        exports.Class<HorizontalOrVerticalLayoutGroup>("Engine.UI.HorizontalOrVerticalLayoutGroup")
            .Properties("Spacing", "ChildForceExpandWidth", "ChildForceExpandHeight", "ChildControlWidth", "ChildControlHeight", "ReverseArrangement");
        exports.Class<GridLayoutGroup>("Engine.UI.GridLayoutGroup")
            .Properties("StartCorner", "StartAxis", "CellSize", "Spacing", "Constraint", "ConstraintCount");
        // These names start in lower case, unlike PreferredWidth of LayoutGroup. C# and Lua both
        // tell case apart, so the spelling has to match the host member exactly.
        exports.Class<LayoutElement>("Engine.UI.LayoutElement")
            .Properties("ignoreLayout", "minWidth", "minHeight", "preferredWidth", "preferredHeight", "flexibleWidth", "flexibleHeight", "layoutPriority")
            .Methods("SetDirty");
        exports.Class<ContentSizeFitter>("Engine.UI.ContentSizeFitter").Properties("HorizontalFit", "VerticalFit");
        // Enum hands back something that takes the next Enum call, so this one chain registers
        // five enums.
        exports.Enum<TextAnchor>("Engine.UI.TextAnchor").Enum<GridCorner>("Engine.UI.GridCorner").Enum<GridAxis>("Engine.UI.GridAxis")
            .Enum<GridConstraint>("Engine.UI.GridConstraint").Enum<FitMode>("Engine.UI.FitMode");
        // The spelling is mixed on purpose of matching the host: a script writes content but
        // Velocity, and a wrong capital names a different member.
        exports.Class<ScrollRect>("Engine.UI.ScrollRect")
            .Properties("content", "viewport", "horizontal", "vertical", "inertia", "elasticity", "decelerationRate", "scrollSensitivity", "Velocity",
                "NormalizedPosition", "HorizontalNormalizedPosition", "VerticalNormalizedPosition")
            .ReadOnly("IsDragging")
            .Methods("StopMovement", "SetNormalizedPosition");
    }
}

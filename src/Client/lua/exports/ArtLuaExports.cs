/*
 * Registers the particle variant template, three UI feedback components and two enums with the
 * export registry. Each class entry lists the methods and properties to expose by name, followed
 * by a description text.
 */
using Common.ParticleSystem;
using Embervale.Engine.Tweening;
using Feedback;

namespace LuaManager;

/// <summary>The artists' effect variants and the small feedback effects of the UI, as scripts reach them.</summary>
internal sealed class ArtLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        // Member names are plain strings, so renaming a member in C# without changing its string
        // here goes unnoticed by the compiler.
        exports.Class<ParticleColorSizeTemplate>()
            .Methods("Change")
            .Properties("colorTemplates", "sizeTemplates", "matTemplates")
            .Describe("switches an effect's colour, size and material variants by name; an empty name leaves that kind alone");
        // The curve property takes an Ease, which is why that enum is exported at the end of this
        // method.
        exports.Class<ScalePunchFeedback>()
            .Methods("StartFeedback", "StopFeedback")
            .Properties("curve", "punch", "duration", "vibrato", "elasticity")
            .Describe("a scale punch of the object's transform; curve is an Engine.Ease");
        exports.Class<ShakeFeedback>()
            .Methods("StartFeedback", "StopFeedback")
            .Properties("curve", "shakeMode", "useVectorStrength", "strength", "vectorStrength", "duration", "vibrato", "elasticity")
            .Describe("a shake of the object's position, rotation or scale; shakeMode is a Feedback.ShakeFeedback.ShakeMode");
        // Gives scripts names for the values shakeMode accepts. No path is passed, whereas Ease
        // gets an explicit one.
        exports.Enum<ShakeFeedback.ShakeMode>();
        exports.Class<SoundEffectFeedback>()
            .Methods("StartFeedback", "StopFeedback")
            .Properties("sfxName", "volumeMultiplier", "pitchMultiplier")
            .Describe("plays a sound effect by bare clip name, louder or higher by the multipliers");
        // The feedbacks' curves are easing kinds of the tweening service.
        exports.Enum<Ease>("Engine.Ease");
    }
}

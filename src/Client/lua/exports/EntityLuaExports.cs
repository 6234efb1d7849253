/*
 * Registers two ways to drive battle objects: static operations that look up their target by an
 * entity key or an effect index, and the controller types whose members are used on the object
 * itself. Register lists them by name in the given registry and runs none of them. The static
 * lists are long because each operation needs its own string, and the compiler does not compare
 * those strings with the host methods. The mesh animations that the entity operations hand over
 * are registered last, as read-only data.
 */
using Embervale.Engine.Animation;
using Gameplay.Entity;
using Gameplay.VisualEffect;

namespace LuaManager;

/// <summary>
/// The battle's entities and effects as scripts drive them: the entity operations by key, the entity controller,
/// the attack clips of a model, the effect operations by index and the mesh animations they hand over.
/// </summary>
internal sealed class EntityLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        // A neutral result does not show whether the key was unknown or the answer was really
        // neutral, so a script that must know cannot rely on the returned value alone.
        exports.Class(typeof(EntityTranslator))
            .StaticMethods("CalculateDistance", "CalculateDistanceFromPos", "CalculateDistanceFromPos_2", "CalculateAngle", "CalculateDirection",
                "GetPositionInFront", "FaceTarget", "FaceTargetByPosition", "LoadModel", "UnloadModel", "GetModelScale", "GetModel", "Play", "IsNull",
                "IsActiveAndEnabled", "SetAnimatorSpeed", "GetAllMeshAnimations", "GetFps", "GetClip", "GetAllAnimation", "ContainsAnimation",
                "SetIdleAsDefault", "SetAttackType", "GetAttackClip", "GetAllAttackClips", "TakeOff", "Land", "EnableCollider", "IsColliderOn",
                "FreePrefab", "KillTween", "IsTargetInRange", "Dispose", "Activate", "Deactivate", "SetRadius", "SetSpeed", "MoveToPosWithSpeed",
                "Knockback", "AllowKnockback", "ClearTarget", "SetTarget", "Setup")
            .Describe("entity operations by key; an unknown key does nothing and gives the neutral result");
        // Setup, SetSpeed, Knockback and other names here also stand in the EntityTranslator list,
        // where the entity is chosen by key. A renamed operation may therefore need changing in
        // both lists. Activated and Target are read only; the calls to change them are Activate,
        // Deactivate, SetTarget and ClearTarget.
        exports.Class<EntityController>()
            .Methods("ManagedUpdate", "Setup", "Dispose", "Activate", "Deactivate", "MoveToPosWithSpeed", "Knockback", "AllowKnockback", "SetSpeed",
                "SetRadius", "EnableCollider", "IsColliderOn", "SetTarget", "ClearTarget", "IsTargetInRange")
            .ReadOnly("Activated", "Target", "Key")
            .Properties("Rigidbody", "MoveComponent", "ViewComponent");
        // The check is spelled ContainAnimation here but ContainsAnimation on EntityTranslator;
        // the two strings are not interchangeable.
        exports.Class<AttackAnimationController>()
            .Methods("SetAttackType", "GetAttackClip", "GetAllAttackClips", "ContainAnimation")
            .Properties("attackClips");
        // The part before the underscore groups the operations by what they act on, and a suffix
        // such as _2 belongs to the host method's name. A script takes both grid coordinates with
        // local x, z = ...; assigning to one local keeps x and drops z, as does a call placed
        // before further arguments.
        exports.Class(typeof(VisualEffectUtils))
            .StaticMethods("GetComponent_GeneralComponent", "GetComponent_LuaComponent", "GetAllComponent_ParticleSystem", "GetAllComponent_ColorTemplate",
                "GetComponent_LineRenderer", "GetComponent_UIFollowWorld", "GetComponent_Text", "GetComponent_Image", "GetAllComponent_GameImage",
                "GetComponent_GameImage", "GetComponent_CanvasGroup", "GetComponent_ParticleSystem", "GetComponentIndex_ParticleSystem",
                "GetComponent_Animator", "GetComponent_ColorTemplate", "GetComponentIndex_ColorTemplate", "Others_DeactivateVisualEffect",
                "Others_ActivateVisualEffect", "Transform_GetTransform", "Transform_UpdateRotationByNumber", "Transform_UpdateScaleByNumber",
                "Transform_UpdatePositionByVector", "Transform_UpdatePositionByNumber", "Transform_UpdatePositionByIndex", "Transform_MovePositionByVector",
                "Transform_TravelTowards", "Transform_UpdateForwardByVector", "Transform_UpdateForwardByVector_2", "Transform_UpdateParentByValue",
                "Transform_UpdateParentByIndex", "Transform_FaceToTarget", "Transform_FaceToTargetByNumbers", "Transform_MoveAllChildren",
                "Transform_GetPosition", "Transform_GetGridPosition", "Transform_GetForward", "Transform_SetActive", "Transform_IsNull",
                "GameObject_FreeGameObject", "GameObject_SetName", "GameObject_GetName", "Tween_DoJump", "Tween_DoJump_2", "Tween_DoScaleByVector",
                "Tween_DoScaleByNumber", "Tween_DoMove", "Tween_Kill", "Tween_DOLocalMoveY", "Temp_GetChild", "Temp_Find", "Image_DoFade",
                "Image_SetActive", "Image_SetSprite", "Image_SetColor", "Image_SetScale", "Text_SetContent", "Text_DoFade", "ParticleSystem_Play",
                "ParticleSystem_GetDuration", "ParticleSystem_IsLoop", "ColorTemplate_Change")
            .Describe("effect operations by the index of the effect's scene object; Transform_GetGridPosition gives x and z as two results");
        // The clips are shared by every entity of a model: scripts read them, never retime them.
        exports.Class<MeshAnimation>("Engine.MeshAnimation").ReadOnly("Name", "FrameCount", "FrameRate", "IsLooping", "Length");
    }
}

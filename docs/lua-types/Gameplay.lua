---@meta
-- Generated from the export lists; regenerate, never edit (see docs/lua-api.md, "Adding a class").

---the game's main camera, found by Init
---@class Gameplay.Common.GameCamera
---@field Instance Gameplay.Common.GameCamera class property (read-only)
---@field Main Engine.Camera class property (read-only)
Gameplay = Gameplay or {}
Gameplay.Common = Gameplay.Common or {}
Gameplay.Common.GameCamera = {}
function Gameplay.Common.GameCamera:Init() end

---handles for particle colour and size templates
---@class Gameplay.Common.ObjectMapper.ColorTemplateMapper
Gameplay = Gameplay or {}
Gameplay.Common = Gameplay.Common or {}
Gameplay.Common.ObjectMapper = Gameplay.Common.ObjectMapper or {}
Gameplay.Common.ObjectMapper.ColorTemplateMapper = {}
function Gameplay.Common.ObjectMapper.ColorTemplateMapper.Clear() end
---@param obj Common.ParticleSystem.ParticleColorSizeTemplate
---@return integer
function Gameplay.Common.ObjectMapper.ColorTemplateMapper.AddColorTemplateToGeneralMap(obj) end
---@param index integer
function Gameplay.Common.ObjectMapper.ColorTemplateMapper.RemoveColorTemplateFromGeneralMap(index) end
---@param index integer
---@return Common.ParticleSystem.ParticleColorSizeTemplate
function Gameplay.Common.ObjectMapper.ColorTemplateMapper.GetColorTemplateByIndex(index) end

---handles for scene objects
---@class Gameplay.Common.ObjectMapper.GameObjectMapper
Gameplay = Gameplay or {}
Gameplay.Common = Gameplay.Common or {}
Gameplay.Common.ObjectMapper = Gameplay.Common.ObjectMapper or {}
Gameplay.Common.ObjectMapper.GameObjectMapper = {}
function Gameplay.Common.ObjectMapper.GameObjectMapper.Clear() end
function Gameplay.Common.ObjectMapper.GameObjectMapper.ProfileMap() end
---@param obj Engine.SceneObject
---@return integer
function Gameplay.Common.ObjectMapper.GameObjectMapper.AddObjectToGeneralMap(obj) end
---@param index integer
function Gameplay.Common.ObjectMapper.GameObjectMapper.RemoveObjectFromGeneralMap(index) end
---@param index integer
---@return Engine.SceneObject
function Gameplay.Common.ObjectMapper.GameObjectMapper.GetObjectByIndex(index) end
---@param transform Engine.Transform
---@return integer
function Gameplay.Common.ObjectMapper.GameObjectMapper.AddTransformToGeneralMap(transform) end

---handles for UI images
---@class Gameplay.Common.ObjectMapper.ImageObjectMapper
Gameplay = Gameplay or {}
Gameplay.Common = Gameplay.Common or {}
Gameplay.Common.ObjectMapper = Gameplay.Common.ObjectMapper or {}
Gameplay.Common.ObjectMapper.ImageObjectMapper = {}
function Gameplay.Common.ObjectMapper.ImageObjectMapper.Clear() end
---@param obj Engine.UI.Image
---@return integer
function Gameplay.Common.ObjectMapper.ImageObjectMapper.AddImageToGeneralMap(obj) end
---@param index integer
function Gameplay.Common.ObjectMapper.ImageObjectMapper.RemoveImageFromGeneralMap(index) end
---@param index integer
---@return Engine.UI.Image
function Gameplay.Common.ObjectMapper.ImageObjectMapper.GetImageByIndex(index) end

---handles for particle systems
---@class Gameplay.Common.ObjectMapper.ParticleSystemMapper
Gameplay = Gameplay or {}
Gameplay.Common = Gameplay.Common or {}
Gameplay.Common.ObjectMapper = Gameplay.Common.ObjectMapper or {}
Gameplay.Common.ObjectMapper.ParticleSystemMapper = {}
function Gameplay.Common.ObjectMapper.ParticleSystemMapper.Clear() end
---@param obj Engine.ParticleSystem
---@return integer
function Gameplay.Common.ObjectMapper.ParticleSystemMapper.AddParticleSystemToGeneralMap(obj) end
---@param index integer
function Gameplay.Common.ObjectMapper.ParticleSystemMapper.RemoveParticleSystemFromGeneralMap(index) end
---@param index integer
---@return Engine.ParticleSystem
function Gameplay.Common.ObjectMapper.ParticleSystemMapper.GetParticleSystemByIndex(index) end

---handles for UI texts
---@class Gameplay.Common.ObjectMapper.TextObjectMapper
Gameplay = Gameplay or {}
Gameplay.Common = Gameplay.Common or {}
Gameplay.Common.ObjectMapper = Gameplay.Common.ObjectMapper or {}
Gameplay.Common.ObjectMapper.TextObjectMapper = {}
function Gameplay.Common.ObjectMapper.TextObjectMapper.Clear() end
---@param obj Engine.UI.Text
---@return integer
function Gameplay.Common.ObjectMapper.TextObjectMapper.AddTextToGeneralMap(obj) end
---@param index integer
function Gameplay.Common.ObjectMapper.TextObjectMapper.RemoveTextFromGeneralMap(index) end
---@param index integer
---@return Engine.UI.Text
function Gameplay.Common.ObjectMapper.TextObjectMapper.GetTextByIndex(index) end

---@class Gameplay.Entity.EntityController : Engine.Behaviour
---@field Activated boolean (read-only)
---@field Target Engine.Transform (read-only)
---@field Key integer (read-only)
---@field Rigidbody SimplePhysics.SimpleRigidbody
---@field MoveComponent any
---@field ViewComponent any
Gameplay = Gameplay or {}
Gameplay.Entity = Gameplay.Entity or {}
Gameplay.Entity.EntityController = {}
function Gameplay.Entity.EntityController:ManagedUpdate() end
---@param radius number
---@param speed number
---@param mass number
---@param layer integer
---@param key integer
function Gameplay.Entity.EntityController:Setup(radius, speed, mass, layer, key) end
function Gameplay.Entity.EntityController:Dispose() end
function Gameplay.Entity.EntityController:Activate() end
function Gameplay.Entity.EntityController:Deactivate() end
---@param pos Engine.Vector3
---@param speed number
---@param fixRotation boolean
---@param clearTarget boolean
function Gameplay.Entity.EntityController:MoveToPosWithSpeed(pos, speed, fixRotation, clearTarget) end
---@param translation Engine.Vector3
---@param speed number
function Gameplay.Entity.EntityController:Knockback(translation, speed) end
---@return boolean
function Gameplay.Entity.EntityController:AllowKnockback() end
---@param speed number
function Gameplay.Entity.EntityController:SetSpeed(speed) end
---@param radius number
function Gameplay.Entity.EntityController:SetRadius(radius) end
---@param isOn boolean
function Gameplay.Entity.EntityController:EnableCollider(isOn) end
---@return boolean
function Gameplay.Entity.EntityController:IsColliderOn() end
---@param targetKey integer
---@param endReachedDistance number
function Gameplay.Entity.EntityController:SetTarget(targetKey, endReachedDistance) end
function Gameplay.Entity.EntityController:ClearTarget() end
---@return boolean
function Gameplay.Entity.EntityController:IsTargetInRange() end

---entity operations by key; an unknown key does nothing and gives the neutral result
---@class Gameplay.Entity.EntityTranslator
Gameplay = Gameplay or {}
Gameplay.Entity = Gameplay.Entity or {}
Gameplay.Entity.EntityTranslator = {}
---@param fromKey integer
---@param toKey integer
---@param fromRov number
---@param toRvo number
---@return number
function Gameplay.Entity.EntityTranslator.CalculateDistance(fromKey, toKey, fromRov, toRvo) end
---@param fromKey integer
---@param targetX number
---@param targetZ number
---@return number
function Gameplay.Entity.EntityTranslator.CalculateDistanceFromPos(fromKey, targetX, targetZ) end
---@param fromKey integer
---@param pos Engine.Vector3
---@return number
function Gameplay.Entity.EntityTranslator.CalculateDistanceFromPos_2(fromKey, pos) end
---@param fromKey integer
---@param toKey integer
---@return number
function Gameplay.Entity.EntityTranslator.CalculateAngle(fromKey, toKey) end
---@param fromKey integer
---@param toKey integer
---@param normalize boolean
---@return Engine.Vector3
function Gameplay.Entity.EntityTranslator.CalculateDirection(fromKey, toKey, normalize) end
---@param targetKey integer
---@param distanceInFront integer
---@return Engine.Vector3
function Gameplay.Entity.EntityTranslator.GetPositionInFront(targetKey, distanceInFront) end
---@param fromKey integer
---@param toKey integer
function Gameplay.Entity.EntityTranslator.FaceTarget(fromKey, toKey) end
---@param fromKey integer
---@param toPosition Engine.Vector3
function Gameplay.Entity.EntityTranslator.FaceTargetByPosition(fromKey, toPosition) end
---@param fromKey integer
---@param address string
---@param loaded fun(obj: Engine.SceneObject)
function Gameplay.Entity.EntityTranslator.LoadModel(fromKey, address, loaded) end
---@param fromKey integer
function Gameplay.Entity.EntityTranslator.UnloadModel(fromKey) end
---@param fromKey integer
---@return number
function Gameplay.Entity.EntityTranslator.GetModelScale(fromKey) end
---@param fromKey integer
---@return Engine.SceneObject
function Gameplay.Entity.EntityTranslator.GetModel(fromKey) end
---@param key integer
---@param clip string
---@param layer integer
---@param normalizedTime number
function Gameplay.Entity.EntityTranslator.Play(key, clip, layer, normalizedTime) end
---@param key integer
---@return boolean
function Gameplay.Entity.EntityTranslator.IsNull(key) end
---@param key integer
---@return boolean
function Gameplay.Entity.EntityTranslator.IsActiveAndEnabled(key) end
---@param key integer
---@param speed number
function Gameplay.Entity.EntityTranslator.SetAnimatorSpeed(key, speed) end
---@param key integer
---@return Engine.MeshAnimation[]
function Gameplay.Entity.EntityTranslator.GetAllMeshAnimations(key) end
---@param key integer
---@return integer
function Gameplay.Entity.EntityTranslator.GetFps(key) end
---@param key integer
---@param clip string
---@return Engine.MeshAnimation
function Gameplay.Entity.EntityTranslator.GetClip(key, clip) end
---@param key integer
---@return Engine.MeshAnimation[]
function Gameplay.Entity.EntityTranslator.GetAllAnimation(key) end
---@param key integer
---@param clip string
---@return boolean
function Gameplay.Entity.EntityTranslator.ContainsAnimation(key, clip) end
---@param key integer
function Gameplay.Entity.EntityTranslator.SetIdleAsDefault(key) end
---@param key integer
---@param trigger string
---@return boolean
function Gameplay.Entity.EntityTranslator.SetAttackType(key, trigger) end
---@param key integer
---@param trigger string
---@return Engine.AnimationClip
function Gameplay.Entity.EntityTranslator.GetAttackClip(key, trigger) end
---@param key integer
---@return Engine.AnimationClip[]
function Gameplay.Entity.EntityTranslator.GetAllAttackClips(key) end
---@param targetKey integer
---@param shadowIndex integer
---@param height number
---@param instant boolean
---@param duration number
function Gameplay.Entity.EntityTranslator.TakeOff(targetKey, shadowIndex, height, instant, duration) end
---@param targetKey integer
---@param shadowIndex integer
---@param duration number
function Gameplay.Entity.EntityTranslator.Land(targetKey, shadowIndex, duration) end
---@param targetKey integer
---@param isOn boolean
function Gameplay.Entity.EntityTranslator.EnableCollider(targetKey, isOn) end
---@param targetKey integer
---@return boolean
function Gameplay.Entity.EntityTranslator.IsColliderOn(targetKey) end
---@param key integer
function Gameplay.Entity.EntityTranslator.FreePrefab(key) end
---@param key integer
function Gameplay.Entity.EntityTranslator.KillTween(key) end
---@param key integer
---@return boolean
function Gameplay.Entity.EntityTranslator.IsTargetInRange(key) end
---@param fromKey integer
function Gameplay.Entity.EntityTranslator.Dispose(fromKey) end
---@param fromKey integer
function Gameplay.Entity.EntityTranslator.Activate(fromKey) end
---@param fromKey integer
function Gameplay.Entity.EntityTranslator.Deactivate(fromKey) end
---@param fromKey integer
---@param radius number
function Gameplay.Entity.EntityTranslator.SetRadius(fromKey, radius) end
---@param fromKey integer
---@param speed number
function Gameplay.Entity.EntityTranslator.SetSpeed(fromKey, speed) end
---@param fromKey integer
---@param targetPos Engine.Vector3
---@param speed number
---@param fixedRotation boolean
---@param clearTarget boolean
function Gameplay.Entity.EntityTranslator.MoveToPosWithSpeed(fromKey, targetPos, speed, fixedRotation, clearTarget) end
---@param fromKey integer
---@param translation Engine.Vector3
---@param speed number
function Gameplay.Entity.EntityTranslator.Knockback(fromKey, translation, speed) end
---@param fromKey integer
---@return boolean
function Gameplay.Entity.EntityTranslator.AllowKnockback(fromKey) end
---@param fromKey integer
function Gameplay.Entity.EntityTranslator.ClearTarget(fromKey) end
---@param fromKey integer
---@param targetKey integer
---@param endDistance number
function Gameplay.Entity.EntityTranslator.SetTarget(fromKey, targetKey, endDistance) end
---@param fromKey integer
---@param radius number
---@param speed number
---@param mass number
---@param layer integer
---@param key integer
function Gameplay.Entity.EntityTranslator.Setup(fromKey, radius, speed, mass, layer, key) end

---effect operations by the index of the effect's scene object; Transform_GetGridPosition gives x and z as two results
---@class Gameplay.VisualEffect.VisualEffectUtils
Gameplay = Gameplay or {}
Gameplay.VisualEffect = Gameplay.VisualEffect or {}
Gameplay.VisualEffect.VisualEffectUtils = {}
---@param vfxIndex integer
---@param searchInChildren boolean
---@param type string
---@return Engine.Component
---@overload fun(vfxIndex: integer, searchInChildren: boolean, type: any): Engine.Component
function Gameplay.VisualEffect.VisualEffectUtils.GetComponent_GeneralComponent(vfxIndex, searchInChildren, type) end
---@param vfxIndex integer
---@param luaTableName string
---@return table
function Gameplay.VisualEffect.VisualEffectUtils.GetComponent_LuaComponent(vfxIndex, luaTableName) end
---@param vfxIndex integer
---@param searchInChildren boolean
---@return Engine.ParticleSystem[]
function Gameplay.VisualEffect.VisualEffectUtils.GetAllComponent_ParticleSystem(vfxIndex, searchInChildren) end
---@param vfxIndex integer
---@param searchInChildren boolean
---@return Common.ParticleSystem.ParticleColorSizeTemplate[]
function Gameplay.VisualEffect.VisualEffectUtils.GetAllComponent_ColorTemplate(vfxIndex, searchInChildren) end
---@param vfxIndex integer
---@param searchInChildren boolean
---@return Engine.Component
function Gameplay.VisualEffect.VisualEffectUtils.GetComponent_LineRenderer(vfxIndex, searchInChildren) end
---@param vfxIndex integer
---@param searchInChildren boolean
---@return Engine.Component
function Gameplay.VisualEffect.VisualEffectUtils.GetComponent_UIFollowWorld(vfxIndex, searchInChildren) end
---@param vfxIndex integer
---@param searchInChildren boolean
---@return Engine.UI.Text
function Gameplay.VisualEffect.VisualEffectUtils.GetComponent_Text(vfxIndex, searchInChildren) end
---@param vfxIndex integer
---@param searchInChildren boolean
---@return Engine.UI.Image
function Gameplay.VisualEffect.VisualEffectUtils.GetComponent_Image(vfxIndex, searchInChildren) end
---@param vfxIndex integer
---@param searchInChildren boolean
---@return Engine.Component[]
function Gameplay.VisualEffect.VisualEffectUtils.GetAllComponent_GameImage(vfxIndex, searchInChildren) end
---@param vfxIndex integer
---@param searchInChildren boolean
---@return Engine.Component
function Gameplay.VisualEffect.VisualEffectUtils.GetComponent_GameImage(vfxIndex, searchInChildren) end
---@param vfxIndex integer
---@param searchInChildren boolean
---@return Engine.UI.CanvasGroup
function Gameplay.VisualEffect.VisualEffectUtils.GetComponent_CanvasGroup(vfxIndex, searchInChildren) end
---@param vfxIndex integer
---@param searchInChildren boolean
---@return Engine.ParticleSystem
function Gameplay.VisualEffect.VisualEffectUtils.GetComponent_ParticleSystem(vfxIndex, searchInChildren) end
---@param vfxIndex integer
---@param searchInChildren boolean
---@return integer
function Gameplay.VisualEffect.VisualEffectUtils.GetComponentIndex_ParticleSystem(vfxIndex, searchInChildren) end
---@param vfxIndex integer
---@param searchInChildren boolean
---@return Engine.Animator
function Gameplay.VisualEffect.VisualEffectUtils.GetComponent_Animator(vfxIndex, searchInChildren) end
---@param vfxIndex integer
---@param searchInChildren boolean
---@return Common.ParticleSystem.ParticleColorSizeTemplate
function Gameplay.VisualEffect.VisualEffectUtils.GetComponent_ColorTemplate(vfxIndex, searchInChildren) end
---@param vfxIndex integer
---@param searchInChildren boolean
---@return integer
function Gameplay.VisualEffect.VisualEffectUtils.GetComponentIndex_ColorTemplate(vfxIndex, searchInChildren) end
---@param vfxIndex integer
---@param containerIndex integer
---@param worldPositionStay boolean
function Gameplay.VisualEffect.VisualEffectUtils.Others_DeactivateVisualEffect(vfxIndex, containerIndex, worldPositionStay) end
---@param vfxIndex integer
---@param containerIndex integer
---@param startPos Engine.Vector3
---@param worldPositionStay boolean
function Gameplay.VisualEffect.VisualEffectUtils.Others_ActivateVisualEffect(vfxIndex, containerIndex, startPos, worldPositionStay) end
---@param index integer
---@return Engine.Transform
function Gameplay.VisualEffect.VisualEffectUtils.Transform_GetTransform(index) end
---@param index integer
---@param isLocal boolean
---@param x number
---@param y number
---@param z number
---@param w number
function Gameplay.VisualEffect.VisualEffectUtils.Transform_UpdateRotationByNumber(index, isLocal, x, y, z, w) end
---@param index integer
---@param x number
---@param y number
---@param z number
function Gameplay.VisualEffect.VisualEffectUtils.Transform_UpdateScaleByNumber(index, x, y, z) end
---@param index integer
---@param isLocal boolean
---@param pos Engine.Vector3
function Gameplay.VisualEffect.VisualEffectUtils.Transform_UpdatePositionByVector(index, isLocal, pos) end
---@param index integer
---@param isLocal boolean
---@param x number
---@param y number
---@param z number
function Gameplay.VisualEffect.VisualEffectUtils.Transform_UpdatePositionByNumber(index, isLocal, x, y, z) end
---@param index integer
---@param isLocal boolean
---@param targetIndex integer
function Gameplay.VisualEffect.VisualEffectUtils.Transform_UpdatePositionByIndex(index, isLocal, targetIndex) end
---@param index integer
---@param direction Engine.Vector3
---@param amount integer
function Gameplay.VisualEffect.VisualEffectUtils.Transform_MovePositionByVector(index, direction, amount) end
---@param index integer
---@param targetPos Engine.Vector3
---@param amount number
function Gameplay.VisualEffect.VisualEffectUtils.Transform_TravelTowards(index, targetPos, amount) end
---@param index integer
---@param forward Engine.Vector3
function Gameplay.VisualEffect.VisualEffectUtils.Transform_UpdateForwardByVector(index, forward) end
---@param vfxIndex integer
---@param targetIndex integer
function Gameplay.VisualEffect.VisualEffectUtils.Transform_UpdateForwardByVector_2(vfxIndex, targetIndex) end
---@param index integer
---@param parent Engine.Transform
function Gameplay.VisualEffect.VisualEffectUtils.Transform_UpdateParentByValue(index, parent) end
---@param index integer
---@param parentIndex integer
function Gameplay.VisualEffect.VisualEffectUtils.Transform_UpdateParentByIndex(index, parentIndex) end
---@param index integer
---@param targetPos Engine.Vector3
---@param allowRotate boolean
function Gameplay.VisualEffect.VisualEffectUtils.Transform_FaceToTarget(index, targetPos, allowRotate) end
---@param index integer
---@param x number
---@param y number
---@param z number
---@param allowRotate boolean
function Gameplay.VisualEffect.VisualEffectUtils.Transform_FaceToTargetByNumbers(index, x, y, z, allowRotate) end
---@param from integer
---@param to integer
function Gameplay.VisualEffect.VisualEffectUtils.Transform_MoveAllChildren(from, to) end
---@param index integer
---@param isLocal boolean
---@return Engine.Vector3
function Gameplay.VisualEffect.VisualEffectUtils.Transform_GetPosition(index, isLocal) end
---@param index integer
---@return integer
---@return integer
function Gameplay.VisualEffect.VisualEffectUtils.Transform_GetGridPosition(index) end
---@param index integer
---@return Engine.Vector3
function Gameplay.VisualEffect.VisualEffectUtils.Transform_GetForward(index) end
---@param index integer
---@param active boolean
function Gameplay.VisualEffect.VisualEffectUtils.Transform_SetActive(index, active) end
---@param index integer
---@return boolean
function Gameplay.VisualEffect.VisualEffectUtils.Transform_IsNull(index) end
---@param index integer
---@param freeLua boolean
function Gameplay.VisualEffect.VisualEffectUtils.GameObject_FreeGameObject(index, freeLua) end
---@param index integer
---@param name string
function Gameplay.VisualEffect.VisualEffectUtils.GameObject_SetName(index, name) end
---@param index integer
---@return string
function Gameplay.VisualEffect.VisualEffectUtils.GameObject_GetName(index) end
---@param index integer
---@param targetPos Engine.Vector3
---@param power number
---@param jumpCount integer
---@param duration number
---@param onComplete fun()
function Gameplay.VisualEffect.VisualEffectUtils.Tween_DoJump(index, targetPos, power, jumpCount, duration, onComplete) end
---@param index integer
---@param pos Engine.Vector3
---@param power number
---@param jumpCount integer
---@param duration number
---@param ease integer
function Gameplay.VisualEffect.VisualEffectUtils.Tween_DoJump_2(index, pos, power, jumpCount, duration, ease) end
---@param index integer
---@param targetScale Engine.Vector3
---@param duration number
---@param delay number
function Gameplay.VisualEffect.VisualEffectUtils.Tween_DoScaleByVector(index, targetScale, duration, delay) end
---@param index integer
---@param x number
---@param y number
---@param z number
---@param duration number
---@param delay number
function Gameplay.VisualEffect.VisualEffectUtils.Tween_DoScaleByNumber(index, x, y, z, duration, delay) end
---@param index integer
---@param targetPos Engine.Vector3
---@param duration number
function Gameplay.VisualEffect.VisualEffectUtils.Tween_DoMove(index, targetPos, duration) end
---@param index integer
function Gameplay.VisualEffect.VisualEffectUtils.Tween_Kill(index) end
---@param index integer
---@param endY number
---@param duration number
function Gameplay.VisualEffect.VisualEffectUtils.Tween_DOLocalMoveY(index, endY, duration) end
---@param index integer
---@param childIndex integer
---@return Engine.Transform
function Gameplay.VisualEffect.VisualEffectUtils.Temp_GetChild(index, childIndex) end
---@param index integer
---@param path string
---@return Engine.Transform
function Gameplay.VisualEffect.VisualEffectUtils.Temp_Find(index, path) end
---@param index integer
---@param alpha number
---@param duration number
---@param ease integer
function Gameplay.VisualEffect.VisualEffectUtils.Image_DoFade(index, alpha, duration, ease) end
---@param index integer
---@param active boolean
function Gameplay.VisualEffect.VisualEffectUtils.Image_SetActive(index, active) end
---@param index integer
---@param atlas string
---@param sprite string
function Gameplay.VisualEffect.VisualEffectUtils.Image_SetSprite(index, atlas, sprite) end
---@param index integer
---@param r number
---@param g number
---@param b number
function Gameplay.VisualEffect.VisualEffectUtils.Image_SetColor(index, r, g, b) end
---@param index integer
---@param x number
---@param y number
---@param z number
function Gameplay.VisualEffect.VisualEffectUtils.Image_SetScale(index, x, y, z) end
---@param index integer
---@param content string
---@param size integer
---@param r number
---@param g number
---@param b number
function Gameplay.VisualEffect.VisualEffectUtils.Text_SetContent(index, content, size, r, g, b) end
---@param index integer
---@param alpha number
---@param duration number
---@param ease integer
function Gameplay.VisualEffect.VisualEffectUtils.Text_DoFade(index, alpha, duration, ease) end
---@param index integer
function Gameplay.VisualEffect.VisualEffectUtils.ParticleSystem_Play(index) end
---@param index integer
---@return number
function Gameplay.VisualEffect.VisualEffectUtils.ParticleSystem_GetDuration(index) end
---@param index integer
---@return boolean
function Gameplay.VisualEffect.VisualEffectUtils.ParticleSystem_IsLoop(index) end
---@param index integer
---@param color string
---@param size string
---@param mat string
function Gameplay.VisualEffect.VisualEffectUtils.ColorTemplate_Change(index, color, size, mat) end

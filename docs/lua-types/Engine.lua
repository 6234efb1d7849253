---@meta
-- Generated from the export lists; regenerate, never edit (see docs/lua-api.md, "Adding a class").

---@class Engine.AnimationClip
---@field Name string (read-only)
---@field Length number (read-only)
---@field FrameRate number (read-only)
---@field IsLooping boolean (read-only)
Engine = Engine or {}
Engine.AnimationClip = {}

---@class Engine.Animator : Engine.Behaviour
---@field Speed number
---@field HasController boolean (read-only)
---@field LayerCount integer (read-only)
Engine = Engine or {}
Engine.Animator = {}
---@param stateHash integer
---@param layer? integer
---@param normalizedTime? number
---@overload fun(self: Engine.Animator, stateName: string, layer?: integer, normalizedTime?: number)
function Engine.Animator:Play(stateHash, layer, normalizedTime) end
---@param stateName string
---@param durationSeconds number
---@param layer? integer
---@param normalizedTime? number
function Engine.Animator:CrossFade(stateName, durationSeconds, layer, normalizedTime) end
---@param layer integer
---@return boolean
function Engine.Animator:IsInTransition(layer) end
---@param layer integer
---@return Engine.AnimationClip
function Engine.Animator:GetCurrentClip(layer) end
---@param name string
---@return boolean
function Engine.Animator:HasParameter(name) end
---@param id integer
---@return number
---@overload fun(self: Engine.Animator, name: string): number
function Engine.Animator:GetFloat(id) end
---@param id integer
---@param value number
---@overload fun(self: Engine.Animator, name: string, value: number)
function Engine.Animator:SetFloat(id, value) end
---@param id integer
---@return integer
---@overload fun(self: Engine.Animator, name: string): integer
function Engine.Animator:GetInteger(id) end
---@param id integer
---@param value integer
---@overload fun(self: Engine.Animator, name: string, value: integer)
function Engine.Animator:SetInteger(id, value) end
---@param id integer
---@return boolean
---@overload fun(self: Engine.Animator, name: string): boolean
function Engine.Animator:GetBool(id) end
---@param id integer
---@param value boolean
---@overload fun(self: Engine.Animator, name: string, value: boolean)
function Engine.Animator:SetBool(id, value) end
---@param id integer
---@overload fun(self: Engine.Animator, name: string)
function Engine.Animator:SetTrigger(id) end
---@param id integer
---@overload fun(self: Engine.Animator, name: string)
function Engine.Animator:ResetTrigger(id) end
---@param name string
---@return integer
function Engine.Animator:GetLayerIndex(name) end
---@param layer integer
---@return number
function Engine.Animator:GetLayerWeight(layer) end
---@param layer integer
---@param weight number
function Engine.Animator:SetLayerWeight(layer, weight) end
function Engine.Animator:Rebind() end
---@param name string
---@return integer
function Engine.Animator.StringToHash(name) end
---@param name string
---@return Engine.AnimationClip
function Engine.Animator:FindAnimation(name) end
---@param name string
---@return number
function Engine.Animator:GetAnimationClipLength(name) end

---@class Engine.Application
---@field ClipboardText string class property
---@field IsEditor boolean class property (read-only)
---@field Platform string class property (read-only)
---@field Version string class property (read-only)
---@field Identifier string class property (read-only)
---@field SystemLanguage Engine.SystemLanguage class property (read-only)
---@field IsQuitting boolean class property (read-only)
Engine = Engine or {}
Engine.Application = {}
function Engine.Application.Quit() end
---@param url string
---@return boolean
function Engine.Application.OpenUrl(url) end

---handle of one asset operation (a value: copies compare equal when they name the same operation); the empty handle is not valid and done
---@class Engine.AssetHandle
---@field IsValid boolean (read-only)
---@field IsDone boolean (read-only)
---@field Status Engine.AssetStatus (read-only)
---@field PercentComplete number (read-only)
---@field DebugName string (read-only)
Engine = Engine or {}
Engine.AssetHandle = {}
---@return Engine.DownloadStatus
function Engine.AssetHandle:GetDownloadStatus() end
function Engine.AssetHandle:Release() end

---typed handle of one asset operation (loads, instantiations): the members of Engine.AssetHandle
---@class Engine.AssetHandle<T>
---@field IsValid boolean (read-only)
---@field IsDone boolean (read-only)
---@field Status Engine.AssetStatus (read-only)
---@field PercentComplete number (read-only)
---@field DebugName string (read-only)
---@field GetDownloadStatus fun(self: Engine.AssetHandle<T>): Engine.DownloadStatus
---@field Release fun(self: Engine.AssetHandle<T>)

---@class Engine.AudioClip
---@field Name string (read-only)
---@field Length number (read-only)
---@field Frequency integer (read-only)
---@field Channels integer (read-only)
Engine = Engine or {}
Engine.AudioClip = {}

---@class Engine.AudioSource : Engine.Behaviour
---@field Clip Engine.AudioClip
---@field Volume number
---@field Mute boolean
---@field Pitch number
---@field Loop boolean
---@field Time number
---@field IsPlaying boolean (read-only)
---@field IsPaused boolean (read-only)
---@field ClipLength number (read-only)
Engine = Engine or {}
Engine.AudioSource = {}
function Engine.AudioSource:Play() end
---@param clip Engine.AudioClip
---@param volumeScale? number
function Engine.AudioSource:PlayOneShot(clip, volumeScale) end
function Engine.AudioSource:Pause() end
function Engine.AudioSource:UnPause() end
function Engine.AudioSource:Stop() end

---@class Engine.Behaviour : Engine.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean (read-only)
Engine = Engine or {}
Engine.Behaviour = {}

---axis-aligned box value (min, max corners)
---@class Engine.Bounds
---@field min Engine.Vector3 (read-only)
---@field max Engine.Vector3 (read-only)
---@field center Engine.Vector3 (read-only)
---@field size Engine.Vector3 (read-only)
---@overload fun(): Engine.Bounds
---@overload fun(Min: Engine.Vector3, Max: Engine.Vector3): Engine.Bounds
Engine = Engine or {}
Engine.Bounds = {}

---@class Engine.BoxCollider : Engine.Collider
---@field Size Engine.Vector3
Engine = Engine or {}
Engine.BoxCollider = {}

---@class Engine.Camera : Engine.Behaviour
---@field FieldOfView number
---@field Orthographic boolean
---@field OrthographicSize number
---@field NearClipPlane number
---@field FarClipPlane number
---@field Depth number
---@field BackgroundColor Engine.Color
---@field Aspect number (read-only)
---@field Main Engine.Camera class property (read-only)
---@field AllCameras Engine.Camera[] class property (read-only)
Engine = Engine or {}
Engine.Camera = {}
---@param world Engine.Vector3
---@return Engine.Vector3
function Engine.Camera:WorldToScreenPoint(world) end
---@param screen Engine.Vector2
---@return Engine.Ray
function Engine.Camera:ScreenPointToRay(screen) end
---@param screen Engine.Vector3
---@return Engine.Vector3
function Engine.Camera:ScreenToWorldPoint(screen) end

---@class Engine.CameraTargetGroup : Engine.Behaviour
---@field IsEmpty boolean (read-only)
---@field Position Engine.Vector3 (read-only)
---@field Radius number (read-only)
Engine = Engine or {}
Engine.CameraTargetGroup = {}
---@param target Engine.Transform
---@param weight number
---@param radius number
function Engine.CameraTargetGroup:AddMember(target, weight, radius) end
---@param target Engine.Transform
---@return boolean
function Engine.CameraTargetGroup:RemoveMember(target) end
---@param target Engine.Transform
---@return integer
function Engine.CameraTargetGroup:FindMember(target) end
---@param target Engine.Transform
---@param weight number
---@return boolean
function Engine.CameraTargetGroup:SetMemberWeight(target, weight) end
---@param target Engine.Transform
---@param radius number
---@return boolean
function Engine.CameraTargetGroup:SetMemberRadius(target, radius) end
---@param index integer
---@param weight number
---@param radius number
function Engine.CameraTargetGroup:AddMemberByIndex(index, weight, radius) end
---@param index integer
function Engine.CameraTargetGroup:RemoveMemberByIndex(index) end
---@param index integer
---@param weight number
function Engine.CameraTargetGroup:UpdateMemberWeightByIndex(index, weight) end

---@class Engine.CapsuleCollider : Engine.Collider
---@field Radius number
---@field Height number
Engine = Engine or {}
Engine.CapsuleCollider = {}

---@class Engine.Collider : Engine.Behaviour
---@field Center Engine.Vector3
---@field IsTrigger boolean
---@field Layer integer (read-only)
Engine = Engine or {}
Engine.Collider = {}
---@param ray Engine.Ray
---@param maxDistance? number
---@return boolean
---@return Engine.RaycastHit
function Engine.Collider:Raycast(ray, maxDistance) end

---colour value (r, g, b, a as 32-bit floats)
---@class Engine.Color
---@field r number (read-only)
---@field g number (read-only)
---@field b number (read-only)
---@field a number (read-only)
---@field white Engine.Color class property (read-only)
---@field black Engine.Color class property (read-only)
---@field clear Engine.Color class property (read-only)
---@field red Engine.Color class property (read-only)
---@field green Engine.Color class property (read-only)
---@field blue Engine.Color class property (read-only)
---@field yellow Engine.Color class property (read-only)
---@field grey Engine.Color class property (read-only)
---@operator mul(Engine.Color): Engine.Color
---@operator mul(number): Engine.Color
---@overload fun(): Engine.Color
---@overload fun(R: number, G: number, B: number, A?: number): Engine.Color
Engine = Engine or {}
Engine.Color = {}
---@param alpha number
---@return Engine.Color
function Engine.Color:WithAlpha(alpha) end
---@return string
function Engine.Color:ToHtml() end
---@param a Engine.Color
---@param b Engine.Color
---@param t number
---@return Engine.Color
function Engine.Color.Lerp(a, b, t) end

---@class Engine.Component : Engine.Object
---@field SceneObject Engine.SceneObject (read-only)
---@field Transform Engine.Transform (read-only)
---@field Tag string (read-only)
Engine = Engine or {}
Engine.Component = {}

---@class Engine.Convert
Engine = Engine or {}
Engine.Convert = {}
---@param value boolean
---@return integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: Engine.DateTime): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: any): integer
---@overload fun(value: integer): integer
---@overload fun(value: number): integer
---@overload fun(value: string): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: any, provider: any): integer
---@overload fun(value: string, provider: any): integer
---@overload fun(value: string, fromBase: integer): integer
function Engine.Convert.ToInt32(value) end
---@param value boolean
---@return integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: Engine.DateTime): integer
---@overload fun(value: number): integer
---@overload fun(value: number): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: any): integer
---@overload fun(value: integer): integer
---@overload fun(value: number): integer
---@overload fun(value: string): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: integer): integer
---@overload fun(value: any, provider: any): integer
---@overload fun(value: string, provider: any): integer
---@overload fun(value: string, fromBase: integer): integer
function Engine.Convert.ToInt64(value) end
---@param value boolean
---@return number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: Engine.DateTime): number
---@overload fun(value: number): number
---@overload fun(value: number): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: any): number
---@overload fun(value: integer): number
---@overload fun(value: number): number
---@overload fun(value: string): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: integer): number
---@overload fun(value: any, provider: any): number
---@overload fun(value: string, provider: any): number
function Engine.Convert.ToDouble(value) end
---@param value boolean
---@return boolean
---@overload fun(value: integer): boolean
---@overload fun(value: integer): boolean
---@overload fun(value: Engine.DateTime): boolean
---@overload fun(value: number): boolean
---@overload fun(value: number): boolean
---@overload fun(value: integer): boolean
---@overload fun(value: integer): boolean
---@overload fun(value: integer): boolean
---@overload fun(value: any): boolean
---@overload fun(value: integer): boolean
---@overload fun(value: number): boolean
---@overload fun(value: string): boolean
---@overload fun(value: integer): boolean
---@overload fun(value: integer): boolean
---@overload fun(value: integer): boolean
---@overload fun(value: any, provider: any): boolean
---@overload fun(value: string, provider: any): boolean
function Engine.Convert.ToBoolean(value) end

---date and time value: Engine.DateTime(year, month, day[, hour, minute, second]); d:GetUnixTimeSec() gives whole seconds since 1970-01-01 00:00
---@class Engine.DateTime
---@field Now Engine.DateTime class property (read-only)
---@field UtcNow Engine.DateTime class property (read-only)
---@field Today Engine.DateTime class property (read-only)
---@field Year integer (read-only)
---@field Month integer (read-only)
---@field Day integer (read-only)
---@field Hour integer (read-only)
---@field Minute integer (read-only)
---@field Second integer (read-only)
---@field Millisecond integer (read-only)
---@field DayOfWeek integer (read-only)
---@field DayOfYear integer (read-only)
---@overload fun(): Engine.DateTime
---@overload fun(ticks: integer): Engine.DateTime
---@overload fun(ticks: integer, kind: integer): Engine.DateTime
---@overload fun(date: any, time: any): Engine.DateTime
---@overload fun(date: any, time: any, kind: integer): Engine.DateTime
---@overload fun(year: integer, month: integer, day: integer): Engine.DateTime
---@overload fun(year: integer, month: integer, day: integer, calendar: any): Engine.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, calendar: any, kind: integer): Engine.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer): Engine.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, kind: integer): Engine.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, calendar: any): Engine.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer): Engine.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, kind: integer): Engine.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, calendar: any): Engine.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, microsecond: integer): Engine.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, microsecond: integer, kind: integer): Engine.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, microsecond: integer, calendar: any): Engine.DateTime
---@overload fun(year: integer, month: integer, day: integer, hour: integer, minute: integer, second: integer, millisecond: integer, microsecond: integer, calendar: any, kind: integer): Engine.DateTime
Engine = Engine or {}
Engine.DateTime = {}
---@param value number
---@return Engine.DateTime
function Engine.DateTime:AddSeconds(value) end
---@param value number
---@return Engine.DateTime
function Engine.DateTime:AddMinutes(value) end
---@param value number
---@return Engine.DateTime
function Engine.DateTime:AddHours(value) end
---@param value number
---@return Engine.DateTime
function Engine.DateTime:AddDays(value) end
---@return string
---@overload fun(self: Engine.DateTime, provider: any): string
---@overload fun(self: Engine.DateTime, format: string): string
---@overload fun(self: Engine.DateTime, format: string, provider: any): string
function Engine.DateTime:ToString() end
---@return integer
function Engine.DateTime:GetUnixTimeSec() end

---@class Engine.DeviceInfo
---@field Current any class property (read-only)
Engine = Engine or {}
Engine.DeviceInfo = {}

---a download's progress in bytes (a value); Percent is 0..1
---@class Engine.DownloadStatus
---@field DownloadedBytes integer (read-only)
---@field TotalBytes integer (read-only)
---@field IsDone boolean (read-only)
---@field Percent number (read-only)
Engine = Engine or {}
Engine.DownloadStatus = {}

---host list of form fields, zero-based: f[0], #f; what Common.GameUtils.AddSign signs
---@class Engine.Form
---@field Count integer (read-only)
---@overload fun(): Engine.Form
---@overload fun(capacity: integer): Engine.Form
---@overload fun(collection: any): Engine.Form
Engine = Engine or {}
Engine.Form = {}
---@param item Engine.FormField
function Engine.Form:Add(item) end
---@param index integer
---@param item Engine.FormField
function Engine.Form:Insert(index, item) end
---@param index integer
function Engine.Form:RemoveAt(index) end
function Engine.Form:Clear() end

---one text field of a request form (a value): Engine.FormField(key, value)
---@class Engine.FormField
---@field Key string (read-only)
---@field Value string (read-only)
---@overload fun(): Engine.FormField
---@overload fun(key: string, value: string): Engine.FormField
Engine = Engine or {}
Engine.FormField = {}

---@class Engine.GC
Engine = Engine or {}
Engine.GC = {}
---@overload fun(generation: integer)
---@overload fun(generation: integer, mode: integer)
---@overload fun(generation: integer, mode: integer, blocking: boolean)
---@overload fun(generation: integer, mode: integer, blocking: boolean, compacting: boolean)
function Engine.GC.Collect() end
---@param forceFullCollection boolean
---@return integer
function Engine.GC.GetTotalMemory(forceFullCollection) end

---host list of 32-bit integers, zero-based: l[0], #l
---@class Engine.IntList
---@field Count integer (read-only)
---@overload fun(): Engine.IntList
---@overload fun(capacity: integer): Engine.IntList
---@overload fun(collection: integer[]): Engine.IntList
Engine = Engine or {}
Engine.IntList = {}
---@param item integer
function Engine.IntList:Add(item) end
---@param index integer
---@param item integer
function Engine.IntList:Insert(index, item) end
---@param item integer
---@return boolean
function Engine.IntList:Remove(item) end
---@param index integer
function Engine.IntList:RemoveAt(index) end
---@param item integer
---@return boolean
function Engine.IntList:Contains(item) end
---@param item integer
---@return integer
---@overload fun(self: Engine.IntList, item: integer, index: integer): integer
---@overload fun(self: Engine.IntList, item: integer, index: integer, count: integer): integer
function Engine.IntList:IndexOf(item) end
function Engine.IntList:Clear() end

---@class Engine.LinuxDeviceInfo
---@field Model string (read-only)
---@field ProcessorType string (read-only)
---@field ProcessorFrequency integer (read-only)
---@field ProcessorCount integer (read-only)
---@field SystemMemorySize integer (read-only)
---@field OperatingSystem string (read-only)
---@field GraphicsDeviceName string (read-only)
Engine = Engine or {}
Engine.LinuxDeviceInfo = {}

---text-keyed host map: m.key / m[key] read and write, nil removes
---@class Engine.Map
---@field Count integer (read-only)
---@overload fun(): Engine.Map
---@overload fun(capacity: integer): Engine.Map
---@overload fun(comparer: any): Engine.Map
---@overload fun(capacity: integer, comparer: any): Engine.Map
---@overload fun(dictionary: any): Engine.Map
---@overload fun(dictionary: any, comparer: any): Engine.Map
---@overload fun(collection: any): Engine.Map
---@overload fun(collection: any, comparer: any): Engine.Map
Engine = Engine or {}
Engine.Map = {}
---@param key string
---@return boolean
function Engine.Map:ContainsKey(key) end
---@param key string
---@return boolean
---@overload fun(self: Engine.Map, key: string): boolean, any
function Engine.Map:Remove(key) end
function Engine.Map:Clear() end

---@class Engine.MeshAnimation
---@field Name string (read-only)
---@field FrameCount integer (read-only)
---@field FrameRate integer (read-only)
---@field IsLooping boolean (read-only)
---@field Length number (read-only)
Engine = Engine or {}
Engine.MeshAnimation = {}

---@class Engine.MeshRenderer : Engine.Behaviour
---@field Color Engine.Color
---@field Primitive string
---@field ModelPath string
Engine = Engine or {}
Engine.MeshRenderer = {}

---@class Engine.Object
---@field Name string
---@field InstanceId integer (read-only)
---@field IsDestroyed boolean (read-only)
Engine = Engine or {}
Engine.Object = {}
---@param obj Engine.Object
function Engine.Object.Destroy(obj) end
---@param obj Engine.Object
function Engine.Object.DestroyImmediate(obj) end
---@param obj Engine.Object
---@return boolean
function Engine.Object.IsAlive(obj) end

---@class Engine.ParticleSystem : Engine.Behaviour
---@field Time number
---@field IsPlaying boolean (read-only)
---@field IsPaused boolean (read-only)
---@field IsStopped boolean (read-only)
---@field IsEmitting boolean (read-only)
---@field ParticleCount integer (read-only)
---@field Duration number (read-only)
---@field IsLoop boolean (read-only)
Engine = Engine or {}
Engine.ParticleSystem = {}
---@param withChildren? boolean
function Engine.ParticleSystem:Play(withChildren) end
---@param withChildren? boolean
function Engine.ParticleSystem:Pause(withChildren) end
---@param withChildren? boolean
---@param stopBehavior? Engine.ParticleStopBehavior
function Engine.ParticleSystem:Stop(withChildren, stopBehavior) end
---@param withChildren? boolean
function Engine.ParticleSystem:Clear(withChildren) end
---@param withChildren? boolean
---@return boolean
function Engine.ParticleSystem:IsAlive(withChildren) end
---@param time number
---@param withChildren? boolean
---@param restart? boolean
function Engine.ParticleSystem:Simulate(time, withChildren, restart) end
---@param count integer
function Engine.ParticleSystem:Emit(count) end

---persistent key-value settings
---@class Engine.PersistentSettings
Engine = Engine or {}
Engine.PersistentSettings = {}
---@param key string
---@return boolean
function Engine.PersistentSettings.HasKey(key) end
---@param key string
---@param defaultValue? integer
---@return integer
function Engine.PersistentSettings.GetInt(key, defaultValue) end
---@param key string
---@param defaultValue? number
---@return number
function Engine.PersistentSettings.GetFloat(key, defaultValue) end
---@param key string
---@param defaultValue? string
---@return string
function Engine.PersistentSettings.GetString(key, defaultValue) end
---@param key string
---@param value integer
function Engine.PersistentSettings.SetInt(key, value) end
---@param key string
---@param value number
function Engine.PersistentSettings.SetFloat(key, value) end
---@param key string
---@param value string
function Engine.PersistentSettings.SetString(key, value) end
---@param key string
function Engine.PersistentSettings.DeleteKey(key) end
function Engine.PersistentSettings.Save() end

---a plane value: Engine.Plane(normal, d) holds the points p with normal·p + d = 0
---@class Engine.Plane
---@field Normal Engine.Vector3 (read-only)
---@field D number (read-only)
---@overload fun(): Engine.Plane
---@overload fun(x: number, y: number, z: number, d: number): Engine.Plane
---@overload fun(normal: Engine.Vector3, d: number): Engine.Plane
---@overload fun(value: Engine.Vector4): Engine.Plane
Engine = Engine or {}
Engine.Plane = {}

---the UI event record handed to pointer, drag, drop and scroll messages
---@class Engine.PointerEventData
---@field PointerId integer (read-only)
---@field Button Engine.PointerButton (read-only)
---@field Position Engine.Vector2 (read-only)
---@field Delta Engine.Vector2 (read-only)
---@field PressPosition Engine.Vector2 (read-only)
---@field ScrollDelta Engine.Vector2 (read-only)
Engine = Engine or {}
Engine.PointerEventData = {}

---@class Engine.Quaternion
---@field x number
---@field y number
---@field z number
---@field w number
---@field identity Engine.Quaternion class property (read-only)
---@operator mul(Engine.Quaternion): Engine.Quaternion
---@operator mul(number): Engine.Quaternion
---@overload fun(): Engine.Quaternion
---@overload fun(x: number, y: number, z: number, w: number): Engine.Quaternion
---@overload fun(vectorPart: Engine.Vector3, scalarPart: number): Engine.Quaternion
Engine = Engine or {}
Engine.Quaternion = {}
---@param yaw number
---@param pitch number
---@param roll number
---@return Engine.Quaternion
function Engine.Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll) end
---@param axis Engine.Vector3
---@param angle number
---@return Engine.Quaternion
function Engine.Quaternion.CreateFromAxisAngle(axis, angle) end
---@param quaternion1 Engine.Quaternion
---@param quaternion2 Engine.Quaternion
---@param amount number
---@return Engine.Quaternion
function Engine.Quaternion.Slerp(quaternion1, quaternion2, amount) end
---@param value Engine.Quaternion
---@return Engine.Quaternion
function Engine.Quaternion.Inverse(value) end
---@param value Engine.Quaternion
---@return Engine.Quaternion
function Engine.Quaternion.Normalize(value) end

---a ray value: Engine.Ray(origin, direction)
---@class Engine.Ray
---@field Origin Engine.Vector3 (read-only)
---@field Direction Engine.Vector3 (read-only)
---@overload fun(): Engine.Ray
---@overload fun(Origin: Engine.Vector3, Direction: Engine.Vector3): Engine.Ray
Engine = Engine or {}
Engine.Ray = {}
---@param distance number
---@return Engine.Vector3
function Engine.Ray:GetPoint(distance) end

---what a ray cast met (a value)
---@class Engine.RaycastHit
---@field Point Engine.Vector3 (read-only)
---@field Normal Engine.Vector3 (read-only)
---@field Distance number (read-only)
---@field Collider Engine.Collider (read-only)
---@field Transform Engine.Transform (read-only)
---@field SceneObject Engine.SceneObject (read-only)
Engine = Engine or {}
Engine.RaycastHit = {}

---rectangle value (x, y, width, height)
---@class Engine.Rect
---@field x number (read-only)
---@field y number (read-only)
---@field width number (read-only)
---@field height number (read-only)
---@field xMin number (read-only)
---@field yMin number (read-only)
---@field xMax number (read-only)
---@field yMax number (read-only)
---@field center Engine.Vector2 (read-only)
---@field size Engine.Vector2 (read-only)
---@overload fun(): Engine.Rect
---@overload fun(X: number, Y: number, Width: number, Height: number): Engine.Rect
Engine = Engine or {}
Engine.Rect = {}
---@param p Engine.Vector2
---@return boolean
function Engine.Rect:Contains(p) end
---@param other Engine.Rect
---@return boolean
function Engine.Rect:Overlaps(other) end

---@class Engine.RectTransform : Engine.Transform
---@field AnchorMin Engine.Vector2
---@field AnchorMax Engine.Vector2
---@field Pivot Engine.Vector2
---@field SizeDelta Engine.Vector2
---@field AnchoredPosition Engine.Vector2
---@field OffsetMin Engine.Vector2
---@field OffsetMax Engine.Vector2
---@field Size Engine.Vector2 (read-only)
Engine = Engine or {}
Engine.RectTransform = {}
---@param axis integer
---@param size number
function Engine.RectTransform:SetSizeWithCurrentAnchors(axis, size) end
---@return Engine.Vector3[]
---@overload fun(self: Engine.RectTransform, corners: any)
function Engine.RectTransform:GetWorldCorners() end
function Engine.RectTransform:ForceUpdateLayout() end
---@param width number
function Engine.RectTransform:SetWidth(width) end
---@param height number
function Engine.RectTransform:SetHeight(height) end
---@param x number
---@param y number
function Engine.RectTransform:SetSizeDelta(x, y) end
---@param left number
function Engine.RectTransform:SetLeft(left) end
---@param right number
function Engine.RectTransform:SetRight(right) end
---@param top number
function Engine.RectTransform:SetTop(top) end
---@param bottom number
function Engine.RectTransform:SetBottom(bottom) end
---@param lower number
---@param upper number
---@param lowerPadding number
---@param upperPadding number
---@return boolean
function Engine.RectTransform:IsRectVisible(lower, upper, lowerPadding, upperPadding) end
function Engine.RectTransform:ForceRebuildLayout() end

---@class Engine.Scene
---@field Name string (read-only)
---@field IsLoaded boolean (read-only)
---@field RootObjects Engine.SceneObject[] (read-only)
Engine = Engine or {}
Engine.Scene = {}

---@class Engine.SceneManager
---@field ActiveScene Engine.Scene class property (read-only)
Engine = Engine or {}
Engine.SceneManager = {}
---@param name string
---@param mode? Engine.LoadSceneMode
function Engine.SceneManager.LoadScene(name, mode) end

---@class Engine.SceneObject : Engine.Object
---@field Tag string
---@field Layer integer
---@field Transform Engine.Transform (read-only)
---@field RectTransform Engine.RectTransform (read-only)
---@field ActiveSelf boolean (read-only)
---@field ActiveInHierarchy boolean (read-only)
---@overload fun(name?: string, rectTransform?: boolean): Engine.SceneObject
Engine = Engine or {}
Engine.SceneObject = {}
---@param value boolean
function Engine.SceneObject:SetActive(value) end
---@param tag string
---@return boolean
function Engine.SceneObject:CompareTag(tag) end
---@param original Engine.SceneObject
---@param parent? Engine.Transform
---@param worldPositionStays? boolean
---@return Engine.SceneObject
function Engine.SceneObject.Instantiate(original, parent, worldPositionStays) end
---@param obj Engine.SceneObject
function Engine.SceneObject.DontDestroyOnLoad(obj) end
---@param name string
---@return Engine.SceneObject
function Engine.SceneObject.Find(name) end
function Engine.SceneObject:ForceRebuildLayout() end
function Engine.SceneObject:RemoveAllChildren() end
function Engine.SceneObject:UnparentAllChildren() end
---@param target Engine.Transform
function Engine.SceneObject:MoveAllChildren(target) end
---@param moduleName string
function Engine.SceneObject:ReloadLuaComponent(moduleName) end
---@param moduleName string
---@return table
function Engine.SceneObject:GetLuaComponent(moduleName) end
---@param ... string
---@return table
function Engine.SceneObject:GetAnyLuaComponent(...) end
---@param includeInactive boolean
---@param ... string
---@return table
function Engine.SceneObject:GetLuaComponentInChildren(includeInactive, ...) end
---@param ... string
---@return table
function Engine.SceneObject:GetLuaComponentInParent(...) end
---@param includeInactive boolean
---@param ... string
---@return any
function Engine.SceneObject:GetAllLuaComponentInChildren(includeInactive, ...) end
---@param moduleName string
---@return table
function Engine.SceneObject:AddLuaComponent(moduleName) end

---@class Engine.Screen
---@field Width integer class property (read-only)
---@field Height integer class property (read-only)
---@field Aspect number class property (read-only)
Engine = Engine or {}
Engine.Screen = {}

---Engine.Sequence(function) turns a Lua function into a host sequence run as a coroutine: yield nothing for the next frame, a number for seconds, or a host wait, handle or sequence
---@class Engine.Sequence
---@field IsFinished boolean (read-only)
---@field Error string (read-only)
---@overload fun(function_: function): Engine.Sequence
Engine = Engine or {}
Engine.Sequence = {}

---@class Engine.SequenceHandle
---@field IsDone boolean (read-only)
---@field WasStopped boolean (read-only)
Engine = Engine or {}
Engine.SequenceHandle = {}
function Engine.SequenceHandle:Stop() end

---@class Engine.SphereCollider : Engine.Collider
---@field Radius number
Engine = Engine or {}
Engine.SphereCollider = {}

---host list of texts, zero-based: l[0], #l; content pack queries take one or a plain table of keys
---@class Engine.StringList
---@field Count integer (read-only)
---@overload fun(): Engine.StringList
---@overload fun(capacity: integer): Engine.StringList
---@overload fun(collection: string[]): Engine.StringList
Engine = Engine or {}
Engine.StringList = {}
---@param item string
function Engine.StringList:Add(item) end
---@param index integer
---@param item string
function Engine.StringList:Insert(index, item) end
---@param item string
---@return boolean
function Engine.StringList:Remove(item) end
---@param index integer
function Engine.StringList:RemoveAt(index) end
---@param item string
---@return boolean
function Engine.StringList:Contains(item) end
---@param item string
---@return integer
---@overload fun(self: Engine.StringList, item: string, index: integer): integer
---@overload fun(self: Engine.StringList, item: string, index: integer, count: integer): integer
function Engine.StringList:IndexOf(item) end
function Engine.StringList:Clear() end

---@class Engine.Template : Engine.Object
Engine = Engine or {}
Engine.Template = {}
---@param parent? Engine.Transform
---@param assets? any
---@return Engine.SceneObject
function Engine.Template:Instantiate(parent, assets) end

---@class Engine.Time
---@field DeltaTime number class property (read-only)
---@field UnscaledDeltaTime number class property (read-only)
---@field GameTime number class property (read-only)
---@field UnscaledTime number class property (read-only)
---@field RealtimeSinceStartup number class property (read-only)
---@field FrameCount integer class property (read-only)
---@field TimeScale number class property
---@field FixedDeltaTime number class property
---@field TargetFrameRate integer class property
Engine = Engine or {}
Engine.Time = {}

---a timeline player; d:IsPlaying() and d:Complete() are operations
---@class Engine.TimelineDirector : Engine.Behaviour
---@field Time number
---@field Duration number (read-only)
---@field State Engine.PlayState (read-only)
Engine = Engine or {}
Engine.TimelineDirector = {}
---@overload fun(self: Engine.TimelineDirector, asset: any)
function Engine.TimelineDirector:Play() end
function Engine.TimelineDirector:Pause() end
function Engine.TimelineDirector:Resume() end
function Engine.TimelineDirector:Stop() end
function Engine.TimelineDirector:Evaluate() end
function Engine.TimelineDirector:Complete() end
---@return boolean
function Engine.TimelineDirector:IsPlaying() end
---@param callback fun(obj: Engine.TimelineDirector)
function Engine.TimelineDirector:AddOnStopListener(callback) end
---@param callback fun(obj: Engine.TimelineDirector)
function Engine.TimelineDirector:RemoveOnStopListener(callback) end
---@param trackName string
---@param clipName string
---@param clip Engine.AnimationClip
function Engine.TimelineDirector:RebindAnimationClips(trackName, clipName, clip) end
---@return number
function Engine.TimelineDirector:GetSkeletonFirstClipDuration() end

---@class Engine.Transform : Engine.Component
---@field Parent Engine.Transform
---@field LocalPosition Engine.Vector3
---@field LocalRotation Engine.Quaternion
---@field LocalScale Engine.Vector3
---@field LocalEulerAngles Engine.Vector3
---@field Position Engine.Vector3
---@field Rotation Engine.Quaternion
---@field EulerAngles Engine.Vector3
---@field ChildCount integer (read-only)
---@field Root Engine.Transform (read-only)
---@field LossyScale Engine.Vector3 (read-only)
---@field Forward Engine.Vector3 (read-only)
---@field Right Engine.Vector3 (read-only)
---@field Up Engine.Vector3 (read-only)
Engine = Engine or {}
Engine.Transform = {}
---@param index integer
---@return Engine.Transform
function Engine.Transform:GetChild(index) end
---@return integer
function Engine.Transform:GetSiblingIndex() end
---@param index integer
function Engine.Transform:SetSiblingIndex(index) end
function Engine.Transform:SetAsFirstSibling() end
function Engine.Transform:SetAsLastSibling() end
---@param other Engine.Transform
---@return boolean
function Engine.Transform:IsChildOf(other) end
---@param path string
---@return Engine.Transform
function Engine.Transform:Find(path) end
---@param parent Engine.Transform
---@param worldPositionStays? boolean
function Engine.Transform:SetParent(parent, worldPositionStays) end
---@param target Engine.Transform
---@overload fun(self: Engine.Transform, worldTarget: Engine.Vector3, worldUp?: Engine.Vector3?)
function Engine.Transform:LookAt(target) end
---@param delta Engine.Vector3
function Engine.Transform:Translate(delta) end
---@param local_ Engine.Vector3
---@return Engine.Vector3
function Engine.Transform:TransformPoint(local_) end
---@param world Engine.Vector3
---@return Engine.Vector3
function Engine.Transform:InverseTransformPoint(world) end
---@param local_ Engine.Vector3
---@return Engine.Vector3
function Engine.Transform:TransformDirection(local_) end
---@param world Engine.Vector3
---@return Engine.Vector3
function Engine.Transform:InverseTransformDirection(world) end
---@param position Engine.Vector3
---@param rotation Engine.Quaternion
function Engine.Transform:SetPositionAndRotation(position, rotation) end
function Engine.Transform:RemoveAllChildren() end
function Engine.Transform:UnparentAllChildren() end
---@param target Engine.Transform
function Engine.Transform:MoveAllChildren(target) end
---@param layerName string
function Engine.Transform:SetLayerRecursivelyByName(layerName) end
---@param layer integer
function Engine.Transform:SetLayerRecursivelyByLayer(layer) end
---@param target Engine.Transform
---@param radius number
---@param targetRadius number
---@return number
function Engine.Transform:DistanceXZ(target, radius, targetRadius) end
---@param target Engine.Transform
---@param allowRotate boolean
function Engine.Transform:FaceToTarget(target, allowRotate) end
---@param point Engine.Vector3
---@param allowRotate boolean
function Engine.Transform:FaceToTargetPos(point, allowRotate) end
---@param point Engine.Vector3
---@param fraction number
function Engine.Transform:TravelTowards(point, fraction) end
---@param x number
---@param y number
---@param z number
function Engine.Transform:SetLocalScale(x, y, z) end
---@param x number
---@param y number
---@param z number
function Engine.Transform:SetLocalPosition(x, y, z) end
---@return number
---@return number
---@return number
function Engine.Transform:GetPositionXYZ() end
---@return number
---@return number
---@return number
function Engine.Transform:GetLocalPositionXYZ() end
---@param tag string
---@return Engine.SceneObject[]
function Engine.Transform:GetChildObjectWithTag(tag) end
---@param tag string
---@param visible boolean
function Engine.Transform:SetChildObjectWithTagVisible(tag, visible) end
---@param name string
---@overload fun(self: Engine.Transform, child: Engine.Transform)
function Engine.Transform:RemoveChild(name) end
---@param moduleName string
function Engine.Transform:ReloadLuaComponent(moduleName) end
---@param moduleName string
---@return table
function Engine.Transform:GetLuaComponent(moduleName) end
---@param ... string
---@return table
function Engine.Transform:GetAnyLuaComponent(...) end
---@param includeInactive boolean
---@param ... string
---@return table
function Engine.Transform:GetLuaComponentInChildren(includeInactive, ...) end
---@param ... string
---@return table
function Engine.Transform:GetLuaComponentInParent(...) end
---@param includeInactive boolean
---@param ... string
---@return any
function Engine.Transform:GetAllLuaComponentInChildren(includeInactive, ...) end
---@param moduleName string
---@return table
function Engine.Transform:AddLuaComponent(moduleName) end

---the tweening service: Kill, Complete and IsTweening take a tween's target or id
---@class Engine.Tweens
Engine = Engine or {}
Engine.Tweens = {}
---@param delay number
---@param callback fun()
---@param ignoreTimeScale? boolean
---@return any
function Engine.Tweens.DelayedCall(delay, callback, ignoreTimeScale) end
---@param targetOrId any
---@param complete? boolean
---@return integer
function Engine.Tweens.Kill(targetOrId, complete) end
---@param complete? boolean
---@return integer
function Engine.Tweens.KillAll(complete) end
---@param targetOrId any
---@return integer
function Engine.Tweens.Complete(targetOrId) end
---@param targetOrId any
---@return boolean
function Engine.Tweens.IsTweening(targetOrId) end

---@class Engine.UI.Button : Engine.Behaviour
---@field Interactable boolean
Engine = Engine or {}
Engine.UI = Engine.UI or {}
Engine.UI.Button = {}
---@param callback fun()
function Engine.UI.Button:AddOnClickListener(callback) end
---@param callback fun()
function Engine.UI.Button:RemoveOnClickListener(callback) end
function Engine.UI.Button:RemoveAllListener() end

---@class Engine.UI.Canvas : Engine.Behaviour
---@field SortingOrder integer
---@field WorldCamera Engine.Camera
---@field ScaleFactor number (read-only)
---@field RectTransform Engine.RectTransform (read-only)
---@field IsRootCanvas boolean (read-only)
Engine = Engine or {}
Engine.UI = Engine.UI or {}
Engine.UI.Canvas = {}
function Engine.UI.Canvas:MarkDirty() end

---@class Engine.UI.CanvasGroup : Engine.Behaviour
---@field Alpha number
---@field Interactable boolean
---@field BlocksRaycasts boolean
---@field IgnoreParentGroups boolean
Engine = Engine or {}
Engine.UI = Engine.UI or {}
Engine.UI.CanvasGroup = {}

---@class Engine.UI.ContentSizeFitter : Engine.Behaviour
---@field HorizontalFit Engine.UI.FitMode
---@field VerticalFit Engine.UI.FitMode
Engine = Engine or {}
Engine.UI = Engine.UI or {}
Engine.UI.ContentSizeFitter = {}

---a choice among text options; Value is the zero-based index of the chosen one
---@class Engine.UI.Dropdown : Engine.Behaviour
---@field Value integer
---@field captionText Engine.UI.Text
---@field onValueChanged Engine.UI.UIEvent<integer>
---@field IsExpanded boolean (read-only)
Engine = Engine or {}
Engine.UI = Engine.UI or {}
Engine.UI.Dropdown = {}
---@param value integer
function Engine.UI.Dropdown:SetValueWithoutNotify(value) end
---@param texts string[]
---@overload fun(self: Engine.UI.Dropdown, more: any[])
function Engine.UI.Dropdown:AddOptions(texts) end
function Engine.UI.Dropdown:ClearOptions() end

---@class Engine.UI.GridLayoutGroup : Engine.UI.LayoutGroup
---@field StartCorner Engine.UI.GridCorner
---@field StartAxis Engine.UI.GridAxis
---@field CellSize Engine.Vector2
---@field Spacing Engine.Vector2
---@field Constraint Engine.UI.GridConstraint
---@field ConstraintCount integer
Engine = Engine or {}
Engine.UI = Engine.UI or {}
Engine.UI.GridLayoutGroup = {}

---@class Engine.UI.HorizontalOrVerticalLayoutGroup : Engine.UI.LayoutGroup
---@field Spacing number
---@field ChildForceExpandWidth boolean
---@field ChildForceExpandHeight boolean
---@field ChildControlWidth boolean
---@field ChildControlHeight boolean
---@field ReverseArrangement boolean
Engine = Engine or {}
Engine.UI = Engine.UI or {}
Engine.UI.HorizontalOrVerticalLayoutGroup = {}

---@class Engine.UI.Image : Engine.Behaviour
---@field FillAmount number
---@field Color Engine.Color
Engine = Engine or {}
Engine.UI = Engine.UI or {}
Engine.UI.Image = {}
---@param alpha number
function Engine.UI.Image:SetAlpha(alpha) end

---a one-line text entry; Value is its text, the on* events take Lua functions through AddListener
---@class Engine.UI.InputField : Engine.Behaviour
---@field Value string
---@field CharacterLimit integer
---@field ReadOnly boolean
---@field onValueChanged Engine.UI.UIEvent<string>
---@field onEndEdit Engine.UI.UIEvent<string>
---@field onSubmit Engine.UI.UIEvent<string>
---@field onSelect Engine.UI.UIEvent<string>
---@field onDeselect Engine.UI.UIEvent<string>
---@field IsFocused boolean (read-only)
---@field TextComponent Engine.UI.Text (read-only)
---@field Placeholder any (read-only)
Engine = Engine or {}
Engine.UI = Engine.UI or {}
Engine.UI.InputField = {}
---@param value string
function Engine.UI.InputField:SetTextWithoutNotify(value) end
function Engine.UI.InputField:ActivateInputField() end
function Engine.UI.InputField:DeactivateInputField() end
function Engine.UI.InputField:SelectAll() end

---@class Engine.UI.LayoutElement : Engine.Behaviour
---@field ignoreLayout boolean
---@field minWidth number
---@field minHeight number
---@field preferredWidth number
---@field preferredHeight number
---@field flexibleWidth number
---@field flexibleHeight number
---@field layoutPriority integer
Engine = Engine or {}
Engine.UI = Engine.UI or {}
Engine.UI.LayoutElement = {}
function Engine.UI.LayoutElement:SetDirty() end

---@class Engine.UI.LayoutGroup : Engine.Behaviour
---@field ChildAlignment Engine.UI.TextAnchor
---@field PreferredWidth number (read-only)
---@field PreferredHeight number (read-only)
Engine = Engine or {}
Engine.UI = Engine.UI or {}
Engine.UI.LayoutGroup = {}
function Engine.UI.LayoutGroup:SetDirty() end

---@class Engine.UI.RawImage : Engine.Behaviour
---@field Texture any
---@field Color Engine.Color
Engine = Engine or {}
Engine.UI = Engine.UI or {}
Engine.UI.RawImage = {}

---@class Engine.UI.ScrollRect : Engine.Behaviour
---@field content Engine.RectTransform
---@field viewport Engine.RectTransform
---@field horizontal boolean
---@field vertical boolean
---@field inertia boolean
---@field elasticity number
---@field decelerationRate number
---@field scrollSensitivity number
---@field Velocity Engine.Vector2
---@field NormalizedPosition Engine.Vector2
---@field HorizontalNormalizedPosition number
---@field VerticalNormalizedPosition number
---@field IsDragging boolean (read-only)
Engine = Engine or {}
Engine.UI = Engine.UI or {}
Engine.UI.ScrollRect = {}
function Engine.UI.ScrollRect:StopMovement() end
---@param value number
---@param axis integer
function Engine.UI.ScrollRect:SetNormalizedPosition(value, axis) end

---@class Engine.UI.Slider : Engine.Behaviour
---@field Value number
---@field MinValue number
---@field MaxValue number
---@field Interactable boolean
Engine = Engine or {}
Engine.UI = Engine.UI or {}
Engine.UI.Slider = {}
---@param value number
function Engine.UI.Slider:SetValueWithoutNotify(value) end
---@param callback fun(obj: number)
function Engine.UI.Slider:AddOnValueChangedListener(callback) end
---@param callback fun(obj: number)
function Engine.UI.Slider:RemoveOnValueChangedListener(callback) end

---@class Engine.UI.Text : Engine.Behaviour
---@field Value string
---@field FontSize integer
---@field Color Engine.Color
Engine = Engine or {}
Engine.UI = Engine.UI or {}
Engine.UI.Text = {}

---@class Engine.UI.Toggle : Engine.Behaviour
---@field IsOn boolean
---@field Interactable boolean
Engine = Engine or {}
Engine.UI = Engine.UI or {}
Engine.UI.Toggle = {}
---@param value boolean
function Engine.UI.Toggle:SetIsOnWithoutNotify(value) end
---@param callback fun(obj: boolean)
function Engine.UI.Toggle:AddOnValueChangedListener(callback) end
---@param callback fun(obj: boolean)
function Engine.UI.Toggle:RemoveOnValueChangedListener(callback) end
function Engine.UI.Toggle:RemoveAllListener() end

---@class Engine.UI.UIEvent
---@field RuntimeListenerCount integer (read-only)
Engine = Engine or {}
Engine.UI = Engine.UI or {}
Engine.UI.UIEvent = {}
---@param listener fun()
function Engine.UI.UIEvent:AddListener(listener) end
---@param listener fun()
function Engine.UI.UIEvent:RemoveListener(listener) end
function Engine.UI.UIEvent:RemoveAllListeners() end
function Engine.UI.UIEvent:Invoke() end

---@class Engine.UI.UIEvent<T>
---@field RuntimeListenerCount integer (read-only)
---@field AddListener fun(self: Engine.UI.UIEvent<T>, listener: fun(obj: T))
---@field RemoveListener fun(self: Engine.UI.UIEvent<T>, listener: fun(obj: T))
---@field RemoveAllListeners fun(self: Engine.UI.UIEvent<T>)
---@field Invoke fun(self: Engine.UI.UIEvent<T>, value: T)

---2D vector value (x, y)
---@class Engine.Vector2
---@field x number
---@field y number
---@field zero Engine.Vector2 class property (read-only)
---@field one Engine.Vector2 class property (read-only)
---@operator add(Engine.Vector2): Engine.Vector2
---@operator sub(Engine.Vector2): Engine.Vector2
---@operator mul(Engine.Vector2): Engine.Vector2
---@operator mul(number): Engine.Vector2
---@operator mul(Engine.Vector2): Engine.Vector2
---@operator div(Engine.Vector2): Engine.Vector2
---@operator div(number): Engine.Vector2
---@operator unm: Engine.Vector2
---@overload fun(): Engine.Vector2
---@overload fun(value: number): Engine.Vector2
---@overload fun(x: number, y: number): Engine.Vector2
---@overload fun(values: any): Engine.Vector2
Engine = Engine or {}
Engine.Vector2 = {}
---@return number
function Engine.Vector2:Length() end
---@return number
function Engine.Vector2:LengthSquared() end
---@return string
---@overload fun(self: Engine.Vector2, format: string): string
---@overload fun(self: Engine.Vector2, format: string, formatProvider: any): string
function Engine.Vector2:ToString() end
---@param value1 Engine.Vector2
---@param value2 Engine.Vector2
---@return number
function Engine.Vector2.Distance(value1, value2) end
---@param value1 Engine.Vector2
---@param value2 Engine.Vector2
---@return number
function Engine.Vector2.Dot(value1, value2) end
---@param value1 Engine.Vector2
---@param value2 Engine.Vector2
---@param amount number
---@return Engine.Vector2
---@overload fun(value1: Engine.Vector2, value2: Engine.Vector2, amount: Engine.Vector2): Engine.Vector2
function Engine.Vector2.Lerp(value1, value2, amount) end
---@param value Engine.Vector2
---@return Engine.Vector2
function Engine.Vector2.Normalize(value) end

---3D vector value (x, y, z); x-z is the ground
---@class Engine.Vector3
---@field x number
---@field y number
---@field z number
---@field zero Engine.Vector3 class property (read-only)
---@field one Engine.Vector3 class property (read-only)
---@field up Engine.Vector3 class property (read-only)
---@field right Engine.Vector3 class property (read-only)
---@field forward Engine.Vector3 class property (read-only)
---@operator add(Engine.Vector3): Engine.Vector3
---@operator sub(Engine.Vector3): Engine.Vector3
---@operator mul(Engine.Vector3): Engine.Vector3
---@operator mul(number): Engine.Vector3
---@operator mul(Engine.Vector3): Engine.Vector3
---@operator div(Engine.Vector3): Engine.Vector3
---@operator div(number): Engine.Vector3
---@operator unm: Engine.Vector3
---@overload fun(): Engine.Vector3
---@overload fun(value: number): Engine.Vector3
---@overload fun(value: Engine.Vector2, z: number): Engine.Vector3
---@overload fun(x: number, y: number, z: number): Engine.Vector3
---@overload fun(values: any): Engine.Vector3
Engine = Engine or {}
Engine.Vector3 = {}
---@return number
function Engine.Vector3:Length() end
---@return number
function Engine.Vector3:LengthSquared() end
---@return string
---@overload fun(self: Engine.Vector3, format: string): string
---@overload fun(self: Engine.Vector3, format: string, formatProvider: any): string
function Engine.Vector3:ToString() end
---@param value1 Engine.Vector3
---@param value2 Engine.Vector3
---@return number
function Engine.Vector3.Distance(value1, value2) end
---@param vector1 Engine.Vector3
---@param vector2 Engine.Vector3
---@return number
function Engine.Vector3.Dot(vector1, vector2) end
---@param vector1 Engine.Vector3
---@param vector2 Engine.Vector3
---@return Engine.Vector3
function Engine.Vector3.Cross(vector1, vector2) end
---@param value1 Engine.Vector3
---@param value2 Engine.Vector3
---@param amount number
---@return Engine.Vector3
---@overload fun(value1: Engine.Vector3, value2: Engine.Vector3, amount: Engine.Vector3): Engine.Vector3
function Engine.Vector3.Lerp(value1, value2, amount) end
---@param value Engine.Vector3
---@return Engine.Vector3
function Engine.Vector3.Normalize(value) end

---@class Engine.Vector4
---@field x number
---@field y number
---@field z number
---@field w number
---@operator add(Engine.Vector4): Engine.Vector4
---@operator sub(Engine.Vector4): Engine.Vector4
---@overload fun(): Engine.Vector4
---@overload fun(value: number): Engine.Vector4
---@overload fun(value: Engine.Vector2, z: number, w: number): Engine.Vector4
---@overload fun(value: Engine.Vector3, w: number): Engine.Vector4
---@overload fun(x: number, y: number, z: number, w: number): Engine.Vector4
---@overload fun(values: any): Engine.Vector4
Engine = Engine or {}
Engine.Vector4 = {}

---@class Engine.VirtualCamera : Engine.Behaviour
---@field Priority integer
---@field Follow Engine.Transform
---@field LookAt Engine.Transform
---@field FieldOfView number
---@field IsLive boolean (read-only)
Engine = Engine or {}
Engine.VirtualCamera = {}
function Engine.VirtualCamera:Prioritize() end
---@param x number
---@param y number
function Engine.VirtualCamera:UpdateAimScreenPos(x, y) end
---@param distance number
function Engine.VirtualCamera:UpdateFramingScreenDistance(distance) end
---@param x number
---@param y number
function Engine.VirtualCamera:UpdateFramingScreenXY(x, y) end
---@param x number
---@param y number
---@param z number
function Engine.VirtualCamera:UpdateFollowOffset(x, y, z) end

---@class Engine.WaitForEndOfFrame
---@field Instance Engine.WaitForEndOfFrame class property (read-only)
Engine = Engine or {}
Engine.WaitForEndOfFrame = {}

---@class Engine.WaitForFixedStep
---@field Instance Engine.WaitForFixedStep class property (read-only)
Engine = Engine or {}
Engine.WaitForFixedStep = {}

---@class Engine.WaitForSeconds
---@field Seconds number (read-only)
---@overload fun(seconds: number): Engine.WaitForSeconds
Engine = Engine or {}
Engine.WaitForSeconds = {}

---@class Engine.WaitForSecondsRealtime
---@field Seconds number (read-only)
---@overload fun(seconds: number): Engine.WaitForSecondsRealtime
Engine = Engine or {}
Engine.WaitForSecondsRealtime = {}

Engine = Engine or {}
---@enum Engine.AssetStatus
Engine.AssetStatus = {
  None = 0,
  Succeeded = 1,
  Failed = 2,
}

Engine = Engine or {}
---@enum Engine.Ease
Engine.Ease = {
  Unset = 0,
  Linear = 1,
  InSine = 2,
  OutSine = 3,
  InOutSine = 4,
  InQuad = 5,
  OutQuad = 6,
  InOutQuad = 7,
  InCubic = 8,
  OutCubic = 9,
  InOutCubic = 10,
  InQuart = 11,
  OutQuart = 12,
  InOutQuart = 13,
  InQuint = 14,
  OutQuint = 15,
  InOutQuint = 16,
  InExpo = 17,
  OutExpo = 18,
  InOutExpo = 19,
  InCirc = 20,
  OutCirc = 21,
  InOutCirc = 22,
  InElastic = 23,
  OutElastic = 24,
  InOutElastic = 25,
  InBack = 26,
  OutBack = 27,
  InOutBack = 28,
  InBounce = 29,
  OutBounce = 30,
  InOutBounce = 31,
}

Engine = Engine or {}
---@enum Engine.LoadSceneMode
Engine.LoadSceneMode = {
  Single = 0,
  Additive = 1,
}

Engine = Engine or {}
---@enum Engine.NetworkReachability
Engine.NetworkReachability = {
  NotReachable = 0,
  ReachableViaCarrierDataNetwork = 1,
  ReachableViaLocalAreaNetwork = 2,
}

Engine = Engine or {}
---@enum Engine.ParticleStopBehavior
Engine.ParticleStopBehavior = {
  StopEmitting = 0,
  StopEmittingAndClear = 1,
}

Engine = Engine or {}
---@enum Engine.PlayState
Engine.PlayState = {
  Stopped = 0,
  Playing = 1,
  Paused = 2,
}

Engine = Engine or {}
---@enum Engine.PointerButton
Engine.PointerButton = {
  Left = 0,
  Right = 1,
  Middle = 2,
}

Engine = Engine or {}
---@enum Engine.SystemLanguage
Engine.SystemLanguage = {
  Afrikaans = 0,
  Arabic = 1,
  Basque = 2,
  Belarusian = 3,
  Bulgarian = 4,
  Catalan = 5,
  Chinese = 6,
  Czech = 7,
  Danish = 8,
  Dutch = 9,
  English = 10,
  Estonian = 11,
  Faroese = 12,
  Finnish = 13,
  French = 14,
  German = 15,
  Greek = 16,
  Hebrew = 17,
  Hungarian = 18,
  Icelandic = 19,
  Indonesian = 20,
  Italian = 21,
  Japanese = 22,
  Korean = 23,
  Latvian = 24,
  Lithuanian = 25,
  Norwegian = 26,
  Polish = 27,
  Portuguese = 28,
  Romanian = 29,
  Russian = 30,
  SerboCroatian = 31,
  Slovak = 32,
  Slovenian = 33,
  Spanish = 34,
  Swedish = 35,
  Thai = 36,
  Turkish = 37,
  Ukrainian = 38,
  Vietnamese = 39,
  ChineseSimplified = 40,
  ChineseTraditional = 41,
  Unknown = 42,
}

Engine = Engine or {}
Engine.UI = Engine.UI or {}
---@enum Engine.UI.FitMode
Engine.UI.FitMode = {
  Unconstrained = 0,
  MinSize = 1,
  PreferredSize = 2,
}

Engine = Engine or {}
Engine.UI = Engine.UI or {}
---@enum Engine.UI.GridAxis
Engine.UI.GridAxis = {
  Horizontal = 0,
  Vertical = 1,
}

Engine = Engine or {}
Engine.UI = Engine.UI or {}
---@enum Engine.UI.GridConstraint
Engine.UI.GridConstraint = {
  Flexible = 0,
  FixedColumnCount = 1,
  FixedRowCount = 2,
}

Engine = Engine or {}
Engine.UI = Engine.UI or {}
---@enum Engine.UI.GridCorner
Engine.UI.GridCorner = {
  UpperLeft = 0,
  UpperRight = 1,
  LowerLeft = 2,
  LowerRight = 3,
}

Engine = Engine or {}
Engine.UI = Engine.UI or {}
---@enum Engine.UI.TextAnchor
Engine.UI.TextAnchor = {
  UpperLeft = 0,
  UpperCenter = 1,
  UpperRight = 2,
  MiddleLeft = 3,
  MiddleCenter = 4,
  MiddleRight = 5,
  LowerLeft = 6,
  LowerCenter = 7,
  LowerRight = 8,
}

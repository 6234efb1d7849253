/*
 * Builds the Engine table's core in one pass over the given registry: math values, scene objects
 * and transforms, time, settings and application access, host collections, waits and sequences,
 * and pointer events. The static name arrays hold helper methods from GameObjectExtensions, which
 * Register spreads into the extension lists of scene objects and transforms. An entry such as
 * "x=X" gives the Lua name first and the host member second; an entry without the sign uses one
 * name for both. Since the names are strings, the compiler does not notice when a host member is
 * renamed.
 */
using System.Numerics;
using Common;
using Embervale.Engine;

namespace LuaManager;

/// <summary>What scripts need of the engine, under the global table <c>Engine</c>.</summary>
internal sealed class EngineLuaExports : ILuaExportList
{
    // The Lua-component helpers of the common folder, offered as operations of scene objects and transforms.
    private static readonly string[] LuaComponentHelpers =
    [
        "ReloadLuaComponent", "GetLuaComponent", "GetAnyLuaComponent", "GetLuaComponentInChildren", "GetLuaComponentInParent",
        "GetAllLuaComponentInChildren", "AddLuaComponent",
    ];

    // The hierarchy helpers of the common folder that scene objects offer besides the Lua-component ones.
    private static readonly string[] SceneObjectHelpers = ["ForceRebuildLayout", "RemoveAllChildren", "UnparentAllChildren", "MoveAllChildren"];

    // The hierarchy, layer, facing and placement helpers of the common folder that transforms offer.
    private static readonly string[] TransformHelpers =
    [
        "RemoveAllChildren", "UnparentAllChildren", "MoveAllChildren", "SetLayerRecursivelyByName", "SetLayerRecursivelyByLayer", "DistanceXZ",
        "FaceToTarget", "FaceToTargetPos", "TravelTowards", "SetLocalScale", "SetLocalPosition", "GetPositionXYZ", "GetLocalPositionXYZ",
        "GetChildObjectWithTag", "SetChildObjectWithTagVisible", "RemoveChild",
    ];

    public void Register(LuaExportRegistry exports)
    {
        // In System.Numerics X and Y are fields, so Properties has to accept fields too. The op_
        // names are the CLR names of the C# operators, and op_Multiply covers several overloads:
        // vector by vector (component by component), vector by number and number by vector. For
        // (3, 4), Length gives 5, LengthSquared 25 and Normalize (0.6, 0.8); normalizing the zero
        // vector gives NaN components.
        exports.Class<Vector2>("Engine.Vector2").Constructor()
            .Properties("x=X", "y=Y")
            .Methods("Length", "LengthSquared", "ToString")
            .StaticReadOnly("zero=Zero", "one=One")
            .StaticMethods("Distance", "Dot", "Lerp", "Normalize")
            .Operators("__add=op_Addition", "__sub=op_Subtraction", "__mul=op_Multiply", "__div=op_Division", "__unm=op_UnaryNegation", "__eq=op_Equality")
            .Describe("2D vector value (x, y)");
        // The direction names fix the axes for scripts: right is (1, 0, 0), up is (0, 1, 0) and
        // forward is (0, 0, 1), so Cross(right, up) gives forward. Swapping the mapping of one
        // axis would turn scripts that rely on it.
        exports.Class<Vector3>("Engine.Vector3").Constructor()
            .Properties("x=X", "y=Y", "z=Z")
            .Methods("Length", "LengthSquared", "ToString")
            .StaticReadOnly("zero=Zero", "one=One", "up=UnitY", "right=UnitX", "forward=UnitZ")
            .StaticMethods("Distance", "Dot", "Cross", "Lerp", "Normalize")
            .Operators("__add=op_Addition", "__sub=op_Subtraction", "__mul=op_Multiply", "__div=op_Division", "__unm=op_UnaryNegation", "__eq=op_Equality")
            .Describe("3D vector value (x, y, z); x-z is the ground");
        exports.Class<Vector4>("Engine.Vector4").Constructor()
            .Properties("x=X", "y=Y", "z=Z", "w=W")
            .Operators("__add=op_Addition", "__sub=op_Subtraction", "__eq=op_Equality");
        // The angles of both Create methods are in radians, and yaw, pitch and roll turn about y,
        // x and z in that argument order. CreateFromAxisAngle expects an axis of length 1.
        // op_Multiply takes a quaternion or a number on the right, not a vector, so q * v does not
        // rotate a vector.
        exports.Class<Quaternion>("Engine.Quaternion").Constructor()
            .Properties("x=X", "y=Y", "z=Z", "w=W")
            .StaticReadOnly("identity=Identity")
            .StaticMethods("CreateFromYawPitchRoll", "CreateFromAxisAngle", "Slerp", "Inverse", "Normalize")
            .Operators("__mul=op_Multiply", "__eq=op_Equality");
        // Unlike the vectors' x and y, the colour components are read only, so a script cannot
        // change one channel in place.
        exports.Class<Color>("Engine.Color").Constructor()
            .ReadOnly("r=R", "g=G", "b=B", "a=A")
            .Methods("WithAlpha", "ToHtml")
            .StaticReadOnly("white=White", "black=Black", "clear=Clear", "red=Red", "green=Green", "blue=Blue", "yellow=Yellow", "grey=Grey")
            .StaticMethods("Lerp")
            .Operators("__mul=op_Multiply", "__eq=op_Equality")
            .Describe("colour value (r, g, b, a as 32-bit floats)");

        exports.Class<EngineObject>("Engine.Object")
            .Properties("Name")
            .ReadOnly("InstanceId", "IsDestroyed")
            .StaticMethods("Destroy", "DestroyImmediate", "IsAlive");
        // The spreads join both arrays into one list of 4 + 7 = 11 helper names.
        // LuaComponentHelpers is shared with Transform below, so a name added there reaches both
        // types and needs an extension method that fits both.
        exports.Class<SceneObject>("Engine.SceneObject").Constructor()
            .Properties("Tag", "Layer")
            .ReadOnly("Transform", "RectTransform", "ActiveSelf", "ActiveInHierarchy")
            .Methods("SetActive", "CompareTag")
            .StaticMethods("Instantiate", "DontDestroyOnLoad", "Find")
            .Extensions(typeof(GameObjectExtensions), [.. SceneObjectHelpers, .. LuaComponentHelpers]);
        exports.Class<Component>("Engine.Component")
            .ReadOnly("SceneObject", "Transform", "Tag");
        exports.Class<Behaviour>("Engine.Behaviour")
            .Properties("Enabled")
            .ReadOnly("IsActiveAndEnabled");
        // Here the list comes to 16 + 7 = 23 helper names. The three child helpers, such as
        // RemoveAllChildren, stand in both the scene object and the transform array and have to be
        // kept in step by hand.
        exports.Class<Transform>("Engine.Transform")
            .Properties("Parent", "LocalPosition", "LocalRotation", "LocalScale", "LocalEulerAngles", "Position", "Rotation", "EulerAngles")
            .ReadOnly("ChildCount", "Root", "LossyScale", "Forward", "Right", "Up")
            .Methods("GetChild", "GetSiblingIndex", "SetSiblingIndex", "SetAsFirstSibling", "SetAsLastSibling", "IsChildOf", "Find", "SetParent",
                "LookAt", "Translate", "TransformPoint", "InverseTransformPoint", "TransformDirection", "InverseTransformDirection", "SetPositionAndRotation")
            .Extensions(typeof(GameObjectExtensions), [.. TransformHelpers, .. LuaComponentHelpers]);
        exports.Class<RectTransform>("Engine.RectTransform")
            .Properties("AnchorMin", "AnchorMax", "Pivot", "SizeDelta", "AnchoredPosition", "OffsetMin", "OffsetMax")
            .ReadOnly("Size")
            .Methods("SetSizeWithCurrentAnchors", "GetWorldCorners", "ForceUpdateLayout")
            .Extensions(typeof(RectTransformExtension), "SetWidth", "SetHeight", "SetSizeDelta", "SetLeft", "SetRight", "SetTop", "SetBottom")
            .Extensions(typeof(GameObjectExtensions), "IsRectVisible", "ForceRebuildLayout");

        exports.Class(typeof(Time), "Engine.Time")
            .StaticReadOnly("DeltaTime", "UnscaledDeltaTime", "GameTime", "UnscaledTime", "RealtimeSinceStartup", "FrameCount")
            .StaticProperties("TimeScale", "FixedDeltaTime", "TargetFrameRate");
        exports.Class(typeof(PersistentSettings), "Engine.PersistentSettings")
            .StaticMethods("HasKey", "GetInt", "GetFloat", "GetString", "SetInt", "SetFloat", "SetString", "DeleteKey", "Save")
            .Describe("persistent key-value settings");
        exports.Class(typeof(Application), "Engine.Application")
            .StaticMethods("Quit", "OpenUrl")
            .StaticProperties("ClipboardText")
            .StaticReadOnly("IsEditor", "Platform", "Version", "Identifier", "SystemLanguage", "IsQuitting");

        // The value type allows null, so host code can store a key without a value; ContainsKey
        // tells such a key from a missing one.
        exports.Class<Dictionary<string, object?>>("Engine.Map").Constructor()
            .Methods("ContainsKey", "Remove", "Clear")
            .ReadOnly("Count")
            .Describe("text-keyed host map: m.key / m[key] read and write, nil removes");
        // Remove takes a value and RemoveAt a position: on 5, 0, 7, Remove(0) leaves 5, 7 while
        // RemoveAt(0) leaves 0, 7. IndexOf gives -1 for a missing number, which Lua counts as
        // true, so scripts must compare the result.
        exports.Class<List<int>>("Engine.IntList").Constructor()
            .Methods("Add", "Insert", "Remove", "RemoveAt", "Contains", "IndexOf", "Clear")
            .ReadOnly("Count")
            .Describe("host list of 32-bit integers, zero-based: l[0], #l");

        exports.Class<WaitForSeconds>("Engine.WaitForSeconds").Constructor().ReadOnly("Seconds");
        exports.Class<WaitForSecondsRealtime>("Engine.WaitForSecondsRealtime").Constructor().ReadOnly("Seconds");
        // No constructor is listed for this wait or the fixed step one; scripts take the shared
        // Instance, whereas the waits in seconds are constructed with their own length.
        exports.Class<WaitForEndOfFrame>("Engine.WaitForEndOfFrame").StaticReadOnly("Instance");
        exports.Class<WaitForFixedStep>("Engine.WaitForFixedStep").StaticReadOnly("Instance");
        // The host's Sequence goes by SequenceHandle because the name Engine.Sequence belongs to
        // LuaSequence, the type scripts construct from a function.
        exports.Class<Sequence>("Engine.SequenceHandle").ReadOnly("IsDone", "WasStopped").Methods("Stop");
        exports.Class<LuaSequence>("Engine.Sequence").Constructor()
            .ReadOnly("IsFinished", "Error")
            .Describe("Engine.Sequence(function) turns a Lua function into a host sequence run as a coroutine: yield nothing for the next frame, a number for seconds, or a host wait, handle or sequence");

        // Written with its full namespace because this file does not import Embervale.Engine.UI.
        exports.Class<Embervale.Engine.UI.PointerEventData>("Engine.PointerEventData")
            .ReadOnly("PointerId", "Button", "Position", "Delta", "PressPosition", "ScrollDelta")
            .Describe("the UI event record handed to pointer, drag, drop and scroll messages");
        exports.Enum<Embervale.Engine.UI.PointerButton>("Engine.PointerButton");

        exports.Enum<NetworkReachability>("Engine.NetworkReachability");
    }
}

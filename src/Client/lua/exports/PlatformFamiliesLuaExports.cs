/*
 * Declares to the export registry which members of a set of engine, platform and .NET types
 * scripts may reach. Register makes one chained declaration per type: the first call picks the
 * type and often a Lua-side name, and the calls after it sort members into methods, writable
 * properties, read-only values and statics. Member names are strings, so the compiler does not
 * notice when a renamed C# member leaves an entry behind.
 */
using Embervale.Client.Services;
using Embervale.Engine;
using Embervale.Engine.Graphics;
using Embervale.Engine.Physics;
using Embervale.Engine.Tweening;
using Embervale.Engine.UI;
using SimplePhysics;

namespace LuaManager;

/// <summary>
/// The rest of the engine's type families the scripts reach: text entry and choice controls, mesh renderers, the
/// rigid bodies of the simple physics, the screen, the device, scene loading, rectangles and bounds, tweens,
/// local notifications, conversion and garbage collection.
/// </summary>
internal sealed class PlatformFamiliesLuaExports : ILuaExportList
{
    public void Register(LuaExportRegistry exports)
    {
        // IsFocused is read-only, so scripts change the focus with ActivateInputField and
        // DeactivateInputField instead of assigning it.
        exports.Class<InputField>("Engine.UI.InputField")
            .Properties("Value", "CharacterLimit", "ReadOnly", "onValueChanged", "onEndEdit", "onSubmit", "onSelect", "onDeselect")
            .ReadOnly("IsFocused", "TextComponent", "Placeholder")
            .Methods("SetTextWithoutNotify", "ActivateInputField", "DeactivateInputField", "SelectAll")
            .Describe("a one-line text entry; Value is its text, the on* events take Lua functions through AddListener");
        exports.Class<Dropdown>("Engine.UI.Dropdown")
            .Properties("Value", "captionText", "onValueChanged")
            .ReadOnly("IsExpanded")
            .Methods("SetValueWithoutNotify", "AddOptions", "ClearOptions")
            .Describe("a choice among text options; Value is the zero-based index of the chosen one");
        exports.Class<MeshRenderer>("Engine.MeshRenderer").Properties("Color", "Primitive", "ModelPath");
        // The pending motion is read-only: scripts change it through AddTransition, SetRotation
        // and the two Reset methods.
        exports.Class<SimpleRigidbody>()
            .ReadOnly("IsActivated", "IsCollisionOn", "NextFrameTransition", "NextFrameRotation")
            .Methods("Activate", "Deactivate", "EnableCollision", "AddTransition", "ResetTransition", "SetRotation", "ResetRotation")
            .Describe("a body of the simple physics loop: moved by transitions the loop resolves each fixed step");

        exports.Class(typeof(Screen), "Engine.Screen").StaticReadOnly("Width", "Height", "Aspect");
        exports.Class(typeof(DeviceInfo), "Engine.DeviceInfo").StaticReadOnly("Current");
        // Values are exported by their own type, so the platform's device description is listed rather than its
        // interface; the unique identifier stays with the host (scripts get the device id from Settings.GetDeviceId).
        exports.Class<LinuxDeviceInfo>("Engine.LinuxDeviceInfo")
            .ReadOnly("Model", "ProcessorType", "ProcessorFrequency", "ProcessorCount", "SystemMemorySize", "OperatingSystem", "GraphicsDeviceName");
        exports.Class(typeof(SceneManager), "Engine.SceneManager").StaticMethods("LoadScene").StaticReadOnly("ActiveScene");
        exports.Class<Scene>("Engine.Scene").ReadOnly("Name", "IsLoaded", "RootObjects");
        exports.Enum<LoadSceneMode>("Engine.LoadSceneMode");

        // Each pair puts the script's name left of the equals sign and the C# member right of it,
        // so x reads X. The constructor takes a corner and a size, unlike the two corners of
        // Engine.Bounds: (10, 20, 30, 40) has width 30 and ends at x = 40.
        exports.Class<RectF>("Engine.Rect").Constructor()
            .ReadOnly("x=X", "y=Y", "width=Width", "height=Height", "xMin=XMin", "yMin=YMin", "xMax=XMax", "yMax=YMax", "center=Center", "size=Size")
            .Methods("Contains", "Overlaps")
            .Describe("rectangle value (x, y, width, height)");
        exports.Class<Aabb>("Engine.Bounds").Constructor()
            .ReadOnly("min=Min", "max=Max", "center=Center", "size=Size")
            .Describe("axis-aligned box value (min, max corners)");

        exports.Class(typeof(Tweens), "Engine.Tweens")
            .StaticMethods("DelayedCall", "Kill", "KillAll", "Complete", "IsTweening")
            .Describe("the tweening service: Kill, Complete and IsTweening take a tween's target or id");

        // Works with the two types below: a script can fill in a notification because
        // GameNotification lists its fields under Properties, while a pending one is read-only.
        exports.Class<GameNotificationsManager>()
            .ReadOnly("Initialized", "Scheduled")
            .Methods("CreateNotification", "ScheduleNotification", "CancelAllNotifications")
            .Describe("local notifications: CreateNotification, fill Title, Body and DeliveryTime, then ScheduleNotification");
        exports.Class<GameNotification>().Properties("Title", "Body", "Group", "DeliveryTime", "SmallIcon", "LargeIcon", "BadgeNumber");
        exports.Class<PendingNotification>().ReadOnly("Id", "Notification");

        // Convert and GC are static classes, which C# forbids as type arguments, hence typeof
        // instead of the generic Class call. ToInt32 and ToInt64 round a double to the nearest
        // integer, halves to the even one: 2.5 gives 2 and 3.5 gives 4.
        exports.Class(typeof(Convert), "Engine.Convert").StaticMethods("ToInt32", "ToInt64", "ToDouble", "ToBoolean");
        exports.Class(typeof(GC), "Engine.GC").StaticMethods("Collect", "GetTotalMemory");
    }
}

/*
 * Gives scripts a flat set of static calls that work on integer handles instead of object
 * references. The class keeps no state: object, image, text, particle and colour template handles
 * live in separate mappers, so a handle means something only to the calls that read its map. The
 * GetComponentIndex methods bridge two maps, taking an effect handle and returning one that the
 * ParticleSystem or ColorTemplate calls accept. Component searches end in the helpers at the
 * bottom, which use the engine's generic lookup for types known here and a walk by type name for
 * the others.
 */
using System.Numerics;
using Common;
using Common.ParticleSystem;
using Embervale.Engine;
using Embervale.Engine.Animation;
using Embervale.Engine.Particles;
using Embervale.Engine.Tweening;
using Embervale.Engine.UI;
using Gameplay.Common.ObjectMapper;
using LuaManager;
using Managers;
using Morvane.Atlas;

namespace Gameplay.VisualEffect;

/// <summary>
/// The scripts' effect operations by object handle: each resolves its handle in the matching object map (which
/// logs a handle that does not resolve), returns its neutral result when nothing was found, and otherwise does
/// one thing to the object: a component lookup, a transform change, a tween, an image or text change, a particle
/// play. Operations with two handles resolve both, in argument order, and act only when both resolve. NaN or
/// infinite numbers are refused with a warning and change nothing.
/// </summary>
public static class VisualEffectUtils
{
    // Kinds the scripts ask for by these names; matched by type name so any host type of that name serves.
    private const string LineRendererType = "LineRenderer";
    private const string UIFollowWorldType = "UIFollowWorld";
    private const string GameImageType = "GameImage";

    // ---- component lookups -------------------------------------------------------------------------------------

    public static Component? GetComponent_GeneralComponent(int vfxIndex, bool searchInChildren, Type type)
    {
        // The handle is resolved before the type is tested, so an unresolved handle is still
        // logged when the type is null as well.
        if (GetVisualEffectById(vfxIndex) is not { } vfx || type is null)
        {
            return null;
        }

        // IsInstanceOfType also accepts subclasses and implemented interfaces, unlike the overload
        // by name, which needs the exact class. The search in children starts with the object's
        // own components.
        return searchInChildren ? FindInChildren(vfx, c => type.IsInstanceOfType(c)) : vfx.GetComponent(type);
    }

    /// <summary>The same lookup by type name (the class's short or full name), for scripts that hold only the name.</summary>
    public static Component? GetComponent_GeneralComponent(int vfxIndex, bool searchInChildren, string type) =>
        GetVisualEffectById(vfxIndex) is { } vfx ? GetVfxComponent(vfx, searchInChildren, type) : null;

    public static LuaTable? GetComponent_LuaComponent(int vfxIndex, string luaTableName) =>
        GetVisualEffectById(vfxIndex)?.GetLuaComponent(luaTableName);

    /// <summary>
    /// Null means that the handle did not resolve; otherwise the engine's own list is passed on
    /// unchanged.
    /// </summary>
    public static List<ParticleSystem>? GetAllComponent_ParticleSystem(int vfxIndex, bool searchInChildren) =>
        GetVfxComponents<ParticleSystem>(vfxIndex, searchInChildren);

    public static List<ParticleColorSizeTemplate>? GetAllComponent_ColorTemplate(int vfxIndex, bool searchInChildren) =>
        GetVfxComponents<ParticleColorSizeTemplate>(vfxIndex, searchInChildren);

    /// <summary>
    /// Null means an unresolved handle, while an empty list means that the effect exists but has no
    /// such component. The elements are typed as Component because they are matched by name, not by
    /// a class known here.
    /// </summary>
    public static List<Component>? GetAllComponent_GameImage(int vfxIndex, bool searchInChildren)
    {
        if (GetVisualEffectById(vfxIndex) is not { } vfx)
        {
            return null;
        }

        var found = new List<Component>();
        Collect(vfx.Transform, searchInChildren, GameImageType, found);
        return found;
    }

    public static Component? GetComponent_LineRenderer(int vfxIndex, bool searchInChildren) => ByTypeName(vfxIndex, searchInChildren, LineRendererType);

    public static Component? GetComponent_UIFollowWorld(int vfxIndex, bool searchInChildren) => ByTypeName(vfxIndex, searchInChildren, UIFollowWorldType);

    public static Text? GetComponent_Text(int vfxIndex, bool searchInChildren) => GetVfxComponent<Text>(vfxIndex, searchInChildren);

    public static Image? GetComponent_Image(int vfxIndex, bool searchInChildren) => GetVfxComponent<Image>(vfxIndex, searchInChildren);

    /// <summary>
    /// Yields the component that GetAllComponent_GameImage would list first for the same arguments,
    /// since both walks visit objects in the same order.
    /// </summary>
    public static Component? GetComponent_GameImage(int vfxIndex, bool searchInChildren) => ByTypeName(vfxIndex, searchInChildren, GameImageType);

    public static CanvasGroup? GetComponent_CanvasGroup(int vfxIndex, bool searchInChildren) => GetVfxComponent<CanvasGroup>(vfxIndex, searchInChildren);

    public static ParticleSystem? GetComponent_ParticleSystem(int vfxIndex, bool searchInChildren) => GetVfxComponent<ParticleSystem>(vfxIndex, searchInChildren);

    /// <summary>Registers the effect's particle system in the particle map and returns the new handle (−1 when none); twice gives two handles.</summary>
    public static int GetComponentIndex_ParticleSystem(int vfxIndex, bool searchInChildren) =>
        GetComponent_ParticleSystem(vfxIndex, searchInChildren) is { } system ? ParticleSystemMapper.AddParticleSystemToGeneralMap(system) : -1;

    public static Animator? GetComponent_Animator(int vfxIndex, bool searchInChildren) => GetVfxComponent<Animator>(vfxIndex, searchInChildren);

    public static ParticleColorSizeTemplate? GetComponent_ColorTemplate(int vfxIndex, bool searchInChildren) =>
        GetVfxComponent<ParticleColorSizeTemplate>(vfxIndex, searchInChildren);

    /// <summary>
    /// Returns a handle for ColorTemplate_Change, or −1 when the effect does not resolve or has no
    /// template. The template is added on each successful call without looking for an earlier
    /// handle, so a script should keep the number it gets.
    /// </summary>
    public static int GetComponentIndex_ColorTemplate(int vfxIndex, bool searchInChildren) =>
        GetComponent_ColorTemplate(vfxIndex, searchInChildren) is { } template ? ColorTemplateMapper.AddColorTemplateToGeneralMap(template) : -1;

    // ---- activation --------------------------------------------------------------------------------------------

    /// <summary>Parks the effect under the container and switches it off.</summary>
    public static void Others_DeactivateVisualEffect(int vfxIndex, int containerIndex, bool worldPositionStay)
    {
        // The second lookup runs only if the first succeeds, so when both handles are bad only the
        // effect's is looked up and logged.
        if (GetVisualEffectById(vfxIndex) is not { } vfx || GetVisualEffectById(containerIndex) is not { } container)
        {
            return;
        }

        vfx.Transform.SetParent(container.Transform, worldPositionStay);
        vfx.SetActive(false);
    }

    /// <summary>Places the effect at <paramref name="startPos"/>, puts it under the container and switches it on.</summary>
    public static void Others_ActivateVisualEffect(int vfxIndex, int containerIndex, Vector3 startPos, bool worldPositionStay)
    {
        if (GetVisualEffectById(vfxIndex) is not { } vfx || GetVisualEffectById(containerIndex) is not { } container)
        {
            return;
        }

        // Checked before anything is changed, so a refused position leaves the effect with its old
        // parent and active state.
        if (ScriptNumbers.Refused("Others_ActivateVisualEffect", startPos))
        {
            return;
        }

        // The world position is written before the parent changes, so worldPositionStay decides
        // whether startPos survives the move under the container. Switching on comes last, so that
        // code run by the activation already sees the final place and parent.
        vfx.Transform.Position = startPos;
        vfx.Transform.SetParent(container.Transform, worldPositionStay);
        vfx.SetActive(true);
    }

    // ---- transforms --------------------------------------------------------------------------------------------

    public static Transform? Transform_GetTransform(int index) => GetVisualEffectById(index)?.Transform;

    public static void Transform_UpdateRotationByNumber(int index, bool isLocal, float x, float y, float z, float w)
    {
        // Only NaN and infinity are refused. The four numbers are not normalized here, so the
        // caller has to pass a unit quaternion.
        if (GetVisualEffectById(index) is not { } obj || ScriptNumbers.Refused("Transform_UpdateRotationByNumber", x, y, z, w))
        {
            return;
        }

        var rotation = new Quaternion(x, y, z, w);
        if (isLocal)
        {
            obj.Transform.LocalRotation = rotation;
        }
        else
        {
            obj.Transform.Rotation = rotation;
        }
    }

    public static void Transform_UpdateScaleByNumber(int index, float x, float y, float z)
    {
        if (GetVisualEffectById(index) is not { } obj || ScriptNumbers.Refused("Transform_UpdateScaleByNumber", x, y, z))
        {
            return;
        }

        // Sets the scale relative to the parent; zero and negative factors pass the check and are
        // applied.
        obj.Transform.LocalScale = new Vector3(x, y, z);
    }

    public static void Transform_UpdatePositionByVector(int index, bool isLocal, Vector3 pos) =>
        Transform_UpdatePositionByNumber(index, isLocal, pos.X, pos.Y, pos.Z);

    public static void Transform_UpdatePositionByNumber(int index, bool isLocal, float x, float y, float z)
    {
        // The warning uses a name without a suffix because the vector form also arrives here.
        if (GetVisualEffectById(index) is not { } obj || ScriptNumbers.Refused("Transform_UpdatePosition", x, y, z))
        {
            return;
        }

        SetPosition(obj.Transform, isLocal, new Vector3(x, y, z));
    }

    /// <summary>The target's world position becomes this object's local or world position (the target resolves first).</summary>
    public static void Transform_UpdatePositionByIndex(int index, bool isLocal, int targetIndex)
    {
        if (GetVisualEffectById(targetIndex) is not { } target || GetVisualEffectById(index) is not { } obj)
        {
            return;
        }

        // No conversion into the parent's space takes place. With isLocal, a target at world (5,
        // 0, 0) and an unrotated, unscaled parent at (10, 0, 0), the object ends at world (15, 0,
        // 0).
        SetPosition(obj.Transform, isLocal, target.Transform.Position);
    }

    public static void Transform_MovePositionByVector(int index, Vector3 direction, int amount)
    {
        if (GetVisualEffectById(index) is not { } obj || ScriptNumbers.Refused("Transform_MovePositionByVector", direction))
        {
            return;
        }

        // The direction is not normalized, so its length counts as the size of one step: (0, 0,
        // 0.5) with amount 3 moves the object 1.5 along world z. A negative amount moves it
        // backwards.
        obj.Transform.Position += direction * amount;
    }

    public static void Transform_TravelTowards(int index, Vector3 targetPos, float amount)
    {
        if (GetVisualEffectById(index) is not { } obj || ScriptNumbers.Refused("Transform_TravelTowards", targetPos, amount))
        {
            return;
        }

        obj.Transform.TravelTowards(targetPos, amount);
    }

    /// <summary>Turns the object so that its forward axis points along <paramref name="forward"/> (a zero vector turns nothing).</summary>
    public static void Transform_UpdateForwardByVector(int index, Vector3 forward)
    {
        if (GetVisualEffectById(index) is not { } obj || ScriptNumbers.Refused("Transform_UpdateForwardByVector", forward))
        {
            return;
        }

        // LookAt takes a point, not a direction, so the vector is added to the object's own
        // position. At (2, 0, 0) a forward of (0, 0, 1) gives the point (2, 0, 1).
        obj.Transform.LookAt(obj.Transform.Position + forward);
    }

    public static void Transform_UpdateForwardByVector_2(int vfxIndex, int targetIndex)
    {
        if (GetVisualEffectById(vfxIndex) is not { } obj || GetVisualEffectById(targetIndex) is not { } target)
        {
            return;
        }

        // Copies the whole world rotation, so the object takes over the target's roll as well as
        // its forward axis.
        obj.Transform.Rotation = target.Transform.Rotation;
    }

    public static void Transform_UpdateParentByValue(int index, Transform parent)
    {
        if (GetVisualEffectById(index) is not { } obj)
        {
            return;
        }

        // A null or destroyed parent detaches the object instead of cancelling the call. The true
        // argument keeps its world placement through the change.
        obj.Transform.SetParent(EngineObject.IsAlive(parent) ? parent : null, true);
    }

    public static void Transform_UpdateParentByIndex(int index, int parentIndex)
    {
        // Unlike the form that takes a Transform, a parent that cannot be found leaves the object
        // where it is in the hierarchy, so this call cannot detach it.
        if (GetVisualEffectById(index) is not { } obj || GetVisualEffectById(parentIndex) is not { } parent)
        {
            return;
        }

        obj.Transform.SetParent(parent.Transform, true);
    }

    public static void Transform_FaceToTarget(int index, Vector3 targetPos, bool allowRotate) =>
        Transform_FaceToTargetByNumbers(index, targetPos.X, targetPos.Y, targetPos.Z, allowRotate);

    public static void Transform_FaceToTargetByNumbers(int index, float x, float y, float z, bool allowRotate)
    {
        // Both FaceToTarget forms end here and share the name shown in the warning.
        if (GetVisualEffectById(index) is not { } obj || ScriptNumbers.Refused("Transform_FaceToTarget", x, y, z))
        {
            return;
        }

        obj.Transform.FaceToTargetPos(new Vector3(x, y, z), allowRotate);
    }

    public static void Transform_MoveAllChildren(int from, int to)
    {
        if (GetVisualEffectById(from) is not { } source || GetVisualEffectById(to) is not { } target)
        {
            return;
        }

        source.MoveAllChildren(target.Transform);
    }

    public static Vector3 Transform_GetPosition(int index, bool isLocal)
    {
        if (GetVisualEffectById(index) is not { } obj)
        {
            // A script cannot tell this zero from an object that really stands at the origin;
            // Transform_IsNull answers that question.
            return Vector3.Zero;
        }

        return isLocal ? obj.Transform.LocalPosition : obj.Transform.Position;
    }

    /// <summary>World x and z rounded to the nearest integer, halves to even; both −1 when the handle does not resolve.</summary>
    public static void Transform_GetGridPosition(int index, out int x, out int z)
    {
        if (GetVisualEffectById(index) is not { } obj)
        {
            x = -1;
            z = -1;
            return;
        }

        var p = obj.Transform.Position;
        // For example 2.5 gives 2, 3.5 gives 4 and −1.2 gives −1. As −1 is also a possible real
        // coordinate, it does not prove on its own that the handle failed.
        x = (int)MathF.Round(p.X, MidpointRounding.ToEven);
        z = (int)MathF.Round(p.Z, MidpointRounding.ToEven);
    }

    public static Vector3 Transform_GetForward(int index) => GetVisualEffectById(index)?.Transform.Forward ?? Vector3.Zero;

    public static void Transform_SetActive(int index, bool active) => GetVisualEffectById(index)?.SetActive(active);

    /// <summary>True when the handle does not resolve (the map logs it).</summary>
    public static bool Transform_IsNull(int index) => GetVisualEffectById(index) is null;

    // ---- scene objects -----------------------------------------------------------------------------------------

    /// <summary>Optionally frees the Lua side of the object's behaviour, then returns the object to its pool.</summary>
    public static void GameObject_FreeGameObject(int index, bool freeLua)
    {
        if (GetVisualEffectById(index) is not { } obj)
        {
            return;
        }

        if (freeLua)
        {
            // Must come before the object goes back to the pool, because after that it is no
            // longer this caller's to touch. Only a LuaBehaviour on the object itself is looked
            // up, not one on its children.
            obj.GetComponent<LuaBehaviour>()?.FreeLua();
        }

        PoolManager.Instance.FreeInstantiateAsset(obj);
    }

    public static void GameObject_SetName(int index, string name)
    {
        if (GetVisualEffectById(index) is { } obj)
        {
            // A null from the script is stored as the empty text, so the name does not become null
            // through this call.
            obj.Name = name ?? string.Empty;
        }
    }

    public static string GameObject_GetName(int index) => GetVisualEffectById(index)?.Name ?? string.Empty;

    /// <summary>The child at <paramref name="childIndex"/>; a position out of range is a script error.</summary>
    public static Transform? Temp_GetChild(int index, int childIndex)
    {
        if (GetVisualEffectById(index) is not { } obj)
        {
            return null;
        }

        var transform = obj.Transform;
        // Tested here so that the error can name the object and its child count. With three
        // children, 0 to 2 are valid and 3 throws, whereas an unresolved handle only returns null.
        if (childIndex < 0 || childIndex >= transform.ChildCount)
        {
            throw new ArgumentOutOfRangeException(nameof(childIndex), childIndex,
                $"Temp_GetChild: \"{obj.Name}\" has {transform.ChildCount} children; there is no child at {childIndex}.");
        }

        return transform.GetChild(childIndex);
    }

    /// <summary>
    /// A null path returns before the handle is looked up, so in that case a bad handle is not
    /// logged. The path is searched from the object's own transform.
    /// </summary>
    public static Transform? Temp_Find(int index, string path) =>
        path is null ? null : GetVisualEffectById(index)?.Transform.Find(path);

    // ---- tweens ------------------------------------------------------------------------------------------------

    public static void Tween_DoJump(int index, Vector3 targetPos, float power, int jumpCount, float duration, Action? onComplete)
    {
        // If the handle or a number is refused, no tween starts and onComplete is not called, so a
        // script must not rely on the callback to continue. The jump count needs no check because
        // an int cannot be NaN or infinite.
        if (GetVisualEffectById(index) is not { } obj || ScriptNumbers.Refused("Tween_DoJump", targetPos, power, duration))
        {
            return;
        }

        obj.Transform.DoJump(targetPos, power, jumpCount, duration).OnComplete(onComplete);
    }

    public static void Tween_DoJump_2(int index, Vector3 pos, float power, int jumpCount, float duration, int ease)
    {
        if (GetVisualEffectById(index) is not { } obj || ScriptNumbers.Refused("Tween_DoJump_2", pos, power, duration))
        {
            return;
        }

        // The cast accepts any int without a range check, so the script has to pass the number of
        // an existing Ease member. The same holds for the fades of images and texts.
        obj.Transform.DoJump(pos, power, jumpCount, duration).SetEase((Ease)ease);
    }

    public static void Tween_DoScaleByVector(int index, Vector3 targetScale, float duration, float delay) =>
        Tween_DoScaleByNumber(index, targetScale.X, targetScale.Y, targetScale.Z, duration, delay);

    public static void Tween_DoScaleByNumber(int index, float x, float y, float z, float duration, float delay)
    {
        // The vector form also ends here, so both share this check and the name in its warning. A
        // refused delay prevents the whole tween, not just the waiting.
        if (GetVisualEffectById(index) is not { } obj || ScriptNumbers.Refused("Tween_DoScale", new Vector3(x, y, z), duration, delay))
        {
            return;
        }

        obj.Transform.DoScale(new Vector3(x, y, z), duration).SetDelay(delay);
    }

    public static void Tween_DoMove(int index, Vector3 targetPos, float duration)
    {
        if (GetVisualEffectById(index) is not { } obj || ScriptNumbers.Refused("Tween_DoMove", targetPos, duration))
        {
            return;
        }

        // Tweens already running on the transform are not stopped here; a script that wants to
        // replace a movement calls Tween_Kill first.
        obj.Transform.DoMove(targetPos, duration);
    }

    public static void Tween_DOLocalMoveY(int index, float endY, float duration)
    {
        if (GetVisualEffectById(index) is not { } obj || ScriptNumbers.Refused("Tween_DOLocalMoveY", endY, duration))
        {
            return;
        }

        // Works on the y coordinate in the parent's space, so endY is not a world height when the
        // object has a moved, turned or scaled parent.
        obj.Transform.DoLocalMoveY(endY, duration);
    }

    /// <summary>Stops every tween of the object's transform where it is, without completing it.</summary>
    public static void Tween_Kill(int index) => GetVisualEffectById(index)?.Transform.DoKill();

    // ---- images, texts, particles, colour templates ------------------------------------------------------------

    public static void Image_DoFade(int index, float alpha, float duration, int ease)
    {
        // The index is looked up in the image map, so the handle of the effect that carries the
        // image does not serve here.
        if (ImageObjectMapper.GetImageByIndex(index) is not { } image || ScriptNumbers.Refused("Image_DoFade", alpha, duration))
        {
            return;
        }

        image.DoFade(alpha, duration).SetEase((Ease)ease);
    }

    /// <summary>
    /// Switches the scene object that holds the image, so other components and children on that
    /// object are affected too, not just the picture.
    /// </summary>
    public static void Image_SetActive(int index, bool active) => ImageObjectMapper.GetImageByIndex(index)?.SceneObject.SetActive(active);

    /// <summary>Shows the sprite from the atlas manager; an unknown sprite leaves the image as it is.</summary>
    public static void Image_SetSprite(int index, string atlas, string sprite)
    {
        if (ImageObjectMapper.GetImageByIndex(index) is not { } image)
        {
            return;
        }

        // InstanceOrNull lets the call pass quietly while there is no atlas manager; the image
        // then keeps its sprite, just as it does when the name is unknown.
        if (AtlasManager.InstanceOrNull?.GetSprite(atlas, sprite) is { } found)
        {
            image.Sprite = found;
        }
    }

    public static void Image_SetColor(int index, float r, float g, float b)
    {
        if (ImageObjectMapper.GetImageByIndex(index) is not { } image || ScriptNumbers.Refused("Image_SetColor", r, g, b))
        {
            return;
        }

        // Alpha is set to 1 each time, so a colour change makes an image opaque again after a
        // fade: one faded to 0.2 jumps back to 1.
        image.Color = new Color(r, g, b, 1f);
    }

    public static void Image_SetScale(int index, float x, float y, float z)
    {
        if (ImageObjectMapper.GetImageByIndex(index) is not { } image || ScriptNumbers.Refused("Image_SetScale", x, y, z))
        {
            return;
        }

        // Writes to the transform of the image, so whatever sits below that object in the
        // hierarchy is scaled with it.
        image.Transform.LocalScale = new Vector3(x, y, z);
    }

    public static void Text_SetContent(int index, string content, int size, float r, float g, float b)
    {
        // The colour is checked before the first assignment, so a refused colour leaves the
        // content and size unchanged as well. The size is an int and is passed on without a range
        // check.
        if (TextObjectMapper.GetTextByIndex(index) is not { } text || ScriptNumbers.Refused("Text_SetContent", r, g, b))
        {
            return;
        }

        text.Value = content ?? string.Empty;
        text.FontSize = size;
        // As with images, setting the content resets alpha to 1 and so undoes an earlier fade.
        text.Color = new Color(r, g, b, 1f);
    }

    public static void Text_DoFade(int index, float alpha, float duration, int ease)
    {
        if (TextObjectMapper.GetTextByIndex(index) is not { } text || ScriptNumbers.Refused("Text_DoFade", alpha, duration))
        {
            return;
        }

        text.DoFade(alpha, duration).SetEase((Ease)ease);
    }

    public static void ParticleSystem_Play(int index) => ParticleSystemMapper.GetParticleSystemByIndex(index)?.Play();

    /// <summary>
    /// An unresolved handle gives 0, so a script that waits for this duration goes on without
    /// delay.
    /// </summary>
    public static float ParticleSystem_GetDuration(int index) => ParticleSystemMapper.GetParticleSystemByIndex(index)?.Duration ?? 0f;

    /// <summary>
    /// False can mean either a system that does not loop or a handle that was not found.
    /// </summary>
    public static bool ParticleSystem_IsLoop(int index) => ParticleSystemMapper.GetParticleSystemByIndex(index)?.IsLoop ?? false;

    public static void ColorTemplate_Change(int index, string color, string size, string mat) =>
        ColorTemplateMapper.GetColorTemplateByIndex(index)?.Change(color, size, mat);

    // ---- helpers -----------------------------------------------------------------------------------------------

    private static SceneObject? GetVisualEffectById(int index) => GameObjectMapper.GetObjectByIndex(index);

    private static T? GetVfxComponent<T>(int index, bool searchInChildren) where T : class
    {
        if (GetVisualEffectById(index) is not { } vfx)
        {
            return null;
        }

        // Inactive children are included so that an effect can be searched while it is switched
        // off, as Others_DeactivateVisualEffect leaves it. The class constraint is what allows
        // null to stand for nothing found.
        return searchInChildren ? vfx.GetComponentInChildren<T>(includeInactive: true) : vfx.GetComponent<T>();
    }

    private static List<T>? GetVfxComponents<T>(int index, bool searchInChildren) where T : class
    {
        if (GetVisualEffectById(index) is not { } vfx)
        {
            return null;
        }

        // Inactive children are included here too, so the list matches what the single lookup can
        // find.
        return searchInChildren ? vfx.GetComponentsInChildren<T>(includeInactive: true) : vfx.GetComponents<T>();
    }

    private static Component? GetVfxComponent(SceneObject vfx, bool searchInChildren, string typeName)
    {
        // An empty name cannot match a component, so the walk through the hierarchy is skipped.
        if (string.IsNullOrEmpty(typeName))
        {
            return null;
        }

        return searchInChildren ? FindInChildren(vfx, c => IsNamed(c, typeName)) : FindOn(vfx, typeName);
    }

    private static Component? ByTypeName(int index, bool searchInChildren, string typeName) =>
        GetVisualEffectById(index) is { } vfx ? GetVfxComponent(vfx, searchInChildren, typeName) : null;

    private static Component? FindOn(SceneObject obj, string typeName)
    {
        foreach (var component in obj.Components)
        {
            if (IsNamed(component, typeName))
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>
    /// Searches depth first and stops at the first match, testing an object's components before its
    /// children. If A has the children B and D, and B has the child C, the order is A, B, C, D, so
    /// a match in C wins over one in D. Whether an object is active is not considered.
    /// </summary>
    private static Component? FindInChildren(SceneObject root, Func<Component, bool> match)
    {
        foreach (var component in root.Components)
        {
            if (match(component))
            {
                return component;
            }
        }

        var transform = root.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            if (FindInChildren(transform.GetChild(i).SceneObject, match) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Walks in the same order as FindInChildren but does not stop at a match. The recursion
    /// appends to the caller's one list, so the results stay in hierarchy order without merging.
    /// </summary>
    private static void Collect(Transform transform, bool searchInChildren, string typeName, List<Component> found)
    {
        foreach (var component in transform.SceneObject.Components)
        {
            if (IsNamed(component, typeName))
            {
                found.Add(component);
            }
        }

        if (!searchInChildren)
        {
            return;
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            Collect(transform.GetChild(i), true, typeName, found);
        }
    }

    /// <summary>
    /// Compares the exact runtime class, so a subclass is not found under its base's name. A class
    /// B in namespace A matches "B" and "A.B" but not "b"; the short form also matches a B from
    /// another namespace, and then the first one visited wins.
    /// </summary>
    private static bool IsNamed(Component component, string typeName)
    {
        var type = component.GetType();
        return type.Name == typeName || type.FullName == typeName;
    }

    /// <summary>
    /// Keeps the choice between parent space and world space in one place for the position calls.
    /// Callers check their numbers beforehand, as nothing is tested here.
    /// </summary>
    private static void SetPosition(Transform transform, bool isLocal, Vector3 position)
    {
        if (isLocal)
        {
            transform.LocalPosition = position;
        }
        else
        {
            transform.Position = position;
        }
    }
}

/*
 * Finds, binds and adds LuaBehaviour components by module name and hands their Lua self tables to
 * the caller. The lookups compare moduleName on the object itself, down its children or up its
 * parents, and pass a match through Bound, which calls CreateSelfTable before reading the table.
 * AddLuaComponent instead creates a component and, on an active object, runs its start-up steps at
 * once. The Transform overloads forward to the SceneObject versions.
 */
using Embervale.Engine;
using LuaManager;

namespace Common;

/// <summary>Finding, binding and adding the Lua behaviours of a scene object.</summary>
public static partial class GameObjectExtensions
{
    private const string StartMessage = "Start";

    /// <summary>
    /// Only the first behaviour with the module is reloaded; without a match the call does nothing.
    /// </summary>
    public static void ReloadLuaComponent(this SceneObject obj, string moduleName)
    {
        if (FirstWithModule(obj, moduleName) is { } behaviour)
        {
            behaviour.Reload();
        }
    }

    public static void ReloadLuaComponent(this Transform transform, string moduleName) => transform.SceneObject.ReloadLuaComponent(moduleName);

    public static LuaTable? GetLuaComponent(this SceneObject? obj, string moduleName)
        => FirstWithModule(obj, moduleName) is { } behaviour ? Bound(behaviour) : null;

    public static LuaTable? GetLuaComponent(this Transform? transform, string moduleName) => transform?.SceneObject.GetLuaComponent(moduleName);

    /// <summary>
    /// The order of the names decides, not the order of the components: asked for "A", "B" on an
    /// object holding B before A, it returns A's table. A name whose table comes back null falls
    /// through to the next one.
    /// </summary>
    public static LuaTable? GetAnyLuaComponent(this SceneObject? obj, params string[] moduleNames)
    {
        foreach (var name in moduleNames)
        {
            if (obj.GetLuaComponent(name) is { } table)
            {
                return table;
            }
        }
        return null;
    }

    public static LuaTable? GetAnyLuaComponent(this Transform? transform, params string[] moduleNames) => transform?.SceneObject.GetAnyLuaComponent(moduleNames);

    public static LuaTable? GetLuaComponentInChildren(this SceneObject? obj, bool includeInactive, params string[] moduleNames)
    {
        if (obj.OrNull() is not { } alive)
        {
            return null;
        }

        var names = new HashSet<string>(moduleNames, StringComparer.Ordinal);
        // The names form a set here, so their order has no effect and the first matching component
        // wins. If that one has no table the result is null, without trying later matches.
        return alive.GetComponentsInChildren<LuaBehaviour>(includeInactive).FirstOrDefault(b => names.Contains(b.moduleName)) is { } found ? Bound(found) : null;
    }

    public static LuaTable? GetLuaComponentInChildren(this Transform? transform, bool includeInactive, params string[] moduleNames)
        => transform?.SceneObject.GetLuaComponentInChildren(includeInactive, moduleNames);

    public static LuaTable? GetLuaComponentInParent(this SceneObject? obj, params string[] moduleNames)
    {
        if (obj.OrNull() is not { } alive)
        {
            return null;
        }

        var names = new HashSet<string>(moduleNames, StringComparer.Ordinal);
        // The walk starts at the object itself, so its own behaviour wins over a parent's, and a
        // nearer parent over a farther one.
        for (var t = alive.Transform; t is not null; t = t.Parent)
        {
            foreach (var behaviour in t.SceneObject.GetComponents<LuaBehaviour>())
            {
                if (names.Contains(behaviour.moduleName))
                {
                    return Bound(behaviour);
                }
            }
        }
        return null;
    }

    public static LuaTable? GetLuaComponentInParent(this Transform? transform, params string[] moduleNames) => transform?.SceneObject.GetLuaComponentInParent(moduleNames);

    /// <summary>
    /// Null means there was no object to search; an empty list means the search found no match.
    /// </summary>
    public static List<LuaTable>? GetAllLuaComponentInChildren(this SceneObject? obj, bool includeInactive, params string[] moduleNames)
    {
        if (obj.OrNull() is not { } alive)
        {
            return null;
        }

        var names = new HashSet<string>(moduleNames, StringComparer.Ordinal);
        var tables = new List<LuaTable>();
        foreach (var behaviour in alive.GetComponentsInChildren<LuaBehaviour>(includeInactive))
        {
            // The name is tested first so that Bound, which calls CreateSelfTable, runs only for
            // the requested modules.
            if (names.Contains(behaviour.moduleName) && Bound(behaviour) is { } table)
            {
                tables.Add(table);
            }
        }
        return tables;
    }

    public static List<LuaTable>? GetAllLuaComponentInChildren(this Transform? transform, bool includeInactive, params string[] moduleNames)
        => transform?.SceneObject.GetAllLuaComponentInChildren(includeInactive, moduleNames);

    /// <summary>
    /// Adds a behaviour of the module and brings it up at once when the object is active. The engine still runs
    /// the new component's own first-frame step next frame; the script's "Start" has then already run, so it is
    /// taken off the behaviour's callbacks to keep it from running twice.
    /// </summary>
    public static LuaTable? AddLuaComponent(this SceneObject? obj, string moduleName)
    {
        if (obj.OrNull() is not { } alive)
        {
            return null;
        }

        var behaviour = alive.AddComponent<LuaBehaviour>();
        // The component is added without a module, so the name is assigned before the calls below
        // bring the script up.
        behaviour.moduleName = moduleName;
        if (alive.ActiveInHierarchy)
        {
            behaviour.LuaAwake();
            behaviour.LuaOnEnable();
            behaviour.LuaStart();
            behaviour.luaActions.Remove(StartMessage);
        }
        else
        {
            // On an inactive object no awake, enable or start step runs here. Only the table is
            // requested, so the caller still gets a result, and the "Start" callback is left in
            // place.
            behaviour.CreateSelfTable();
        }
        return behaviour.LuaSelfTable;
    }

    public static LuaTable? AddLuaComponent(this Transform? transform, string moduleName) => transform?.SceneObject.AddLuaComponent(moduleName);

    private static LuaBehaviour? FirstWithModule(SceneObject? obj, string moduleName)
        => obj.OrNull()?.GetComponents<LuaBehaviour>().FirstOrDefault(b => b.moduleName == moduleName);

    /// <summary>
    /// Lets a lookup return a table for a behaviour that has not been brought up yet. It runs on
    /// each match, bound or not, so CreateSelfTable must stay repeatable.
    /// </summary>
    private static LuaTable? Bound(LuaBehaviour behaviour)
    {
        behaviour.CreateSelfTable();
        return behaviour.LuaSelfTable;
    }
}

using Embervale.Engine;

namespace LuaManager;

/// <summary>
/// The scene component that gives its object behaviour from a Lua module: on creation it asks the module for a new
/// instance table, puts itself (<c>com</c>) and its named fields into it, lets the script register callbacks under
/// message names, and forwards its life-cycle steps and messages to them. A Lua error in any callback is logged
/// with the module name and traceback and never stops the frame.
/// </summary>
public sealed partial class LuaBehaviour : Behaviour
{
    // Where a host callback's exception goes; looked up only when one fails.

    public string moduleName = string.Empty;

    [NonSerializedState]
    public Dictionary<string, LuaBehaviourAction> luaActions = new(StringComparer.Ordinal);

    [NonSerializedState]
    public bool hasStarted;

    [NonSerializedState]
    public bool hasAwaked;

    /// <summary>The instance's <c>Invoke</c> function, looked up on the first <see cref="SendLuaMessage"/>.</summary>
    [NonSerializedState]
    public LuaFunctionHandle? luaInvokeFunc;

    // The runtime the component was made in: its quit flag is read on every disable and destroy.
    private readonly EngineRuntime? _runtime = EngineRuntime.Current;
    private LuaTable? _luaSelfTable;
    private bool _luaSelfTableInitialized;
    private string? _invokeLabel;

    public IReadOnlyDictionary<string, LuaBehaviourAction> LuaActions => luaActions;

    public LuaTable? LuaSelfTable => _luaSelfTable;

    public bool LuaSelfTableInitialized => _luaSelfTableInitialized;

    /// <summary>Set once the application of this component's runtime quits: disable and destroy steps then forward nothing.</summary>
    internal bool ShuttingDown => _runtime?.GetSystem<LuaBehaviourQuit>()?.Quitting == true;

    private string Label(string message) => $"{moduleName}.{message}";

    // ---- binding ---------------------------------------------------------------------------------------------

    /// <summary>Binds the instance table once: made by the module's <c>new</c>, filled, then <c>Init(self)</c>.</summary>
    public void CreateSelfTable()
    {
        if (_luaSelfTableInitialized)
        {
            return;
        }

        var host = LuaManager.InstanceOrNull;
        var table = host?.CreateScriptEnvironment(moduleName);
        if (host is null || table is null)
        {
            return;
        }

        _luaSelfTableInitialized = true;
        _luaSelfTable = table;
        table.Set("com", this);
        SetDataToSelfTable(table);
        if (table.TypeOf("Init") == "function")
        {
            table.TryCallMethod("Init", Label("Init"), out _);
        }

        if (!hasAwaked)
        {
            host.AddPendingGCTable(this);
        }
    }

    private void SetDataToSelfTable(LuaTable table)
    {
        foreach (var list in ValueLists)
        {
            if (list(this) is not { } entries)
            {
                continue;
            }

            foreach (ILuaNamedValue entry in entries)
            {
                if (entry is not null && !string.IsNullOrEmpty(entry.Name))
                {
                    table.Set(entry.Name, entry.Value);
                }
            }
        }
        foreach (var entry in luaBehaviourAdapterArray ?? [])
        {
            if (entry is null || string.IsNullOrEmpty(entry.name))
            {
                continue;
            }

            var components = entry.value ?? [];
            var tables = new LuaTable?[components.Length];
            for (var i = 0; i < components.Length; i++)
            {
                var child = components[i].OrNull();
                if (child is null || string.IsNullOrEmpty(child.SceneObject.Name))
                {
                    continue;
                }

                child.CreateSelfTable();
                tables[i] = child.LuaSelfTable;
            }
            table.Set(entry.name, tables);
        }
        foreach (var entry in luaBehaviourAdapters ?? [])
        {
            if (entry is null || string.IsNullOrEmpty(entry.name) || entry.value.OrNull() is not { } child)
            {
                continue;
            }

            child.CreateSelfTable();
            table.Set(entry.name, child.LuaSelfTable);
        }
    }

    // ---- callbacks -------------------------------------------------------------------------------------------

    public void RegisterAction(string message, Action callback) => Register(message, LuaBehaviourAction.WithoutArgument(callback));

    public void RegisterActionWithOneArg(string message, Action<object?> callback) => Register(message, LuaBehaviourAction.WithOneArgument(callback));

    public void RegisterActionWithTwoArg(string message, Action<object?, object?> callback) => Register(message, LuaBehaviourAction.WithTwoArguments(callback));

    private void Register(string message, LuaBehaviourAction action)
    {
        if (string.IsNullOrEmpty(message))
        {
            return;
        }

        action.Label = Label(message);
        luaActions[message] = action;
        LuaBehaviourMessageListener.CreateListener(this, message);
    }

    /// <summary>Calls the no-argument callback of <paramref name="message"/>, if that is what was registered.</summary>
    public void CallMonoBindLuaFunction(string message) => CallBound(message, 0, null, null);

    public void CallMonoBindLuaFunction(string message, object? value) => CallBound(message, 1, value, null);

    public void CallMonoBindLuaFunction(string message, object? first, object? second) => CallBound(message, 2, first, second);

    private void CallBound(string message, int arguments, object? first, object? second)
    {
        if (luaActions.TryGetValue(message, out var action) && action.Arguments == arguments)
        {
            action.Invoke(first, second);
        }
    }

    /// <summary>Calls the instance's <c>Invoke(self, message)</c>.</summary>
    public void SendLuaMessage(string message)
    {
        if (_luaSelfTable is null || _luaSelfTable.IsReleased)
        {
            return;
        }

        luaInvokeFunc ??= _luaSelfTable.Get("Invoke") as LuaFunctionHandle;
        luaInvokeFunc?.Invoke(_invokeLabel ??= Label("Invoke"), _luaSelfTable, message);
    }

    /// <summary>Runs "self:" followed by <paramref name="text"/> with the instance table as environment and as <c>self</c>.</summary>
    public void ProxyCallLua(string text)
    {
        if (_luaSelfTable is null || _luaSelfTable.IsReleased)
        {
            return;
        }

        LuaManager.InstanceOrNull?.luaEnv?.RunInTable("local self = ...\nself:" + text, "LuaBehaviour.ProxyCallLua", _luaSelfTable);
    }

    public void SetValue(string key, object? value) => _luaSelfTable?.Set(key, value);

    public void Reload()
    {
        if (_luaSelfTableInitialized)
        {
            return;
        }

        LuaAwake();
        LuaOnEnable();
        LuaStart();
    }

    /// <summary>Unbinds (the destroy step) so that the component can be bound again, as when it goes back to a pool.</summary>
    public void FreeLua()
    {
        LuaOnDestroy();
        hasStarted = false;
        hasAwaked = false;
    }

    /// <summary>An editor tool; nothing at run time.</summary>
    public void CopyLuaBindingText()
    {
    }

    // ---- life-cycle steps ------------------------------------------------------------------------------------

    public void LuaAwake()
    {
        if (string.IsNullOrEmpty(moduleName))
        {
            return;
        }

        if (_luaSelfTableInitialized)
        {
            LuaManager.InstanceOrNull?.RemovePendingGCTable(this);
        }

        hasAwaked = true;
        CreateSelfTable();
        CallMonoBindLuaFunction("Awake");
    }

    public void LuaOnEnable() => CallMonoBindLuaFunction("OnEnable");

    public void LuaStart()
    {
        hasStarted = true;
        CallMonoBindLuaFunction("Start");
    }

    public void LuaOnDisable()
    {
        if (!ShuttingDown)
        {
            CallMonoBindLuaFunction("OnDisable");
        }
    }

    public void LuaOnDestroy()
    {
        if (!ShuttingDown)
        {
            CallMonoBindLuaFunction("OnDestroy");
        }

        luaActions.Clear();
        luaInvokeFunc?.Dispose();
        luaInvokeFunc = null;
        if (_luaSelfTable is not null && LuaManager.InstanceOrNull?.luaEnv is { IsDisposed: false })
        {
            _luaSelfTable.Dispose();
            _luaSelfTable = null;
            _luaSelfTableInitialized = false;
        }
    }

    public void LuaOnDrawGizmos()
    {
        if (Application.IsEditor)
        {
            CallMonoBindLuaFunction("OnDrawGizmos");
        }
    }

    public void LuaOnDrawGizmosSelected()
    {
        if (Application.IsEditor)
        {
            CallMonoBindLuaFunction("OnDrawGizmosSelected");
        }
    }

    protected override void Awake() => LuaAwake();

    protected override void OnEnable() => LuaOnEnable();

    protected override void Start() => LuaStart();

    protected override void OnDisable() => LuaOnDisable();

    protected override void OnDestroy() => LuaOnDestroy();

    protected override void OnApplicationQuit()
    {
        if (_runtime is not null)
        {
            _runtime.GetOrAddSystem<LuaBehaviourQuit>().Quitting = true;
        }
    }
}

namespace LuaManager;

/// <summary>A callback a script registered under a message name, taking no argument, one value or two.</summary>
public sealed class LuaBehaviourAction
{
    private readonly Delegate _callback;

    // A callback made from a Lua function is called through its bridge directly: no argument array, no delegate.
    private readonly LuaCallbackTarget? _lua;

    private LuaBehaviourAction(int arguments, Delegate callback)
    {
        Arguments = arguments;
        _callback = callback;
        _lua = callback.Target as LuaCallbackTarget;
    }

    /// <summary>0, 1 or 2: which form of <see cref="LuaBehaviour.CallMonoBindLuaFunction(string)"/> calls it.</summary>
    public int Arguments { get; }

    public Delegate Callback => _callback;

    /// <summary>The name its failures are reported under ("Module.Message"), made once when it is registered.</summary>
    internal string Label { get; set; } = "callback";

    public static LuaBehaviourAction WithoutArgument(Action callback) => new(0, callback);

    public static LuaBehaviourAction WithOneArgument(Action<object?> callback) => new(1, callback);

    public static LuaBehaviourAction WithTwoArguments(Action<object?, object?> callback) => new(2, callback);

    /// <summary>
    /// Runs the callback once per frame or message, so it allocates nothing: a Lua error goes to its state's errors
    /// under <see cref="Label"/>, a host exception to the Lua manager's errors (or only to the log when there is
    /// none), which are looked up only then.
    /// </summary>
    internal void Invoke(object? first, object? second)
    {
        if (_lua is not null)
        {
            InvokeLua(_lua, first, second);
            return;
        }
        try
        {
            switch (_callback)
            {
                case Action none:
                    none();
                    break;
                case Action<object?> one:
                    one(first);
                    break;
                case Action<object?, object?> two:
                    two(first, second);
                    break;
            }
        }
        catch (Exception failure)
        {
            var message = failure.GetType().Name + ": " + failure.Message;
            if (LuaManager.InstanceOrNull?.Errors is { } sink)
            {
                sink.Report(Label, message);
            }
            else
            {
                LuaErrors.Log(new LuaScriptError(Label, message));
            }
        }
    }

    private void InvokeLua(LuaCallbackTarget lua, object? first, object? second)
    {
        if (lua.IsReleased)
        {
            return;
        }

        switch (Arguments)
        {
            case 0:
                lua.Bridge.CallReference(lua.Reference, Label);
                break;
            case 1:
                lua.Bridge.CallReference(lua.Reference, first, Label);
                break;
            default:
                lua.Bridge.CallReference(lua.Reference, first, second, Label);
                break;
        }
    }
}

namespace LuaManager;

/// <summary>A callback a script registered under a message name, taking no argument, one value or two.</summary>
public sealed class LuaBehaviourAction
{
    private readonly Delegate _callback;

    private LuaBehaviourAction(int arguments, Delegate callback)
    {
        Arguments = arguments;
        _callback = callback;
    }

    /// <summary>0, 1 or 2: which form of <see cref="LuaBehaviour.CallMonoBindLuaFunction(string)"/> calls it.</summary>
    public int Arguments { get; }

    public Delegate Callback => _callback;

    public static LuaBehaviourAction WithoutArgument(Action callback) => new(0, callback);

    public static LuaBehaviourAction WithOneArgument(Action<object?> callback) => new(1, callback);

    public static LuaBehaviourAction WithTwoArguments(Action<object?, object?> callback) => new(2, callback);

    /// <summary>
    /// Runs the callback; a Lua error goes to its state's errors under <paramref name="label"/>, a host exception to
    /// <paramref name="errors"/> (or only to the log when there is none).
    /// </summary>
    internal void Invoke(string label, object? first, object? second, LuaErrors? errors)
    {
        if (_callback.Target is LuaCallbackTarget lua)
        {
            lua.Call(label, Arguments switch { 0 => [], 1 => [first], _ => [first, second] });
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
            if (errors is not null)
            {
                errors.Report(label, message);
            }
            else
            {
                LuaErrors.Log(new LuaScriptError(label, message));
            }
        }
    }
}

/*
 * Gives a Lua function the shape of a host delegate. CreateDelegate picks an ActionN or FuncN
 * method by the delegate's signature and binds it to this object, so invoking the delegate hands
 * its arguments to the bridge's CallReference. Once the reference is released, actions do nothing
 * and functions return the default of their type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace LuaManager;

/// <summary>
/// The target of every delegate made from one Lua function: delegates of the same type made from the same
/// function share target and method, so they compare equal and removing a listener with the function works.
/// </summary>
public sealed class LuaCallbackTarget : LuaReference
{
    /// <summary>
    /// Shared by all bridges, since a shape depends on the delegate type alone.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MethodInfo> Shapes = new();

    internal LuaCallbackTarget(LuaBridge bridge, int reference, long id) : base(bridge, reference)
    {
        Id = id;
    }

    internal long Id { get; }

    internal Delegate CreateDelegate(Type delegateType) =>
        Delegate.CreateDelegate(delegateType, this, Shapes.GetOrAdd(delegateType, ShapeOf));

    /// <summary>
    /// A delegate taking an int and returning a string gives the name Func1, closed over int and
    /// string. The lookup goes by name among public methods, so the methods below must stay public
    /// and keep their names; five parameters, or four with a result, find nothing and throw.
    /// </summary>
    private static MethodInfo ShapeOf(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new InvalidOperationException(delegateType.Name + " is not a delegate.");
        var parameters = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        if (parameters.Any(p => p.IsByRef))
        {
            throw new InvalidOperationException($"Lua functions cannot stand for {delegateType.Name}: it has by-reference parameters.");
        }

        var returns = invoke.ReturnType != typeof(void);
        var name = (returns ? "Func" : "Action") + parameters.Length;
        var shape = typeof(LuaCallbackTarget).GetMethod(name, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new InvalidOperationException($"Lua functions cannot stand for {delegateType.Name}: too many parameters.");
        var generic = returns ? parameters.Append(invoke.ReturnType).ToArray() : parameters;
        // Action0 is not generic, and MakeGenericMethod would throw on it.
        return generic.Length == 0 ? shape : shape.MakeGenericMethod(generic);
    }

    private string Label => "callback";

    public void Action0() => Run([], null);

    public void Action1<T1>(T1 a)
    {
        if (!IsReleased)
        {
            Bridge.CallReference(Reference, a, Label);
        }
    }

    public void Action2<T1, T2>(T1 a, T2 b)
    {
        if (!IsReleased)
        {
            Bridge.CallReference(Reference, a, b, Label);
        }
    }

    public void Action3<T1, T2, T3>(T1 a, T2 b, T3 c) => Run([a, b, c], null);

    public void Action4<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => Run([a, b, c, d], null);

    public TResult Func0<TResult>() => Result<TResult>(Run([], typeof(TResult)));

    public TResult Func1<T1, TResult>(T1 a) => Result<TResult>(Run([a], typeof(TResult)));

    public TResult Func2<T1, T2, TResult>(T1 a, T2 b) => Result<TResult>(Run([a, b], typeof(TResult)));

    public TResult Func3<T1, T2, T3, TResult>(T1 a, T2 b, T3 c) => Result<TResult>(Run([a, b, c], typeof(TResult)));

    private object? Run(object?[] arguments, Type? result) => IsReleased ? null : Bridge.CallReference(Reference, arguments, result, Label);

    /// <summary>
    /// Null or a value of another type becomes the default: an int delegate whose function was
    /// released yields 0.
    /// </summary>
    private static TResult Result<TResult>(object? value) => value is TResult typed ? typed : default!;

    public override string ToString() => "Lua function";
}

/*
 * Runs one configured listener by reflection. UIEventBase.InvokePersistent calls Invoke, which
 * settles the argument and its type, takes the method from the shared cache (filled through Find)
 * and calls it. An exception from the listener's method leaves here wrapped by reflection; the
 * caller logs the inner one.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Embervale.Engine.UI;

/// <summary>Finds and calls the method of a persistent listener; lookups are cached per type, method and argument type.</summary>
internal static class PersistentCall
{
    /// <summary>
    /// A null value records a failed lookup, so a missing method is not searched for again, though
    /// each call still logs it.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Cache = new();

    public static void Invoke(PersistentListener listener, object? eventArgument, Type? eventArgumentType)
    {
        if (!listener.enabled || !EngineObject.IsAlive(listener.target) || listener.method.Length == 0)
        {
            return;
        }

        var target = listener.target!;
        // The type picks the overload, so a null object argument falls back to EngineObject, which
        // does not fit a parameter of a derived type.
        var (argType, arg) = listener.mode switch
        {
            PersistentArgumentMode.Void => ((Type?)null, (object?)null),
            PersistentArgumentMode.Object => (listener.objectArgument?.GetType() ?? typeof(EngineObject), listener.objectArgument),
            PersistentArgumentMode.Int => (typeof(int), listener.intArgument),
            PersistentArgumentMode.Float => (typeof(float), listener.floatArgument),
            PersistentArgumentMode.String => (typeof(string), listener.stringArgument),
            PersistentArgumentMode.Bool => (typeof(bool), listener.boolArgument),
            _ => (eventArgumentType, eventArgument),
        };

        var method = Cache.GetOrAdd((target.GetType(), listener.method, argType), key => Find(key.Item1, key.Item2, key.Item3));
        if (method is null)
        {
            EngineLog.Error($"UI event listener: {target.GetType().Name} on \"{target.Name}\" has no public method {listener.method}({argType?.Name}); the listener is skipped. Fix the method name or argument in the template.");
            return;
        }

        // A parameterless match drops the argument, whatever the mode.
        method.Invoke(target, method.GetParameters().Length == 0 ? null : new[] { arg });
    }

    private static MethodInfo? Find(Type type, string name, Type? argType)
    {
        MethodInfo? parameterless = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name)
            {
                continue;
            }

            var ps = m.GetParameters();
            // Assignability, not numeric conversion: an int fits an int or object parameter, not a
            // float one. A fit here beats a parameterless overload, even one found earlier.
            if (argType is not null && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argType))
            {
                return m;
            }

            if (ps.Length == 0)
            {
                parameterless = m;
            }
        }

        return parameterless;
    }
}

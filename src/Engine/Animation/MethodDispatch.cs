using System.Collections.Concurrent;
using System.Reflection;

namespace Embervale.Engine.Animation;

/// <summary>
/// Calls a method by name on the behaviours of an object, as animation events and timeline signals do: every
/// enabled behaviour with an instance method of that name taking nothing or one text is called. Method lookups
/// are cached per type (reflection metadata only).
/// </summary>
public static class MethodDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    /// <summary>Calls <paramref name="method"/> on <paramref name="target"/>'s behaviours; returns how many received it.</summary>
    public static int Send(SceneObject target, string method, string? argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        var received = 0;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                continue;
            }

            var info = Methods.GetOrAdd((behaviour.GetType(), method), Find);
            if (info is null)
            {
                continue;
            }

            received++;
            try
            {
                info.Invoke(behaviour, info.GetParameters().Length == 0 ? null : [argument ?? string.Empty]);
            }
            catch (TargetInvocationException ex)
            {
                behaviour.LogStepFailure(ex.InnerException ?? ex, method);
            }
        }

        return received;
    }

    private static MethodInfo? Find((Type Type, string Name) key)
    {
        MethodInfo? withoutArgument = null;
        for (var t = key.Type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Name || m.IsGenericMethodDefinition)
                {
                    continue;
                }

                var parameters = m.GetParameters();
                if (parameters.Length == 1 && parameters[0].ParameterType == typeof(string))
                {
                    return m;
                }

                if (parameters.Length == 0)
                {
                    withoutArgument ??= m;
                }
            }
        }

        return withoutArgument;
    }
}

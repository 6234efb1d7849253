using System.Collections.Concurrent;
using System.Reflection;

namespace Embervale.Engine;

/// <summary>
/// Which per-frame steps a behaviour type overrides, found once per type, so the frame loop only visits
/// behaviours that have work in a step.
/// </summary>
internal sealed class LifecycleMethods
{
    private static readonly ConcurrentDictionary<Type, LifecycleMethods> Cache = new();

    private LifecycleMethods(Type type)
    {
        HasUpdate = Overrides(type, "Update");
        HasLateUpdate = Overrides(type, "LateUpdate");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
    }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasFixedUpdate { get; }

    public static LifecycleMethods For(Type type) => Cache.GetOrAdd(type, t => new LifecycleMethods(t));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Behaviour);
    }
}

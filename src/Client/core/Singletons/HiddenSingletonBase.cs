using Embervale.Engine;

namespace Common;

/// <summary>Behaves exactly like <see cref="SingletonBase{T}"/>; the object mappers derive from it.</summary>
public abstract class HiddenSingletonBase<T> where T : HiddenSingletonBase<T>, new()
{
    public static T Instance => EngineRuntime.Require(typeof(T).Name).GetOrAddSystem<T>();
}

using Embervale.Engine;

namespace Common;

/// <summary>
/// A manager of one game made by default construction the first time its type is used in an engine runtime;
/// the runtime holds it (a runtime system), so each runtime has its own.
/// </summary>
public abstract class SingletonBase<T> where T : SingletonBase<T>, new()
{
    public static T Instance => EngineRuntime.Require(typeof(T).Name).GetOrAddSystem<T>();
}

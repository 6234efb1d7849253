namespace Common;

/// <summary>A process-wide manager made by default construction the first time its type is used.</summary>
public abstract class SingletonBase<T> where T : SingletonBase<T>, new()
{
    // Built by the static initialiser so every caller sees the same instance without locking.
    private static readonly T instance = new();

    public static T Instance => instance;
}

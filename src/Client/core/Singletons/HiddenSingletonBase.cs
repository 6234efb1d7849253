namespace Common;

/// <summary>Behaves exactly like <see cref="SingletonBase{T}"/>; the object mappers derive from it.</summary>
public abstract class HiddenSingletonBase<T> where T : HiddenSingletonBase<T>, new()
{
    private static readonly T instance = new();

    public static T Instance => instance;
}

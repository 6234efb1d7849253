namespace Common;

/// <summary>
/// The registered component singleton of one type in one engine runtime (a runtime system per type), so two
/// runtimes side by side each have their own manager.
/// </summary>
internal sealed class SingletonSlot<T> where T : class
{
    public T? Instance;
}

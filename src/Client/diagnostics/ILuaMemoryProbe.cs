namespace Managers;

/// <summary>
/// What the Lua layer tells the leak tracker: the memory its state uses and the host objects its bridge keeps
/// alive for scripts, counted by kind (type name).
/// </summary>
public interface ILuaMemoryProbe
{
    /// <summary>The Lua state's memory in use, in kilobytes.</summary>
    double UsedKilobytes { get; }

    /// <summary>The live host references the bridge holds, by kind.</summary>
    IReadOnlyDictionary<string, int> LiveReferences();
}

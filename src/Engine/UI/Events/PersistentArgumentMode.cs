namespace Embervale.Engine.UI;

/// <summary>What a persistent listener passes to its method.</summary>
public enum PersistentArgumentMode
{
    /// <summary>The event's own argument (nothing for events without one).</summary>
    EventDefined = 0,
    Void = 1,
    Object = 2,
    Int = 3,
    Float = 4,
    String = 5,
    Bool = 6,
}

namespace Embervale.Engine.UI;

/// <summary>
/// A listener configured in a template: a method by name on an object or component of the same document, with an
/// optional fixed argument (or the event's own argument). It can be switched off on its own.
/// </summary>
public sealed class PersistentListener
{
    /// <summary>The scene object or component whose method is called.</summary>
    public EngineObject? target;

    /// <summary>Name of a public instance method taking no argument or one argument.</summary>
    public string method = string.Empty;

    public bool enabled = true;

    public PersistentArgumentMode mode = PersistentArgumentMode.EventDefined;

    public bool boolArgument;
    public int intArgument;
    public float floatArgument;
    public string stringArgument = string.Empty;

    /// <summary>An object or component given as the argument (mode <see cref="PersistentArgumentMode.Object"/>).</summary>
    public EngineObject? objectArgument;

    internal PersistentListener Copy() => (PersistentListener)MemberwiseClone();
}

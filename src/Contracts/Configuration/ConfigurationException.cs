namespace Embervale.Contracts.Configuration;

/// <summary>The development configuration is missing, unreadable or holds a value that cannot be used.</summary>
public sealed class ConfigurationException : Exception
{
    public ConfigurationException(string message) : base(message) { }

    public ConfigurationException(string message, Exception inner) : base(message, inner) { }
}

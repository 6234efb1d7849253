namespace Embervale.App;

/// <summary>Start-up could not finish; the message says what failed and what to do.</summary>
public sealed class StartupException : Exception
{
    public StartupException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

namespace Embervale.Client.Core;

/// <summary>The switch of the scripts' log window for one game (a runtime system behind <see cref="LogOutputHandler.DisplayLog"/>).</summary>
internal sealed class LogDisplay
{
    public bool Enabled;
}
